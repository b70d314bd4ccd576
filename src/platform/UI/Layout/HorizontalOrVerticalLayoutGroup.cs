/*
 * Stacks children along a main axis chosen by the subclass and aligns them one by one on the
 * other. SetLayout handles the main axis first, measuring the children, sharing leftover room by
 * flexible weight and advancing a running position; the cross axis then treats each child alone.
 * Both passes read RectChildren, which the base class's Rebuild collects before calling SetLayout,
 * while PreferredSize collects it itself. The control flags decide whether a child is measured by
 * its content or its current size, and whether extra room goes into its size or around it.
 */
using System.Numerics;

namespace MyApp.Platform.UI.Layout;

/// <summary>Places children in a row or a column with spacing, optionally sizing them and spreading them over the free room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childControlWidth;
    private bool childControlHeight;
    private bool childForceExpandWidth;
    private bool childForceExpandHeight;
    private bool reverseArrangement;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SetDirty();
        }
    }

    /// <summary>Sets the children's widths from their preferred and flexible sizes instead of keeping them.</summary>
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set
        {
            childControlWidth = value;
            SetDirty();
        }
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set
        {
            childControlHeight = value;
            SetDirty();
        }
    }

    /// <summary>Spreads the free width over the children (their slots, or their sizes when controlled).</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set
        {
            childForceExpandWidth = value;
            SetDirty();
        }
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set
        {
            childForceExpandHeight = value;
            SetDirty();
        }
    }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement
    {
        get => reverseArrangement;
        set
        {
            reverseArrangement = value;
            SetDirty();
        }
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            CollectChildren();
            var main = MainAxis;
            var cross = 1 - main;
            var total = 0f;
            var crossMax = 0f;
            foreach (var child in RectChildren)
            {
                // An uncontrolled child counts at its current size unless an enabled LayoutElement
                // sets a preferred one. Sizes add up along the main axis, while the largest alone
                // decides the cross axis.
                total += PreferredSizeOf(child, main, !ControlsSize(main));
                crossMax = Math.Max(crossMax, PreferredSizeOf(child, cross, !ControlsSize(cross)));
            }

            if (RectChildren.Count > 1)
            {
                total += spacing * (RectChildren.Count - 1);
            }

            var size = new Vector2();
            size[main] = total + PaddingAlong(main);
            size[cross] = crossMax + PaddingAlong(cross);
            return size;
        }
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(spacing);
        hash.Add(childControlWidth);
        hash.Add(childControlHeight);
        hash.Add(childForceExpandWidth);
        hash.Add(childForceExpandHeight);
        hash.Add(reverseArrangement);
    }

    protected override void SetLayout()
    {
        // In a row this sets the widths before the heights are measured, which matters for a
        // height-controlled child whose height follows its width, such as a nested flexible grid.
        LayoutMainAxis();
        LayoutCrossAxis();
    }

    private bool ControlsSize(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool ForceExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Enumerates backwards without reordering RectChildren itself; only the main axis needs it,
    /// since a child's cross position does not depend on its neighbours.
    /// </summary>
    private IEnumerable<RectTransform> Ordered() => reverseArrangement ? RectChildren.Reverse() : RectChildren;

    private void LayoutMainAxis()
    {
        var axis = MainAxis;
        var children = Ordered().ToList();
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var control = ControlsSize(axis);
        var sizes = new float[count];
        var flexible = new float[count];
        var used = spacing * (count - 1);
        for (var i = 0; i < count; i++)
        {
            sizes[i] = PreferredSizeOf(children[i], axis, !control);
            // Force expand gives a weight of at least 1, so children without a flexible size get a
            // share too, while larger weights still take more.
            flexible[i] = ForceExpand(axis) ? Math.Max(1f, FlexibleSizeOf(children[i], axis)) : FlexibleSizeOf(children[i], axis);
            used += sizes[i];
        }

        var available = RectTransform.RectSize[axis] - PaddingAlong(axis);
        // Zero when the children need more than the available room: they are not shrunk and run
        // past the padding.
        var free = Math.Max(0, available - used);
        var totalFlexible = flexible.Sum();
        var slotExtra = new float[count];
        if (free > 0 && totalFlexible > 0)
        {
            for (var i = 0; i < count; i++)
            {
                // With 200 free and weights of 1 and 3, the slots grow by 50 and 150.
                slotExtra[i] = free * flexible[i] / totalFlexible;
            }
        }

        var blockSize = used + slotExtra.Sum();
        // ChildAlignment is read as row * 3 + column, so value 4 gives 0.5 on either axis;
        // GetStartOffset uses the same formula and the two must agree.
        var alignment = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        // Once free room has been shared out, the block fills the padded rect and alignment has
        // nothing left to shift; otherwise it moves the whole block.
        var position = GetStartOffset(axis, blockSize);
        for (var i = 0; i < count; i++)
        {
            if (control)
            {
                SetChildAlongAxis(children[i], axis, position, sizes[i] + slotExtra[i]);
            }
            else
            {
                // An uncontrolled child keeps its size and sits in its widened slot by the alignment.
                SetChildAlongAxis(children[i], axis, position + (slotExtra[i] * alignment), sizes[i]);
            }

            position += sizes[i] + slotExtra[i] + spacing;
        }
    }

    private void LayoutCrossAxis()
    {
        var axis = 1 - MainAxis;
        var control = ControlsSize(axis);
        var available = RectTransform.RectSize[axis] - PaddingAlong(axis);
        foreach (var child in RectChildren)
        {
            var size = PreferredSizeOf(child, axis, !control);
            // Any positive flexible size means full stretch here, not a share. With 80 available,
            // a preferred 30 becomes 80, while a preferred 100 stays 100 and overflows.
            if (control && (ForceExpand(axis) || FlexibleSizeOf(child, axis) > 0))
            {
                size = Math.Max(size, available);
            }

            var start = GetStartOffset(axis, size);
            SetChildAlongAxis(child, axis, start, size);
        }
    }
}
