namespace MyApp.Platform.Timing;

/// <summary>Where frame time comes from: the wall clock for a window, a fixed step for tests.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of real time since the clock started.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Advances to the next frame and returns its length in seconds.</summary>
    float NextFrameDelta();
}
