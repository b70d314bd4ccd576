using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.UI.Theme;

namespace MyApp.Scenes;

/// <summary>
/// The customisation screen's colours in their light and dark forms, and the one way an element registers a themed
/// text or image. Texts keep a contrast of at least 4.5:1 against the surface they sit on in both forms.
/// </summary>
internal static class UiPalette
{
    /// <summary>Full-screen surfaces (the loading panel).</summary>
    public static readonly ThemedColor Screen = new(new Color(0.96f, 0.95f, 0.98f, 1f), new Color(0.07f, 0.07f, 0.09f, 1f));

    /// <summary>The dimming behind the cart.</summary>
    public static readonly ThemedColor Scrim = new(new Color(0.1f, 0.09f, 0.14f, 0.35f), new Color(0f, 0f, 0f, 0.55f));

    /// <summary>Cards and notices over the avatar.</summary>
    public static readonly ThemedColor Paper = new(new Color(1f, 1f, 1f, 0.94f), new Color(0.15f, 0.15f, 0.18f, 0.94f));

    /// <summary>Text on <see cref="Screen"/> and <see cref="Paper"/>.</summary>
    public static readonly ThemedColor Ink = new(new Color(0.16f, 0.15f, 0.22f, 1f), new Color(0.93f, 0.93f, 0.96f, 1f));

    /// <summary>The main action's fill.</summary>
    public static readonly ThemedColor Accent = new(new Color(0.36f, 0.31f, 0.86f, 1f), new Color(0.62f, 0.58f, 1f, 1f));

    /// <summary>Text and icons on <see cref="Accent"/>.</summary>
    public static readonly ThemedColor OnAccent = new(Color.White, new Color(0.08f, 0.07f, 0.14f, 1f));

    /// <summary>Quiet controls on <see cref="Paper"/> (swatch rims, secondary buttons).</summary>
    public static readonly ThemedColor Control = new(new Color(0.9f, 0.89f, 0.94f, 1f), new Color(0.26f, 0.26f, 0.31f, 1f));

    /// <summary>Registers a text or an image of an element with the element's theme handler (added when it has none).</summary>
    public static void Themed(SceneObject element, Graphic? graphic, ThemedColor color)
    {
        if (graphic is null)
        {
            return;
        }

        var handler = element.GetComponent<UI_ThemeHandler>() ?? element.AddComponent<UI_ThemeHandler>();
        graphic.Color = color.Light;
        handler.themeDependentColorObjectsList.Add(new ThemeDependentColorObject(graphic as Text, graphic as Image, color.Light, color.Dark));
    }

    /// <summary>A colour in the light and in the dark theme.</summary>
    internal readonly record struct ThemedColor(Color Light, Color Dark);
}
