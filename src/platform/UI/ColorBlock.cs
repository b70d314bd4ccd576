using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>The tints a selectable fades its target graphic to in each state.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier,
    float FadeDuration)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.96f, 0.96f, 0.96f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);
}
