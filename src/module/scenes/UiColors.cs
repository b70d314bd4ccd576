using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.UI.Theme;

namespace MyApp.Scenes;

/// <summary>
/// The drawer's and the screen's colours in one place, in a light and a dark form (member by member). Elements are
/// built in the light form; <see cref="ThemeAll"/> then registers each graphic's dark counterpart with the theme.
/// </summary>
internal sealed record UiColors(
    Color Ink,
    Color MutedInk,
    Color Accent,
    Color AccentSoft,
    Color Sheet,
    Color Card,
    Color Chip,
    Color Pill,
    Color Banner,
    Color Coin,
    Color Grip,
    Color CoinInk,
    Color OnAccent,
    Color BannerInk)
{
    public static readonly UiColors Light = new(
        Ink: new Color(0.16f, 0.15f, 0.22f, 1f),
        MutedInk: new Color(0.45f, 0.44f, 0.52f, 1f),
        Accent: new Color(0.36f, 0.31f, 0.86f, 1f),
        AccentSoft: new Color(0.87f, 0.85f, 0.99f, 1f),
        Sheet: new Color(0.99f, 0.99f, 1f, 0.98f),
        Card: new Color(0.95f, 0.94f, 0.97f, 1f),
        Chip: new Color(0.93f, 0.92f, 0.96f, 1f),
        Pill: new Color(0.99f, 0.99f, 1f, 0.94f),
        Banner: new Color(0.16f, 0.15f, 0.22f, 0.88f),
        Coin: new Color(0.98f, 0.74f, 0.2f, 1f),
        Grip: new Color(0.78f, 0.77f, 0.83f, 1f),
        CoinInk: new Color(0.3f, 0.2f, 0f, 1f),
        OnAccent: Color.White,
        BannerInk: new Color(0.98f, 0.98f, 1f, 1f));

    public static readonly UiColors Dark = new(
        Ink: new Color(0.94f, 0.93f, 0.97f, 1f),
        MutedInk: new Color(0.68f, 0.67f, 0.75f, 1f),
        Accent: new Color(0.62f, 0.58f, 1f, 1f),
        AccentSoft: new Color(0.33f, 0.3f, 0.52f, 1f),
        Sheet: new Color(0.13f, 0.12f, 0.17f, 0.98f),
        Card: new Color(0.62f, 0.61f, 0.68f, 1f),
        Chip: new Color(0.22f, 0.21f, 0.28f, 1f),
        Pill: new Color(0.2f, 0.19f, 0.26f, 0.94f),
        Banner: new Color(0.05f, 0.05f, 0.08f, 0.9f),
        Coin: new Color(0.93f, 0.69f, 0.17f, 1f),
        Grip: new Color(0.4f, 0.39f, 0.47f, 1f),
        CoinInk: new Color(0.24f, 0.15f, 0f, 1f),
        OnAccent: new Color(0.08f, 0.07f, 0.14f, 1f),
        BannerInk: new Color(0.95f, 0.95f, 0.98f, 1f));

    /// <summary>
    /// Registers the dark form of every graphic under a root whose colour is one of the light colours. Clear hit areas
    /// and pictures (icon holders, white so the icon shows in its own colours) have no theme.
    /// </summary>
    public static void ThemeAll(SceneObject root)
    {
        var pairs = new Dictionary<Color, Color>();
        var light = Light.Colors();
        var dark = Dark.Colors();
        for (var i = 0; i < light.Length; i++)
        {
            pairs.TryAdd(light[i], dark[i]);
        }

        var themedAlready = root.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true)
            .SelectMany(h => h.themeDependentColorObjectsList)
            .SelectMany(i => new Graphic?[] { i.textMesh, i.image })
            .OfType<Graphic>()
            .ToHashSet();
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var colour = graphic.Color;
            if (themedAlready.Contains(graphic) || graphic is ColorPickerControl || colour.A == 0f || graphic is Image { Sprite: not null } || (graphic is Image && colour.R == 1f && colour.G == 1f && colour.B == 1f))
            {
                continue;
            }

            if (pairs.TryGetValue(colour, out var darkColour)
                || pairs.TryGetValue(colour with { A = 1f }, out darkColour)
                || TryRgb(pairs, colour, out darkColour))
            {
                UiPalette.Themed(graphic.SceneObject, graphic, new UiPalette.ThemedColor(colour, darkColour with { A = colour.A }));
            }
        }
    }

    /// <summary>
    /// Moves the themed items of every theme handler below a root (the root's own included) into one handler on the root
    /// and removes the others: the element switches exactly as before, with one component where it had one per part.
    /// </summary>
    public static void GatherThemes(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var gathered = root.GetComponent<UI_ThemeHandler>() ?? root.AddComponent<UI_ThemeHandler>();
        foreach (var handler in root.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true))
        {
            if (ReferenceEquals(handler, gathered))
            {
                continue;
            }

            gathered.themeDependentList.AddRange(handler.themeDependentList);
            gathered.themeDependentColorObjectsList.AddRange(handler.themeDependentColorObjectsList);
            EngineObject.DestroyImmediate(handler);
        }
    }

    private static bool TryRgb(Dictionary<Color, Color> pairs, Color colour, out Color dark)
    {
        foreach (var (l, d) in pairs)
        {
            if (l.R == colour.R && l.G == colour.G && l.B == colour.B)
            {
                dark = d;
                return true;
            }
        }

        dark = default;
        return false;
    }

    private Color[] Colors() => [OnAccent, Ink, MutedInk, Accent, AccentSoft, Sheet, Card, Chip, Pill, Banner, Coin, Grip, CoinInk, BannerInk];
}
