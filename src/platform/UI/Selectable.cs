/*
 * Turns pointer and selection events into a colour tint on a graphic. The handlers only set flags
 * and call ApplyState; CurrentState reduces the flags to one state, StateColor picks its colour,
 * and StartFade sets up the fade that Update advances each frame. Update also compares the wanted
 * colour with the fade's goal, which catches changes that came without an event.
 */
using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>
/// Base of interactive UI elements: an interactable flag (also switched off by canvas groups), the hover, press and
/// selection state, and a colour tint of its target graphic that fades between the states.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;
    private bool selected;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    /// <summary>
    /// A fade is running while this is below fadeDuration; equal values, as at the start, mean
    /// there is nothing to do.
    /// </summary>
    private float fadeElapsed;
    private float fadeDuration;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the state colours; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The state the tint currently shows.</summary>
    public SelectionState CurrentState
    {
        get
        {
            // The order of the checks is the priority: disabled hides a press, a press hides
            // hovering, and hovering hides selection. The flags are kept while disabled, so the
            // state they describe shows again once interaction returns.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (pressed)
            {
                return SelectionState.Pressed;
            }

            if (hovered)
            {
                return SelectionState.Highlighted;
            }

            return selected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>True when the element and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Makes this the event system's current selection.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        Select();
        pressed = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not tied to IsInteractable, so a press still ends when the element was disabled while
        // held down.
        pressed = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Recorded even while not interactable, so the highlight is right if interaction returns
        // under the pointer.
        hovered = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        ApplyState(instant: false);
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        // Without this, an element enabled again would start out highlighted or pressed with no
        // pointer on it. The selected flag is kept.
        hovered = false;
        pressed = false;
        ApplyState(instant: true);
    }

    protected override void Update()
    {
        // Canvas groups can switch interaction off without telling anyone, so the tint follows them here.
        var target = StateColor();
        // Compared with the fade's goal, not the tint on show; otherwise a running fade would
        // restart each frame and hardly advance.
        if (target != fadeTo)
        {
            StartFade(target, instant: false);
        }

        var graphic = Target;
        if (graphic is null || fadeElapsed >= fadeDuration)
        {
            return;
        }

        fadeElapsed += Engine.Current.Time.UnscaledDeltaTime;
        // The clamp makes the last step land exactly on fadeTo. With a duration of 0.1, an elapsed
        // 0.025 gives 0.25, a quarter of the way.
        var t = fadeDuration <= 0 ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
        graphic.TintColor = Color.Lerp(fadeFrom, fadeTo, t);
    }

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    private Color StateColor()
    {
        var colors = Colors;
        var c = CurrentState switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
        var m = colors.ColorMultiplier;
        // Each channel, alpha included, is capped at 1 after multiplying: with a multiplier of 2,
        // 0.3 becomes 0.6 and 0.8 becomes 1.
        return new Color(Math.Min(1f, c.R * m), Math.Min(1f, c.G * m), Math.Min(1f, c.B * m), Math.Min(1f, c.A * m));
    }

    private void ApplyState(bool instant)
    {
        // Interactable can be set before the component belongs to an object, when there is no
        // graphic or canvas group to look up.
        if (SceneObject is null)
        {
            return;
        }

        // Fades advance only in Update, so an element that is not active and enabled takes its
        // colour at once.
        StartFade(StateColor(), instant || !IsActiveAndEnabled);
    }

    private void StartFade(Color target, bool instant)
    {
        var graphic = Target;
        fadeTo = target;
        // Starts from the tint on show, so a fade interrupted halfway turns to the new colour
        // without a jump.
        fadeFrom = graphic?.TintColor ?? target;
        fadeElapsed = 0;
        fadeDuration = instant ? 0 : Colors.FadeDuration;
        if (graphic is not null && (instant || fadeDuration <= 0))
        {
            graphic.TintColor = target;
            // Marks the fade as finished, so Update leaves the tint alone.
            fadeElapsed = fadeDuration;
        }
    }
}
