using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>Frame-driven waits: next frame, end of frame, delays in engine time, conditions and time limits.</summary>
public sealed class FrameScheduler
{
    private readonly Engine engine;
    private List<IFrameWait> waits = [];
    private List<IFrameWait> spareWaits = [];
    private List<TaskCompletionSource> endOfFrame = [];
    private List<TaskCompletionSource> spareEndOfFrame = [];

    internal FrameScheduler(Engine engine) => this.engine = engine;

    internal interface IFrameWait
    {
        /// <summary>Checks the wait; true when it is finished and can be dropped.</summary>
        bool Poll(Engine engine);
    }

    public int PendingWaits => waits.Count;

    public Task NextFrame()
    {
        var wait = new FrameCountWait(engine.Time.FrameCount + 1);
        waits.Add(wait);
        return wait.Task;
    }

    public Task EndOfFrame()
    {
        var tcs = new TaskCompletionSource();
        endOfFrame.Add(tcs);
        return tcs.Task;
    }

    public Task Delay(float seconds, bool unscaled, CancellationToken cancellationToken)
    {
        var start = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
        var wait = new DelayWait(start, Math.Max(0f, seconds), unscaled, engine.Time.FrameCount, cancellationToken);
        waits.Add(wait);
        return wait.Task;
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

        var wait = new ConditionWait(condition, cancellationToken);
        waits.Add(wait);
        return wait.Task;
    }

    /// <summary>A cancellation source that is cancelled once the given engine time has passed.</summary>
    public CancellationTokenSource CreateTimeout(float seconds, bool unscaled)
    {
        var source = new CancellationTokenSource();
        var start = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
        waits.Add(new TimeoutWait(source, start, seconds, unscaled));
        return source;
    }

    internal void RunUpdatePhase()
    {
        engine.Context.Drain();
        var current = waits;
        waits = spareWaits;
        foreach (var wait in current)
        {
            if (!wait.Poll(engine))
            {
                waits.Add(wait);
            }
        }

        current.Clear();
        spareWaits = current;
    }

    internal void RunEndOfFrame()
    {
        var current = endOfFrame;
        endOfFrame = spareEndOfFrame;
        foreach (var tcs in current)
        {
            tcs.TrySetResult();
        }

        current.Clear();
        spareEndOfFrame = current;
    }

    private sealed class FrameCountWait(int frame) : IFrameWait
    {
        private readonly TaskCompletionSource tcs = new();

        public Task Task => tcs.Task;

        public bool Poll(Engine engine)
        {
            if (engine.Time.FrameCount < frame)
            {
                return false;
            }

            tcs.TrySetResult();
            return true;
        }
    }

    private sealed class DelayWait : IFrameWait
    {
        private readonly TaskCompletionSource tcs = new();
        private readonly double start;
        private readonly float seconds;
        private readonly bool unscaled;
        private readonly int registeredFrame;

        public DelayWait(double start, float seconds, bool unscaled, int registeredFrame, CancellationToken cancellationToken)
        {
            this.start = start;
            this.seconds = seconds;
            this.unscaled = unscaled;
            this.registeredFrame = registeredFrame;
            if (cancellationToken.CanBeCanceled)
            {
                cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
            }
        }

        public Task Task => tcs.Task;

        public bool Poll(Engine engine)
        {
            if (tcs.Task.IsCompleted)
            {
                return true;
            }

            var now = unscaled ? engine.Time.UnscaledTime : engine.Time.Time;
            if (engine.Time.FrameCount <= registeredFrame || now - start < seconds - 1e-6)
            {
                return false;
            }

            tcs.TrySetResult();
            return true;
        }
    }

    private sealed class ConditionWait : IFrameWait
    {
        private readonly TaskCompletionSource tcs = new();
        private readonly Func<bool> condition;

        public ConditionWait(Func<bool> condition, CancellationToken cancellationToken)
        {
            this.condition = condition;
            if (cancellationToken.CanBeCanceled)
            {
                cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
            }
        }

        public Task Task => tcs.Task;

        public bool Poll(Engine engine)
        {
            if (tcs.Task.IsCompleted)
            {
                return true;
            }

            bool met;
            try
            {
                met = condition();
            }
            catch (Exception ex)
            {
                tcs.TrySetException(ex);
                return true;
            }

            if (met)
            {
                tcs.TrySetResult();
            }

            return met;
        }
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
