using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Drawer;

/// <summary>
/// Keeps its rect's anchored position within limits given as fractions of the parent's size (a drawer never sinks
/// below a minimum height, for example). Infinite limits mean none. It holds after every change of the rect or its parent.
/// </summary>
public sealed class AnchoredPositionConstraint : Component
{
    private float verticalMinParent = float.NegativeInfinity;
    private float verticalMaxParent = float.PositiveInfinity;
    private float horizontalMinParent = float.NegativeInfinity;
    private float horizontalMaxParent = float.PositiveInfinity;
    private RectTransform? watchedParent;
    private bool applying;

    /// <summary>The lowest anchored y as a fraction of the parent's height.</summary>
    public float VerticalMinParent
    {
        get => verticalMinParent;
        set
        {
            verticalMinParent = value;
            Apply();
        }
    }

    public float VerticalMaxParent
    {
        get => verticalMaxParent;
        set
        {
            verticalMaxParent = value;
            Apply();
        }
    }

    public float HorizontalMinParent
    {
        get => horizontalMinParent;
        set
        {
            horizontalMinParent = value;
            Apply();
        }
    }

    public float HorizontalMaxParent
    {
        get => horizontalMaxParent;
        set
        {
            horizontalMaxParent = value;
            Apply();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest anchored position that keeps the limits.</summary>
    public Vector2 Clamp(Vector2 anchoredPosition)
    {
        var parentSize = (Transform.Parent as RectTransform)?.RectSize ?? Vector2.Zero;
        return new Vector2(
            ClampAxis(anchoredPosition.X, horizontalMinParent * parentSize.X, horizontalMaxParent * parentSize.X),
            ClampAxis(anchoredPosition.Y, verticalMinParent * parentSize.Y, verticalMaxParent * parentSize.Y));
    }

    protected override void OnEnable()
    {
        RectTransform.RectChanged += OnRectChanged;
        Watch();
        Apply();
    }

    protected override void OnDisable()
    {
        RectTransform.RectChanged -= OnRectChanged;
        if (watchedParent is not null)
        {
            watchedParent.RectChanged -= OnRectChanged;
            watchedParent = null;
        }
    }

    private static float ClampAxis(float value, float min, float max)
    {
        // NaN products (infinity times a zero-sized parent) mean no limit.
        if (!float.IsNaN(min) && value < min)
        {
            value = min;
        }

        if (!float.IsNaN(max) && value > max)
        {
            value = max;
        }

        return value;
    }

    private void OnRectChanged(RectTransform rect)
    {
        Watch();
        Apply();
    }

    private void Watch()
    {
        var parent = Transform.Parent as RectTransform;
        if (ReferenceEquals(parent, watchedParent))
        {
            return;
        }

        if (watchedParent is not null)
        {
            watchedParent.RectChanged -= OnRectChanged;
        }

        watchedParent = parent;
        if (parent is not null)
        {
            parent.RectChanged += OnRectChanged;
        }
    }

    private void Apply()
    {
        if (applying || SceneObject is null || !IsActiveAndEnabled)
        {
            return;
        }

        applying = true;
        try
        {
            var rect = RectTransform;
            var clamped = Clamp(rect.AnchoredPosition);
            if (clamped != rect.AnchoredPosition)
            {
                rect.AnchoredPosition = clamped;
            }
        }
        finally
        {
            applying = false;
        }
    }
}
