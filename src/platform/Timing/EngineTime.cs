namespace MyApp.Platform.Timing;

/// <summary>Frame time of one engine: scaled and unscaled deltas and totals, real time and the frame count.</summary>
public sealed class EngineTime
{
    private readonly IFrameClock clock;

    internal EngineTime(IFrameClock clock) => this.clock = clock;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float RealtimeSinceStartup => (float)clock.RealtimeSinceStartup;

    public int FrameCount { get; private set; }

    public float TimeScale { get; set; } = 1f;

    internal void Advance()
    {
        var delta = clock.NextFrameDelta();
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * TimeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
    }
}
