using System.Collections.Concurrent;
using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>
/// The one door onto the main thread: posted work runs in the frame loop's update phase, in order;
/// work posted while the queue drains waits for the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly SemaphoreSlim posted = new(0);
    private readonly EngineLog log;

    internal MainThreadContext(int mainThreadId, EngineLog log)
    {
        MainThreadId = mainThreadId;
        this.log = log;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
        posted.Release();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Blocks the caller until some work is posted or the time runs out (for test drivers waiting on I/O).</summary>
    public bool WaitForPost(TimeSpan timeout) => posted.Wait(timeout);

    /// <summary>Runs the work that was queued when the drain began.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                // Unobserved failures of fire-and-forget work end up here, like a game engine's console.
                log.Error($"Unhandled exception on the main thread: {ex}");
            }
        }

        while (posted.CurrentCount > queue.Count && posted.Wait(0))
        {
        }
    }
}
