/*
 * Reads go through to the current engine's EngineTime on each access, so nothing is cached here.
 */
using MyApp.Platform.Core;

namespace MyApp.Platform.Timing;

/// <summary>The frame time of the engine running on this thread.</summary>
public static class Time
{
    public static float DeltaTime => Engine.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => Engine.Current.Time.UnscaledDeltaTime;

    public static float RealtimeSinceStartup => Engine.Current.Time.RealtimeSinceStartup;

    public static int FrameCount => Engine.Current.Time.FrameCount;

    /// <summary>
    /// A new scale reaches DeltaTime at the next EngineTime.Advance, which multiplies it in.
    /// </summary>
    public static float TimeScale
    {
        get => Engine.Current.Time.TimeScale;
        set => Engine.Current.Time.TimeScale = value;
    }
}
