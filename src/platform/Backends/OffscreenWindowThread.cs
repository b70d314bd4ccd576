using System.Collections.Concurrent;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Backends;

/// <summary>
/// The one thread that owns the GL context of the hidden offscreen window (rendering tests, benchmarks): work is
/// posted to it and waited for, each piece optionally with a fresh engine on the shared window.
/// </summary>
public sealed class OffscreenWindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public OffscreenWindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Offscreen window" };
        thread.Start();
    }

    /// <summary>Runs a body on the window thread and returns its result (or rethrows its failure).</summary>
    public T Invoke<T>(Func<T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(body());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs a body on the window thread with a new engine on the shared hidden window.</summary>
    public T Run<T>(Func<Engine, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Invoke(() =>
        {
            OffscreenWindowBackend.EnsureWindow();
            using var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
            return body(engine);
        });
    }

    public void Run(Action<Engine> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Run(engine =>
        {
            body(engine);
            return true;
        });
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        work.Dispose();
    }

    private void Loop()
    {
        foreach (var item in work.GetConsumingEnumerable())
        {
            item();
        }
    }
}
