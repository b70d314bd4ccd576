/*
 * Selects the formula Easing.Evaluate applies to a tween's progress; Linear falls through to the
 * default there.
 */
namespace MyApp.Platform.Tweening;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
    OutElastic,
}
