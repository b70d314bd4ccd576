/*
 * Bounces a button's rectangle on each click. Awake picks the rectangle, stores its resting scale
 * and attaches the bounce to the button. A bounce is two tweens in turn: one to the enlarged
 * scale, then one back to the stored scale. If the rectangle or button is missing, Awake disables
 * the component, and ScaleAnimation then does nothing.
 */
using System.Numerics;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Tweening;
using MyApp.Platform.UI;

namespace MyApp.UI;

/// <summary>Gives a button a short scale bounce when tapped: up to <see cref="scaleChange"/> and back.</summary>
internal sealed class ButtonUIAnimator : Component
{
    /// <summary>
    /// Length of one leg, so a full bounce takes twice this: 0.1 up and 0.1 back.
    /// </summary>
    public float animationDuration = 0.1f;
    public Vector3 scaleChange = new(1.2f, 1.2f, 1.2f);
    public Ease ease = Ease.InOutQuad;
    public RectTransform? rectTransformToAniamate;

    private Vector3 rememberedScale = Vector3.One;

    public void AnimateButton() => ScaleAnimation();

    public void ScaleAnimation()
    {
        if (!Enabled || rectTransformToAniamate.Alive() is not { } rect)
        {
            return;
        }

        // A tap during a bounce replaces the running tween; the return still aims at the scale
        // stored in Awake, so quick taps do not add up.
        Tweens.Kill(rect);
        Tweens.Scale(rect, scaleChange, animationDuration)
            .SetEase(ease)
            .SetTarget(rect)
            .OnComplete(() =>
            {
                if (rect.Alive() is not null)
                {
                    Tweens.Scale(rect, rememberedScale, animationDuration).SetTarget(rect);
                }
            });
    }

    protected override void Awake()
    {
        rectTransformToAniamate ??= Transform as RectTransform;
        if (rectTransformToAniamate is null)
        {
            MyDebugLogger.Singleton?.LogError("ButtonUIAnimator on " + SceneObject.Name + " needs a RectTransform to animate");
            Enabled = false;
            return;
        }

        rememberedScale = rectTransformToAniamate.LocalScale;
        var button = GetComponent<Button>();
        if (button is null)
        {
            MyDebugLogger.Singleton?.LogError("ButtonUIAnimator on " + SceneObject.Name + " needs a Button");
            Enabled = false;
            return;
        }

        button.OnClick.AddListener(AnimateButton);
    }
}
