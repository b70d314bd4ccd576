namespace MyApp.Platform.Tweening;

/// <summary>An animation of one value over time; created through <see cref="Tweens"/>.</summary>
public abstract class Tween
{
    private readonly TaskCompletionSource finished = new();
    private Action? onComplete;
    private float elapsed;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs on unscaled time when set.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>The object this tween animates, used to kill tweens by target.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Completes when the tween completes or is killed, so an awaiting caller is always released.</summary>
    public Task Finished => finished.Task;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with complete it jumps to the end value and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Apply(1f);
            Complete();
            return;
        }

        IsActive = false;
        finished.TrySetResult();
    }

    /// <summary>Advances the tween; false once it has finished.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        elapsed += IsUnscaled ? unscaledDelta : scaledDelta;
        var t = Duration <= 0f ? 1f : Math.Clamp(elapsed / Duration, 0f, 1f);
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1f)
        {
            Complete();
            return false;
        }

        return true;
    }

    /// <summary>Sets the animated value for an eased progress (may leave 0..1 for overshooting eases).</summary>
    protected abstract void Apply(float easedProgress);

    private void Complete()
    {
        IsActive = false;
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        finally
        {
            finished.TrySetResult();
        }
    }
}
