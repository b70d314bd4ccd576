namespace MyApp.Platform.Tweening;

/// <summary>A tween of a value read at the start and written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T end;
    private readonly Func<T, T, float, T> interpolate;
    private T start;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.interpolate = interpolate;
        start = getter();
    }

    protected override void Apply(float easedProgress) => setter(interpolate(start, end, easedProgress));
}
