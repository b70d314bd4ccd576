namespace MyApp.Platform.Timing;

/// <summary>A deterministic clock: every frame lasts the same time, and real time is the sum of the frames.</summary>
public sealed class FixedStepClock : IFrameClock
{
    public FixedStepClock(float stepSeconds = 1f / 60f)
    {
        if (stepSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(stepSeconds), "The step must be positive.");
        }

        StepSeconds = stepSeconds;
    }

    public float StepSeconds { get; set; }

    public double RealtimeSinceStartup { get; private set; }

    public float NextFrameDelta()
    {
        RealtimeSinceStartup += StepSeconds;
        return StepSeconds;
    }
}
