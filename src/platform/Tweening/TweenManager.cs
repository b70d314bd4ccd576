/*
 * Holds an engine's tweens and advances them by the frame's scaled and unscaled deltas. New tweens
 * wait in their own list until Update merges them, and two other lists swap roles each frame, so
 * survivors are gathered in one while the other is walked.
 */
using MyApp.Platform.Core;

namespace MyApp.Platform.Tweening;

/// <summary>Runs the tweens of one engine once per frame, after the late update.</summary>
public sealed class TweenManager
{
    private readonly Engine engine;
    private List<Tween> active = [];
    private List<Tween> spare = [];
    private readonly List<Tween> added = [];

    internal TweenManager(Engine engine) => this.engine = engine;

    public T Add<T>(T tween)
        where T : Tween
    {
        added.Add(tween);
        return tween;
    }

    /// <summary>Kills every active tween whose target is the given object.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        // Works on a copy, because a completion callback may add tweens and change these lists
        // during the loop.
        foreach (var tween in active.Concat(added).ToArray())
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    internal void Update()
    {
        active.AddRange(added);
        added.Clear();
        var current = active;
        active = spare;
        foreach (var tween in current)
        {
            bool alive;
            try
            {
                alive = tween.Advance(engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"A tween failed: {ex}");
                // Releases whoever awaits Finished; it does nothing if the completion callback
                // threw, as the tween is already inactive.
                tween.Kill();
                alive = false;
            }

            if (alive)
            {
                active.Add(tween);
            }
        }

        current.Clear();
        spare = current;
    }
}
