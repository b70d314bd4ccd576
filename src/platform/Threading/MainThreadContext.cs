using System.Collections.Concurrent;
using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>
/// The one door onto the main thread: everything that crosses onto the frame thread (task continuations, host
/// messages, work posted from other threads) comes through here. Each item runs at its own phase of the frame, in
/// the order it was posted; work posted while a phase drains waits for that phase of the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)>[] queues;
    private readonly SemaphoreSlim posted = new(0);
    private readonly EngineLog log;

    internal MainThreadContext(int mainThreadId, EngineLog log)
    {
        MainThreadId = mainThreadId;
        this.log = log;
        queues = new ConcurrentQueue<(SendOrPostCallback, object?)>[PhaseCount];
        for (var i = 0; i < queues.Length; i++)
        {
            queues[i] = new ConcurrentQueue<(SendOrPostCallback, object?)>();
        }
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work waiting in every phase.</summary>
    public int PendingCount
    {
        get
        {
            var count = 0;
            foreach (var queue in queues)
            {
                count += queue.Count;
            }

            return count;
        }
    }

    /// <summary>Work waiting for the given phase.</summary>
    public int PendingIn(FramePhase phase) => QueueOf(phase).Count;

    /// <summary>Posts work to the update phase, where task continuations run.</summary>
    public override void Post(SendOrPostCallback d, object? state) => Post(FramePhase.Update, d, state);

    /// <summary>Posts work to run on the main thread at the given phase of the frame; any thread may post.</summary>
    public void Post(FramePhase phase, SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        QueueOf(phase).Enqueue((d, state));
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

    /// <summary>Runs the work of one phase that was queued when the drain began.</summary>
    internal void Drain(FramePhase phase)
    {
        var queue = QueueOf(phase);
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

        // The wake-up count follows what is still waiting, so a driver waiting for posts does not wake for work already done.
        var waiting = PendingCount;
        while (posted.CurrentCount > waiting && posted.Wait(0))
        {
        }
    }

    private ConcurrentQueue<(SendOrPostCallback Callback, object? State)> QueueOf(FramePhase phase) =>
        (uint)phase < (uint)queues.Length ? queues[(int)phase] : throw new ArgumentOutOfRangeException(nameof(phase), phase, "No such frame phase.");
}
