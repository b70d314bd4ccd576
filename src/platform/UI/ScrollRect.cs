/*
 * Moves a content rect in response to drag and wheel events, and lets it spring back or coast in
 * LateUpdate. These paths and the normalised setters work out a new anchored position and hand it
 * to SetContentAnchoredPosition, which holds back disabled axes and raises OnValueChanged. Bounds
 * measures content and viewport in the viewport's space, and CalculateOffset turns that into the
 * correction needed at the edges. OnBeginDrag must succeed before OnDrag has any effect, and the
 * speed measured during the drag carries the content on after OnEndDrag.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the wheel, clipped to the viewport, with an elastic
/// or clamped edge and inertia. The normalised position is 0 at the left or bottom end and 1 at the right or top end.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    /// <summary>
    /// The pointer in the viewport's own space when the drag began; contentStart is the content's
    /// anchored position at that same moment, and OnDrag needs the two as a pair.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// The content's anchored position at the end of the last LateUpdate, from which the drag speed
    /// is measured.
    /// </summary>
    private Vector2 previousPosition;
    private bool dragging;

    /// <summary>How the content may pass the viewport's edges.</summary>
    public enum MovementType
    {
        Unrestricted,
        /// <summary>
        /// A drag past an edge is damped by RubberDelta, and LateUpdate springs the content back
        /// once the drag ends.
        /// </summary>
        Elastic,
        Clamped,
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll rect's own rect when not set. Its children are clipped to it.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            EnsureClipping();
        }
    }

    /// <summary>
    /// When off, CalculateOffset skips this axis and SetContentAnchoredPosition keeps its old
    /// value, except while SetNormalizedPosition runs.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after passing an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, no speed is measured during a drag, and LateUpdate zeroes what is left on an axis
    /// that is not springing back.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed kept after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Clips the content to the viewport.</summary>
    public bool ClipContent { get; set; } = true;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging => dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is applied as a move of its own, so setting both can raise OnValueChanged
            // twice.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform ViewRect => viewport ?? (RectTransform)Transform;

    /// <summary>Stops any movement left from a drag or a spring.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out pointerStart))
        {
            return;
        }

        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || Content is null
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var cursor))
        {
            return;
        }

        // Counted from the start of the drag rather than from the last event, so damping or
        // clamping does not build up from one event to the next.
        var position = contentStart + (cursor - pointerStart);
        // CalculateOffset measures from where the content is now, so it gets the step from there,
        // not the whole drag.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var viewSize = ViewRect.RectSize;
            if (offset.X != 0)
            {
                // Adding the offset has already put the content on the edge; the offset points
                // inwards, so subtracting the damped part lets the content out again, by less than
                // the pointer moved.
                position.X -= RubberDelta(offset.X, viewSize.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;

        // One wheel axis scrolls whichever direction this view moves in.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        var position = Content.AnchoredPosition;
        // Anchored positions are y up, so a positive wheel Y lowers the content and reveals what
        // lies above. Only clamped content is corrected here; elastic content may pass the edge
        // and is brought back by LateUpdate.
        position += new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        if (Movement == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
    }

    protected override void OnEnable() => EnsureClipping();

    /// <summary>
    /// Gives the clone an event of its own, so it does not share listeners with the original.
    /// </summary>
    protected override void OnCloned(Component original) => OnValueChanged = new UIEvent<Vector2>();

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Engine.Current.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                // Decided per axis: one axis can spring back from its edge while the other still
                // coasts.
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }

                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the loss of speed independent of
                    // the frame rate: at 0.135, a speed of 1000 is 135 after one second, whether
                    // in one step or many. Below 1 unit per second it is cut to zero so the
                    // movement ends.
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1)
                    {
                        velocity[axis] = 0;
                    }

                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }

            // Stored before the move, because the move raises OnValueChanged and a speed set by a
            // listener would otherwise be overwritten.
            Velocity = velocity;
            if (Movement == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia && dt > 0)
        {
            // Blends towards the measured speed so one uneven frame does not decide the throw.
            // With dt 0.02 the weight is 0.2: content that moved 4 units has a speed of 200, and a
            // Velocity of 0 becomes 40.
            var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Clamp(dt * 10, 0, 1));
        }

        // Kept up to date outside drags too, so the first frame of a drag does not measure a jump
        // from an old position.
        previousPosition = Content.AnchoredPosition;
    }

    private void EnsureClipping()
    {
        // ClipContent is read only here, on enable and when the viewport is set; changing it by
        // itself neither adds nor removes a mask.
        if (SceneObject is null || !ClipContent)
        {
            return;
        }

        var view = ViewRect.SceneObject;
        if (view.GetComponent<RectMask2D>() is null)
        {
            view.AddComponent<RectMask2D>();
        }
    }

    /// <summary>
    /// Writes the position with disabled axes held at their current value. An unchanged position
    /// returns early, so listeners hear only of real moves, and they run after the content has its
    /// new place.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position == current)
        {
            return;
        }

        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // The content's and the viewport's bounds in the viewport's space.
    private (Vector2 ContentMin, Vector2 ContentMax, Vector2 ViewMin, Vector2 ViewMax) Bounds()
    {
        // Content must not be null here; the callers check it. Its corners go through world space,
        // so its scale and rotation count, and the result is the upright box around them.
        var view = ViewRect;
        var viewRect = view.Rect;
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max, viewRect.Position, viewRect.Position + viewRect.Size);
    }

    // How far the content must move so it no longer leaves an edge it may not leave, after moving it by delta.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null || Movement == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }

        var (cMin, cMax, vMin, vMax) = Bounds();
        var offset = Vector2.Zero;
        cMin += delta;
        cMax += delta;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical)
            {
                continue;
            }

            var contentSize = cMax[axis] - cMin[axis];
            var viewSize = vMax[axis] - vMin[axis];

            // Content smaller than the view rests against the top (or left) edge.
            if (contentSize <= viewSize)
            {
                // This also pulls in content lying wholly inside the view: with a view of 0 to 200
                // and content from 50 to 150, the vertical offset is 50, which brings the top to
                // 200.
                offset[axis] = axis == 0 ? vMin[axis] - cMin[axis] : vMax[axis] - cMax[axis];
                continue;
            }

            // The content is larger than the view, so at most one end can show a gap. With a view
            // of 0 to 200, content from 30 to 530 gives -30, and content from -350 to 150 gives
            // 50.
            if (cMin[axis] > vMin[axis])
            {
                offset[axis] = vMin[axis] - cMin[axis];
            }
            else if (cMax[axis] < vMax[axis])
            {
                offset[axis] = vMax[axis] - cMax[axis];
            }
        }

        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (Content is null)
        {
            return 0;
        }

        var (cMin, cMax, vMin, vMax) = Bounds();
        var room = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
        // Without room to scroll the division below has no meaning, so the result is just one end
        // or the other.
        if (room <= 0)
        {
            return vMin[axis] > cMin[axis] ? 1 : 0;
        }

        return (vMin[axis] - cMin[axis]) / room;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var (cMin, cMax, vMin, vMax) = Bounds();
        var room = (cMax[axis] - cMin[axis]) - (vMax[axis] - vMin[axis]);
        // Inverse of GetNormalizedPosition. With a view of 0 to 200 and content from -150 to 350
        // the room is 300 and the position 0.5; asking for 0.25 wants the lower end at -75, a move
        // of 75. The value is not limited to 0 to 1.
        var wantedMin = vMin[axis] - (value * room);
        var delta = wantedMin - cMin[axis];
        var position = Content.AnchoredPosition;
        position[axis] += delta;
        // Both axes are switched on for the move, since SetContentAnchoredPosition would otherwise
        // ignore a disabled one.
        var saved = (Horizontal, Vertical);
        Horizontal = true;
        Vertical = true;
        SetContentAnchoredPosition(position);
        (Horizontal, Vertical) = saved;
        Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Damps an overshoot so that it grows ever more slowly and stays below the view's size,
    /// keeping its sign. In a view of 200, an overshoot of 100 gives about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A critically damped spring step, with exp approximating e to the power -x. From 100 towards
    /// 0 at rest, with smoothTime 0.1 and dt 0.02, x is 0.4, the result about 93.8 and the velocity
    /// about -536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        // True when the step reached or passed the target from the side it started on; it then
        // stops there with zero velocity instead of swinging past.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / Math.Max(dt, 1e-6f);
        }

        return result;
    }
}
