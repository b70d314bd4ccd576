namespace MyApp.Platform.Animation;

/// <summary>One state of an animator: a name, the clip it plays, how fast, whether it loops, and its behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<StateMachineBehaviour> behaviours = [];

    internal AnimatorState(string name, AnimationClip? clip, bool loop, float speed)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>The clip played; a state without one holds the rest pose.</summary>
    public AnimationClip? Clip { get; }

    public bool Loop { get; }

    /// <summary>Playback speed, above 0.</summary>
    public float Speed { get; }

    /// <summary>Seconds the state takes to play once.</summary>
    public float Length => Clip is null ? 0f : Clip.Length / Speed;

    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    /// <summary>Attaches a behaviour, told every time this state is entered.</summary>
    public T AddBehaviour<T>(T behaviour)
        where T : StateMachineBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviours.Add(behaviour);
        return behaviour;
    }
}
