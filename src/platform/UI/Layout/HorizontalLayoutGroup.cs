namespace MyApp.Platform.UI.Layout;

/// <summary>Places its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}
