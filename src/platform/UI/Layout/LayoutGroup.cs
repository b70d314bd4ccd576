using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Typography;

namespace MyApp.Platform.UI.Layout;

/// <summary>
/// Places the active children of its rect. It lays out again only when something it depends on changed: its own
/// settings (which mark it dirty), its rect's size, or its children's number, order, activity or sizes.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> rectChildren = [];
    private int lastSignature;
    private bool dirty = true;
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Insets of the children from the rect's edges; changing an inset is picked up at the next layout.</summary>
    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they need less room than there is.</summary>
    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The size this group needs for its children, in canvas units (with the current width for grids).</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>The children placed at the last layout: active, not ignoring layout, in sibling order.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => rectChildren;

    internal int Depth
    {
        get
        {
            var depth = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                depth++;
            }

            return depth;
        }
    }

    /// <summary>Asks for a layout before the next raycast or drawing.</summary>
    public void SetDirty() => dirty = true;

    internal bool NeedsRebuild() => dirty || ComputeSignature() != lastSignature;

    /// <summary>Lays the children out now.</summary>
    internal void Rebuild()
    {
        CollectChildren();
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true })
        {
            var preferred = PreferredSize;
            if (fitter.HorizontalFit == ContentSizeFitter.FitMode.PreferredSize)
            {
                RectTransform.SetSizeWithCurrentAnchors(0, preferred.X);
            }

            if (fitter.VerticalFit == ContentSizeFitter.FitMode.PreferredSize)
            {
                RectTransform.SetSizeWithCurrentAnchors(1, PreferredSize.Y);
            }
        }

        SetLayout();
        dirty = false;
        lastSignature = ComputeSignature();
    }

    /// <summary>Places <see cref="RectChildren"/> in the rect.</summary>
    protected abstract void SetLayout();

    /// <summary>Adds the group's own settings to the change signature.</summary>
    protected virtual void AddSettings(ref HashCode hash)
    {
    }

    /// <summary>Collects the children a layout would place now.</summary>
    protected void CollectChildren()
    {
        rectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform rect && child.SceneObject.ActiveSelf
                && child.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true, IsActiveAndEnabled: true })
            {
                rectChildren.Add(rect);
            }
        }
    }

    /// <summary>Places a child along one axis: anchored to the left (0) or top (1) edge at an inset, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, position, size);
    }

    /// <summary>Where a block of a size starts along an axis, from the padding and the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = RectTransform.RectSize[axis];
        var surplus = available - required;
        var alignment = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * alignment);
    }

    /// <summary>The size a child asks for along an axis: its layout element, else its graphic's preference, else its current size.</summary>
    protected static float PreferredSizeOf(RectTransform child, int axis, bool useCurrentSize)
    {
        ArgumentNullException.ThrowIfNull(child);
        var element = child.SceneObject.GetComponent<LayoutElement>();
        if (element is { IsActiveAndEnabled: true })
        {
            var value = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (value >= 0)
            {
                return value;
            }
        }

        if (!useCurrentSize)
        {
            var group = child.SceneObject.GetComponent<LayoutGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                return group.PreferredSize[axis];
            }

            foreach (var graphic in UIComponents.Of<Graphic>(child.SceneObject))
            {
                var preferred = graphic.PreferredSize[axis];
                if (preferred >= 0)
                {
                    return preferred;
                }
            }
        }

        return child.RectSize[axis];
    }

    protected static float FlexibleSizeOf(RectTransform child, int axis)
    {
        ArgumentNullException.ThrowIfNull(child);
        var element = child.SceneObject.GetComponent<LayoutElement>();
        if (element is { IsActiveAndEnabled: true })
        {
            var value = axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
            return Math.Max(0, value);
        }

        return 0;
    }

    protected override void OnEnable()
    {
        var system = UISystem.Current;
        if (!system.LayoutGroups.Contains(this))
        {
            system.LayoutGroups.Add(this);
        }

        SetDirty();
    }

    protected override void OnDisable() => UISystem.Current.LayoutGroups.Remove(this);

    protected override void OnCloned(Component original)
    {
        padding = padding.Copy();
        dirty = true;
    }

    private int ComputeSignature()
    {
        var hash = default(HashCode);
        var rect = RectTransform;
        hash.Add(rect.RectSize);
        hash.Add(rect.Pivot);
        hash.Add(padding.Left);
        hash.Add(padding.Right);
        hash.Add(padding.Top);
        hash.Add(padding.Bottom);
        hash.Add(childAlignment);
        AddSettings(ref hash);
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is { IsActiveAndEnabled: true })
        {
            hash.Add(fitter.HorizontalFit);
            hash.Add(fitter.VerticalFit);
        }

        // By index: this runs for every active group every frame, and a foreach over the read-only view boxes an enumerator.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
            hash.Add(child.SceneObject.ActiveSelf);
            if (child is RectTransform r)
            {
                hash.Add(r.SizeDelta);
                hash.Add(r.AnchorMin);
                hash.Add(r.AnchorMax);
                hash.Add(r.AnchoredPosition);
                hash.Add(r.Pivot);
            }

            foreach (var graphic in UIComponents.Of<Graphic>(child.SceneObject))
            {
                hash.Add(graphic.PreferredSize);
            }

            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (element is not null)
            {
                hash.Add(element.IsActiveAndEnabled);
                hash.Add(element.IgnoreLayout);
                hash.Add(element.PreferredWidth);
                hash.Add(element.PreferredHeight);
                hash.Add(element.FlexibleWidth);
                hash.Add(element.FlexibleHeight);
            }
        }

        return hash.ToHashCode();
    }
}
