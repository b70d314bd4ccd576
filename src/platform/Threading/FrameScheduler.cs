using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>Frame-driven waits: next frame, end of frame, delays in engine time, conditions and time limits.</summary>
public sealed class FrameScheduler
{
    private readonly Engine engine;
    private readonly WaitList updateWaits = new();
    private readonly WaitList endOfFrameWaits = new();

    internal FrameScheduler(Engine engine) => this.engine = engine;

    internal interface IFrameWait
    {
        /// <summary>Checks the wait; true when it is finished and can be dropped.</summary>
        bool Poll(Engine engine);
    }

    public int PendingWaits => updateWaits.Count;

    public Task NextFrame(CancellationToken cancellationToken = default) =>
        Add(updateWaits, new FrameCountWait(engine.Time.FrameCount + 1, cancellationToken));

    public Task EndOfFrame(CancellationToken cancellationToken = default) =>
        Add(endOfFrameWaits, new EndOfFrameWait(cancellationToken));

    public Task Delay(float seconds, bool unscaled, CancellationToken cancellationToken)
    {
        var start = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
        return Add(updateWaits, new DelayWait(start, Math.Max(0f, seconds), unscaled, engine.Time.FrameCount, cancellationToken));
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        if (condition())
        {
            return Task.CompletedTask;
        }

        return Add(updateWaits, new ConditionWait(condition, cancellationToken));
    }

    /// <summary>A cancellation source that is cancelled once the given engine time has passed.</summary>
    public CancellationTokenSource CreateTimeout(float seconds, bool unscaled)
    {
        var source = new CancellationTokenSource();
        var start = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
        updateWaits.Add(new TimeoutWait(source, start, seconds, unscaled));
        return source;
    }

    /// <summary>The update phase: work posted onto the main thread, then the frame waits that are due.</summary>
    internal void RunUpdatePhase()
    {
        engine.Context.Drain(FramePhase.Update);
        updateWaits.Poll(engine);
    }

    internal void RunEndOfFrame() => endOfFrameWaits.Poll(engine);

    private static Task Add(WaitList list, CancellableWait wait)
    {
        if (!wait.Task.IsCompleted)
        {
            list.Add(wait);
        }

        return wait.Task;
    }

    // Waits added while the list is polled are kept for the next poll, so one frame never spins on its own waits.
    private sealed class WaitList
    {
        private List<IFrameWait> waits = [];
        private List<IFrameWait> spare = [];

        public int Count => waits.Count;

        public void Add(IFrameWait wait) => waits.Add(wait);

        public void Poll(Engine engine)
        {
            var current = waits;
            waits = spare;
            foreach (var wait in current)
            {
                if (!wait.Poll(engine))
                {
                    waits.Add(wait);
                }
            }

            current.Clear();
            spare = current;
        }
    }

    // A wait that ends with its task; a cancelled token ends the task at once and the next poll drops the wait.
    // The token's registration is undone when the wait ends, so a long-lived token does not collect finished waits.
    private abstract class CancellableWait : IFrameWait
    {
        private readonly TaskCompletionSource tcs = new();
        private readonly CancellationToken cancellationToken;
        private CancellationTokenRegistration registration;

        protected CancellableWait(CancellationToken cancellationToken)
        {
            this.cancellationToken = cancellationToken;
            if (cancellationToken.IsCancellationRequested)
            {
                tcs.TrySetCanceled(cancellationToken);
            }
            else if (cancellationToken.CanBeCanceled)
            {
                registration = cancellationToken.Register(static state => ((CancellableWait)state!).Cancel(), this);
            }
        }

        public Task Task => tcs.Task;

        public bool Poll(Engine engine)
        {
            if (tcs.Task.IsCompleted)
            {
                return true;
            }

            bool done;
            try
            {
                done = IsDone(engine);
            }
            catch (Exception ex)
            {
                registration.Unregister();
                tcs.TrySetException(ex);
                return true;
            }

            if (done)
            {
                registration.Unregister();
                tcs.TrySetResult();
            }

            return done;
        }

        protected abstract bool IsDone(Engine engine);

        private void Cancel() => tcs.TrySetCanceled(cancellationToken);
    }

    private sealed class FrameCountWait(int frame, CancellationToken cancellationToken) : CancellableWait(cancellationToken)
    {
        protected override bool IsDone(Engine engine) => engine.Time.FrameCount >= frame;
    }

    private sealed class EndOfFrameWait(CancellationToken cancellationToken) : CancellableWait(cancellationToken)
    {
        protected override bool IsDone(Engine engine) => true;
    }

    private sealed class DelayWait(double start, float seconds, bool unscaled, int registeredFrame, CancellationToken cancellationToken)
        : CancellableWait(cancellationToken)
    {
        protected override bool IsDone(Engine engine)
        {
            var now = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
            return engine.Time.FrameCount > registeredFrame && now - start >= seconds - 1e-6;
        }
    }

    private sealed class ConditionWait(Func<bool> condition, CancellationToken cancellationToken) : CancellableWait(cancellationToken)
    {
        protected override bool IsDone(Engine engine) => condition();
    }

    private sealed class TimeoutWait(CancellationTokenSource source, double start, float seconds, bool unscaled) : IFrameWait
    {
        public bool Poll(Engine engine)
        {
            try
            {
                if (source.IsCancellationRequested)
                {
                    return true;
                }

                var now = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
                if (now - start < seconds - 1e-6)
                {
                    return false;
                }

                source.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The owner released the time limit before it ran out.
            }

            return true;
        }
    }
}
