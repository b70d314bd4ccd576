using System.Numerics;

namespace MyApp.Platform;

/// <summary>A transform for UI elements: anchors, pivot, anchored position and size relative to the parent rect.</summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    /// <summary>Raised when anchors, pivot, position or size changed.</summary>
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

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) relative to the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = (Parent as RectTransform)?.RectSize ?? Vector2.Zero;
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

    /// <summary>The rect's size in pixels, from the parent rect's size (screen size for a root).</summary>
    public Vector2 RectSize
    {
        get
        {
            var parentSize = (Parent as RectTransform)?.RectSize ?? ScreenSizeFallback();
            return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
        }
    }

    /// <summary>Overrides the root size (canvases set it from the screen or their own size).</summary>
    public Vector2? RootSizeOverride { get; set; }

    private Vector2 ScreenSizeFallback()
    {
        if (RootSizeOverride is { } overrideSize)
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

    private void Changed() => RectChanged?.Invoke(this);
}
