using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>
/// A transform for UI elements: anchors, pivot, anchored position and size relative to the parent rect (y up).
/// Under a parent rect its local position is derived: the pivot's place in the parent's rect, kept up to date
/// whenever this rect, its parent or an ancestor changes.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2? rootSizeOverride;
    private Vector2 appliedSize = new(float.NaN, float.NaN);
    private Vector2 appliedPivot = new(float.NaN, float.NaN);

    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Which edge of the parent an inset is measured from.</summary>
    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    /// <summary>Raised when anchors, pivot, position or size changed, also when a parent's change moved or resized this rect.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point the rect is placed and scaled about, as a fraction of its size from its lower-left corner.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in pixels (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size relative to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + (sizeDelta * pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + (sizeDelta * pivot);
            Changed();
        }
    }

    /// <summary>The rect's size in pixels, from the parent rect's size (screen size for a root).</summary>
    public Vector2 RectSize
    {
        get
        {
            var parentSize = (Parent as RectTransform)?.RectSize ?? ScreenSizeFallback();
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>The rect in its own space: the lower-left corner relative to the pivot, and the size.</summary>
    public Rect Rect
    {
        get
        {
            var size = RectSize;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Overrides the root size (canvases set it from the screen or their own size).</summary>
    public Vector2? RootSizeOverride
    {
        get => rootSizeOverride;
        set
        {
            if (rootSizeOverride == value)
            {
                return;
            }

            rootSizeOverride = value;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) relative to the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var anchorSpan = (anchorMax - anchorMin) * parentSize;
        var delta = sizeDelta;
        if (axis == 0)
        {
            delta.X = size - anchorSpan.X;
        }
        else
        {
            delta.Y = size - anchorSpan.Y;
        }

        SizeDelta = delta;
    }

    /// <summary>Anchors the rect to one parent edge and places it at an inset from that edge with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchor = end ? 1f : 0f;
        var min = anchorMin;
        var max = anchorMax;
        var delta = sizeDelta;
        var position = anchoredPosition;
        if (axis == 0)
        {
            min.X = anchor;
            max.X = anchor;
            delta.X = size;
            position.X = end ? -inset - (size * (1 - pivot.X)) : inset + (size * pivot.X);
        }
        else
        {
            min.Y = anchor;
            max.Y = anchor;
            delta.Y = size;
            position.Y = end ? -inset - (size * (1 - pivot.Y)) : inset + (size * pivot.Y);
        }

        anchorMin = min;
        anchorMax = max;
        sizeDelta = delta;
        anchoredPosition = position;
        Changed();
    }

    /// <summary>The four corners in this rect's own space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>Re-derives the local position from the parent rect now (it normally follows every change by itself).</summary>
    public void ForceUpdateRectTransforms() => ApplyLayout(force: true);

    protected override void OnParentChanged(bool worldPositionStays)
    {
        // Keeping the world position means keeping where the pivot is now: the anchored position takes up the difference.
        if (worldPositionStays && Parent is RectTransform parent)
        {
            var local = LocalPosition;
            anchoredPosition = new Vector2(local.X, local.Y) - ReferencePoint(parent);
        }

        ApplyLayout(force: true);
    }

    // The point of the parent's space that the anchored position counts from: between the anchors, at the pivot.
    private Vector2 ReferencePoint(RectTransform parent)
    {
        var parentSize = parent.RectSize;
        var parentMin = -parent.pivot * parentSize;
        var referenceMin = parentMin + (anchorMin * parentSize);
        var referenceMax = parentMin + (anchorMax * parentSize);
        return referenceMin + ((referenceMax - referenceMin) * pivot);
    }

    private Vector2 ParentSize() => (Parent as RectTransform)?.RectSize ?? ScreenSizeFallback();

    private Vector2 ScreenSizeFallback()
    {
        if (rootSizeOverride is { } overrideSize)
        {
            return overrideSize;
        }

        var engine = Engine.CurrentOrNull;
        return engine is null ? Vector2.Zero : new Vector2(engine.Screen.Width, engine.Screen.Height);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed() => ApplyLayout(force: true);

    // Places the pivot in the parent's rect and, when this rect's size or pivot moved, re-places the children.
    private void ApplyLayout(bool force)
    {
        var moved = false;
        if (Parent is RectTransform parent)
        {
            var position = ReferencePoint(parent) + anchoredPosition;
            var local = LocalPosition;
            if (local.X != position.X || local.Y != position.Y)
            {
                LocalPosition = new Vector3(position.X, position.Y, local.Z);
                moved = true;
            }
        }

        var size = RectSize;
        var resized = size != appliedSize || pivot != appliedPivot;
        appliedSize = size;
        appliedPivot = pivot;
        if (resized)
        {
            // By index: a foreach over the read-only view would box an enumerator on every change.
            var children = Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform rect)
                {
                    rect.ApplyLayout(force: false);
                }
            }
        }

        if (force || moved || resized)
        {
            RectChanged?.Invoke(this);
        }
    }
}
