using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI.Drawer;

/// <summary>
/// A grip that drags a target rect (a bottom drawer) along its enabled axes, kept within the target's constraint,
/// and lets the target's snap settle it when the drag ends. Disabling the handle stops dragging.
/// </summary>
public sealed class DragHandle : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 pointerStart;
    private Vector2 targetStart;
    private bool dragging;

    /// <summary>The rect moved; the handle's parent rect when not set.</summary>
    public RectTransform? Target { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool IsDragging => dragging;

    public UIEvent OnDragStarted { get; private set; } = new();

    public UIEvent OnDragEnded { get; private set; } = new();

    private RectTransform? EffectiveTarget => Target ?? Transform.Parent as RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var target = EffectiveTarget;
        // Measured from the press, so the grip stays under the finger although the drag starts past a threshold.
        if (target?.Parent is not RectTransform space
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.PressPosition, out pointerStart))
        {
            return;
        }

        target.SceneObject.GetComponent<PositionSnap>()?.CancelSnap();
        targetStart = target.AnchoredPosition;
        dragging = true;
        OnDragStarted.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var target = EffectiveTarget;
        if (!dragging || target?.Parent is not RectTransform space
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(space, eventData.Position, out var cursor))
        {
            return;
        }

        var delta = cursor - pointerStart;
        var position = targetStart + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        var constraint = target.SceneObject.GetComponent<AnchoredPositionConstraint>();
        if (constraint is { IsActiveAndEnabled: true })
        {
            position = constraint.Clamp(position);
        }

        target.AnchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    protected override void OnDisable() => EndDrag();

    protected override void OnCloned(Component original)
    {
        OnDragStarted = new UIEvent();
        OnDragEnded = new UIEvent();
        dragging = false;
    }

    private void EndDrag()
    {
        if (!dragging)
        {
            return;
        }

        dragging = false;
        var snap = EffectiveTarget?.SceneObject.GetComponent<PositionSnap>();
        if (snap is { IsActiveAndEnabled: true })
        {
            snap.SnapToNearest();
        }

        OnDragEnded.Invoke();
    }
}
