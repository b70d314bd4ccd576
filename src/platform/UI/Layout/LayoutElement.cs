using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Layout;

/// <summary>Sizes a layout group child asks for; values below 0 are unset. A child can also opt out of layout entirely.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>When true the layout groups above leave this object alone.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1;

    public float MinHeight { get; set; } = -1;

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the leftover width this child takes when its group controls child widths.</summary>
    public float FlexibleWidth { get; set; } = -1;

    public float FlexibleHeight { get; set; } = -1;
}
