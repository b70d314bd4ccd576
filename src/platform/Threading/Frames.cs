using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>Awaitables of the engine running on this thread; every continuation resumes on the main thread.</summary>
public static class Frames
{
    /// <summary>Resumes in the update phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => Engine.Current.Scheduler.NextFrame(cancellationToken);

    /// <summary>Resumes at the end of the current frame, after rendering.</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default) => Engine.Current.Scheduler.EndOfFrame(cancellationToken);

    /// <summary>Resumes once the given seconds of engine time (scaled, or unscaled when asked) have passed.</summary>
    public static Task Delay(float seconds, bool unscaled = false, CancellationToken cancellationToken = default) =>
        Engine.Current.Scheduler.Delay(seconds, unscaled, cancellationToken);

    /// <summary>Resumes once the condition holds, checking it once per frame in the update phase.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) =>
        Engine.Current.Scheduler.WaitUntil(condition, cancellationToken);

    /// <summary>Resumes once the condition stops holding, checking it once per frame.</summary>
    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Engine.Current.Scheduler.WaitUntil(() => !condition(), cancellationToken);
    }

    /// <summary>A time limit in engine time: the source is cancelled once the seconds have passed.</summary>
    public static CancellationTokenSource Timeout(float seconds, bool unscaled = false) =>
        Engine.Current.Scheduler.CreateTimeout(seconds, unscaled);
}
