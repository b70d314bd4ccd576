using System.Diagnostics;

namespace MyApp.Platform.Timing;

/// <summary>The wall clock; a single frame never counts for more than <see cref="MaximumDeltaTime"/>.</summary>
public sealed class SystemClock : IFrameClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private double lastFrame;

    public float MaximumDeltaTime { get; set; } = 0.25f;

    public double RealtimeSinceStartup => stopwatch.Elapsed.TotalSeconds;

    public float NextFrameDelta()
    {
        var now = stopwatch.Elapsed.TotalSeconds;
        var delta = (float)(now - lastFrame);
        lastFrame = now;
        return Math.Clamp(delta, 0f, MaximumDeltaTime);
    }
}
