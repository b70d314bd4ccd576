using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Layout;

/// <summary>Lays out on demand instead of waiting for the next raycast or frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out every layout group on the rect and below it now, parents first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.SceneObject.ActiveInHierarchy)
        {
            RebuildActive(rect);
        }
    }

    // Depth first, parents before children; an inactive object's subtree holds no active group, so it is not entered
    // (a drawer holds hundreds of buttons in grids of tabs not shown). No iterator or component list per object.
    private static void RebuildActive(Transform node)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group && !group.IsDestroyed && group.IsActiveAndEnabled)
            {
                group.Rebuild();
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                RebuildActive(children[i]);
            }
        }
    }

    /// <summary>Marks the groups on the rect for a layout before the next raycast or drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        foreach (var group in rect.SceneObject.GetComponents<LayoutGroup>())
        {
            group.SetDirty();
        }
    }
}
