using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>Settings for a whole UI subtree: an alpha multiplier, whether it is interactable and whether it stops raycasts.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false the selectables below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false nothing below is hit by UI raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true the groups above do not apply to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>True when every enabled group on an object and above it allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in UIComponents.Of<CanvasGroup>(t.SceneObject))
            {
                if (!group.IsActiveAndEnabled)
                {
                    continue;
                }

                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
