using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Tweening;

namespace MyApp.Platform.UI.Drawer;

/// <summary>
/// Snaps its rect's anchored position to whole multiples of an interval given as a fraction of the parent's size,
/// and reports the integer position it lands on. A drag handle asks it to snap when a drag ends.
/// </summary>
public sealed class PositionSnap : Component
{
    private Vector2Int lastReported;
    private bool reported;
    private Tween? tween;

    /// <summary>The vertical step as a fraction of the parent's height (0 for no vertical snapping).</summary>
    public float VerticalIntervalParent { get; set; } = 0.1f;

    /// <summary>The horizontal step as a fraction of the parent's width (0 for no horizontal snapping).</summary>
    public float HorizontalIntervalParent { get; set; }

    /// <summary>Seconds a snap takes; 0 jumps at once.</summary>
    public float SnapDuration { get; set; } = 0.15f;

    public Ease SnapEase { get; set; } = Ease.OutQuad;

    /// <summary>Raised with the integer position whenever a snap lands on a different one.</summary>
    public UIEvent<Vector2Int> OnPositionChanged { get; private set; } = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsSnapping => tween is { IsActive: true };

    /// <summary>The integer position nearest to where the rect is now.</summary>
    public Vector2Int Position
    {
        get
        {
            var step = Step();
            var p = RectTransform.AnchoredPosition;
            return new Vector2Int(
                step.X > 0 ? (int)MathF.Round(p.X / step.X) : 0,
                step.Y > 0 ? (int)MathF.Round(p.Y / step.Y) : 0);
        }
    }

    /// <summary>The step in canvas units along each axis.</summary>
    public Vector2 Step()
    {
        var parentSize = (Transform.Parent as RectTransform)?.RectSize ?? Vector2.Zero;
        return new Vector2(HorizontalIntervalParent * parentSize.X, VerticalIntervalParent * parentSize.Y);
    }

    /// <summary>The anchored position of an integer position (axes without snapping keep their value).</summary>
    public Vector2 AnchoredPositionOf(Vector2Int position)
    {
        var step = Step();
        var current = RectTransform.AnchoredPosition;
        return new Vector2(step.X > 0 ? position.X * step.X : current.X, step.Y > 0 ? position.Y * step.Y : current.Y);
    }

    /// <summary>Moves to the nearest integer position that the rect's constraint allows.</summary>
    public void SnapToNearest(bool animate = true) => SnapTo(Position, animate);

    /// <summary>
    /// Moves to an integer position (the nearest one the rect's constraint allows), raising <see cref="OnPositionChanged"/>
    /// when it lands on a new one.
    /// </summary>
    public void SnapTo(Vector2Int position, bool animate = true)
    {
        tween?.Kill();
        tween = null;
        position = Allowed(position);
        var target = AnchoredPositionOf(position);
        if (!animate || SnapDuration <= 0 || !IsActiveAndEnabled)
        {
            RectTransform.AnchoredPosition = target;
            Landed(position);
            return;
        }

        tween = Tweens.AnchoredPosition(RectTransform, target, SnapDuration).SetEase(SnapEase).SetUnscaled();
        tween.OnComplete(() => Landed(position));
    }

    /// <summary>Stops a running snap where it is.</summary>
    public void CancelSnap()
    {
        tween?.Kill();
        tween = null;
    }

    protected override void OnDisable() => CancelSnap();

    protected override void OnCloned(Component original)
    {
        OnPositionChanged = new UIEvent<Vector2Int>();
        tween = null;
        reported = false;
    }

    private Vector2Int Allowed(Vector2Int position)
    {
        var constraint = GetComponent<AnchoredPositionConstraint>();
        if (constraint is not { IsActiveAndEnabled: true })
        {
            return position;
        }

        // Step inwards until the position lies within the constraint's limits.
        var step = Step();
        var x = position.X;
        var y = position.Y;
        for (var guard = 0; guard < 1000; guard++)
        {
            var wanted = AnchoredPositionOf(new Vector2Int(x, y));
            var clamped = constraint.Clamp(wanted);
            var dx = step.X > 0 ? MathF.Sign(clamped.X - wanted.X) : 0;
            var dy = step.Y > 0 ? MathF.Sign(clamped.Y - wanted.Y) : 0;
            if (dx == 0 && dy == 0)
            {
                break;
            }

            x += (int)dx;
            y += (int)dy;
        }

        return new Vector2Int(x, y);
    }

    private void Landed(Vector2Int position)
    {
        tween = null;
        if (reported && lastReported == position)
        {
            return;
        }

        reported = true;
        lastReported = position;
        OnPositionChanged.Invoke(position);
    }
}
