using System.Collections.Concurrent;
using MyApp.Platform;

namespace MyApp.Module.Tests.Presentation;

/// <summary>
/// The one thread that owns the GL context for all rendering tests: work is posted to it and awaited, each piece
/// with a fresh engine on the shared hidden window.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;

    public WindowThread()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "Rendering test window" };
        thread.Start();
    }

    /// <summary>Runs a test body on the window thread with a new engine and returns its result (or rethrows its failure).</summary>
    public T Run<T>(Func<Engine, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                OffscreenWindowBackend.EnsureWindow();
                using var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
                done.SetResult(body(engine));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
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
