using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Layout;

/// <summary>Sizes its rect to what the layout group on the same object needs (for scroll contents that grow with their children).</summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>How one axis is sized.</summary>
    public enum FitMode
    {
        Unconstrained,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }
}
