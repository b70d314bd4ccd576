using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Testing;

/// <summary>
/// Drives a headless engine frame by frame with a fixed step, for tests: no window, no wall-clock sleeps.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public FrameDriver(float stepSeconds = 1f / 60f, int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Clock = new FixedStepClock(stepSeconds);
        var log = new EngineLog { WriteToConsole = false };
        log.LineWritten += (level, message) =>
        {
            lock (lines)
            {
                lines.Add((level, message));
            }
        };
        Engine = new Engine(Backend, Clock, log);
    }

    public Engine Engine { get; }

    public HeadlessBackend Backend { get; }

    public FixedStepClock Clock { get; }

    /// <summary>Every line written to the platform log so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> LogMessages => LogLines.Select(l => l.Message);

    public void ClearLog()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
        }
    }

    /// <summary>Steps frames until the condition holds; returns the frames stepped, or throws after the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames < maxFrames)
            {
                Engine.Step();
            }
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>
    /// How many times the wall-time limits of <see cref="StepUntilWithIo"/> are stretched: the number in the
    /// AVATAR_TEST_WALL_SCALE environment variable (at least 1), else 1. Test runs that share a busy machine set it,
    /// as outside work there may take many times as long; a condition that holds still ends the wait at once.
    /// </summary>
    public static double WallTimeScale { get; } = ReadWallTimeScale(Environment.GetEnvironmentVariable("AVATAR_TEST_WALL_SCALE"));

    internal static double ReadWallTimeScale(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var scale)
            && scale >= 1 && double.IsFinite(scale) ? scale : 1;

    /// <summary>
    /// Steps frames until the condition holds while outside work (HTTP, files) completes on other threads;
    /// between frames it waits briefly for that work to be posted back. Bounded by frames and wall time.
    /// </summary>
    public int StepUntilWithIo(Func<bool> condition, TimeSpan wallLimit, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        wallLimit *= WallTimeScale;
        var deadline = DateTime.UtcNow + wallLimit;
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (DateTime.UtcNow > deadline)
            {
                break;
            }

            Engine.Step();
            if (!condition())
            {
                Engine.Context.WaitForPost(TimeSpan.FromMilliseconds(2));
            }
        }

        throw new TimeoutException($"The condition did not hold within {wallLimit.TotalSeconds:0.#} s.");
    }

    /// <summary>Steps until the task completes and returns its result (rethrowing its failure).</summary>
    /// <summary>
    /// Steps until the task completes and returns its result (rethrowing its failure). When the frames run out
    /// while the task still waits on outside work (files, network), it goes on pacing frames for a few seconds.
    /// </summary>
    public T Wait<T>(Task<T> task, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        WaitForCompletion(task, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(task);
        WaitForCompletion(task, maxFrames);
        task.GetAwaiter().GetResult();
    }

    private void WaitForCompletion(Task task, int maxFrames)
    {
        try
        {
            StepUntil(() => task.IsCompleted, maxFrames);
        }
        catch (TimeoutException)
        {
            StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>Moves the mouse; the next frame sees it.</summary>
    public void MoveMouse(Vector2 position) => Engine.Input.MousePosition = position;

    /// <summary>Presses the left mouse button at a position; the next frame sees the press.</summary>
    public void PressMouse(Vector2 position)
    {
        MoveMouse(position);
        Backend.MouseHeld = true;
    }

    public void ReleaseMouse() => Backend.MouseHeld = false;

    public void PressKey(Key key) => Backend.KeysThisFrame.Add(key);

    public void Dispose() => Engine.Dispose();
}
