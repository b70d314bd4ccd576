using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tweening;

/// <summary>Creates tweens on the engine running on this thread.</summary>
public static class Tweens
{
    public static ValueTween<float> Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, MathUtil.Lerp));

    public static ValueTween<Vector2> Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, System.Numerics.Vector2.Lerp));

    public static ValueTween<Vector3> Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, System.Numerics.Vector3.Lerp));

    public static ValueTween<Quaternion> Quaternion(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, end, duration, System.Numerics.Quaternion.Slerp));

    public static ValueTween<Color> Color(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, Core.Color.Lerp));

    /// <summary>Turns a transform to a world rotation; the transform is the tween's target.</summary>
    public static Tween Rotate(Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Quaternion(() => transform.Rotation, q => transform.Rotation = q, end, duration).SetTarget(transform);
    }

    /// <summary>Scales a transform locally; the transform is the tween's target.</summary>
    public static Tween Scale(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Vector3(() => transform.LocalScale, s => transform.LocalScale = s, end, duration).SetTarget(transform);
    }

    /// <summary>Moves a UI rect's anchored position; the rect is the tween's target.</summary>
    public static Tween AnchoredPosition(RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Vector2(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
    }

    /// <summary>Kills the tweens of a target; returns how many were running.</summary>
    public static int Kill(object target, bool complete = false) => Engine.Current.Tweens.Kill(target, complete);

    private static T Add<T>(T tween)
        where T : Tween => Engine.Current.Tweens.Add(tween);
}
