namespace MyApp.Platform.UI.Layout;

/// <summary>Places its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
