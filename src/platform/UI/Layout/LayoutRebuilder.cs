namespace MyApp.Platform.UI.Layout;

/// <summary>Lays out on demand instead of waiting for the next raycast or frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out every layout group on the rect and below it now, parents first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        foreach (var node in rect.EnumerateDepthFirst())
        {
            if (!node.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var group in node.SceneObject.GetComponents<LayoutGroup>())
            {
                if (group.IsActiveAndEnabled)
                {
                    group.Rebuild();
                }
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
