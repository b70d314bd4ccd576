using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.UI.Theme;

/// <summary>A text and/or an image that take one colour in the light theme and another in the dark theme.</summary>
// A value: each copy of an element (an asset button is made from its template) holds its items in one array, not an object each.
internal struct ThemeDependentColorObject
{
    public Text? textMesh;
    public Image? image;
    public Color lightThemeColor;
    public Color darkThemeColor;

    public ThemeDependentColorObject(Text? textMesh, Image? image, Color lightThemeColor, Color darkThemeColor)
    {
        this.textMesh = textMesh;
        this.image = image;
        this.lightThemeColor = lightThemeColor;
        this.darkThemeColor = darkThemeColor;
    }

    /// <summary>Gives the present text and image the theme's colour.</summary>
    public readonly void ChangeThemeMode(ThemeMode mode)
    {
        Color color;
        switch (mode)
        {
            case ThemeMode.Dark:
                color = darkThemeColor;
                break;
            case ThemeMode.Light:
                color = lightThemeColor;
                break;
            default:
                return;
        }

        if (textMesh.Alive() is { } text)
        {
            text.Color = color;
        }

        if (image.Alive() is { } picture)
        {
            picture.Color = color;
        }
    }
}
