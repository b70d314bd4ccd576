/*
 * Loads the demo game scene, sends theme messages to it as the host would, and checks the colours
 * the live screen ends up with. A message goes through HostMessages to the NativeBridge object,
 * and frames are stepped before the colours are read. No expected colour is written down here: it
 * comes from the light and dark colour held by the scene's own theme items, which the helpers at
 * the end collect afresh from the Canvas at each call. xUnit builds a new instance for each test,
 * so each one starts with a newly loaded scene.
 */
using MyApp.Module.Tests.Scenes;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.UI;
using MyApp.UI.ColorPanel;
using MyApp.UI.Theme;

namespace MyApp.Module.Tests.UI;

/// <summary>The game scene's screen follows the host's theme: every text and surface it shows today has both forms.</summary>
public sealed class ThemeSceneTests : IDisposable
{
    private readonly DemoGameScene scene = new();
    private readonly FrameDriver driver;

    public ThemeSceneTests()
    {
        driver = scene.Driver;
    }

    public void Dispose() => scene.Dispose();

    private static UIManager UI => EngineObject.FindObjectOfType<UIManager>()!;

    [Fact]
    public void Every_text_and_surface_on_the_screen_has_a_light_and_a_distinct_dark_form()
    {
        var canvas = EngineObject.FindObjectOfType<Canvas>()!;
        var themed = ColourItems().SelectMany(i => new Graphic?[] { i.textMesh, i.image }).OfType<Graphic>().ToHashSet();
        // Preset swatches show the player's colours, the colour widget draws the colours it offers.
        var presetSwatches = canvas.GetComponentsInChildren<UI_ColorPresetButton>(includeInactive: true).Select(p => (Graphic?)p.image).ToHashSet();
        // Inactive children are included, so a graphic on a panel that is closed now is held to
        // the same rule as a visible one.
        var shown = canvas.GetComponentsInChildren<Graphic>(includeInactive: true)
            .Where(g => g is not ColorPickerControl && !presetSwatches.Contains(g))
            .ToList();

        Assert.NotEmpty(shown);
        Assert.All(shown, g => Assert.True(themed.Contains(g), $"{Path(g.SceneObject)} has no dark form"));
        // A pair with two equal colours would let the switching tests pass without any switch.
        Assert.All(ColourItems(), i => Assert.NotEqual(i.lightThemeColor, i.darkThemeColor));
    }

    [Fact]
    public void A_dark_theme_message_darkens_every_started_element_and_one_shown_later_starts_dark()
    {
        Assert.All(StartedColourItems(), i => Assert.Equal(i.lightThemeColor, Colour(i)));

        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        driver.Step();

        Assert.All(StartedColourItems(), i => Assert.Equal(i.darkThemeColor, Colour(i)));
        // The caption is fetched while its object is still hidden, hence includeInactive; its
        // handler has not started and so missed the message.
        var offlineCaption = UI.offlineIndicatorGO!.GetComponentInChildren<Text>(includeInactive: true)!;
        Assert.False(UI.offlineIndicatorGO.ActiveInHierarchy);

        UI.SetOfflineIndicator(true);
        driver.Step();

        var item = Assert.Single(ColourItems(), i => ReferenceEquals(i.textMesh, offlineCaption));
        Assert.Equal(item.darkThemeColor, offlineCaption.Color);
    }

    [Fact]
    public void A_light_theme_message_after_a_dark_one_brings_back_every_light_form()
    {
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        driver.Step();
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "false");
        driver.Step();

        Assert.All(StartedColourItems(), i => Assert.Equal(i.lightThemeColor, Colour(i)));
    }

    [Fact]
    public void A_dark_theme_the_host_sends_as_soon_as_the_scene_has_loaded_reaches_the_screen()
    {
        // The fixture's scene has to go first, because the lookups by type and the Singleton are
        // not tied to one scene. Dispose then runs again when the test ends.
        scene.Dispose();
        using var answered = new DemoGameScene(answer: (s, method, args) =>
        {
            if (method == "sendInfo" && Equals(args[0], "GameSceneLoaded"))
            {
                s.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
            }
        });

        // No frame is stepped here after construction, so the message sent from inside the
        // callback must have taken effect by the time the constructor returns.
        Assert.Equal(ThemeMode.Dark, ThemeModeHandler.Singleton!.CurrentTheme);
        Assert.All(StartedColourItems(), i => Assert.Equal(i.darkThemeColor, Colour(i)));
    }

    [Fact]
    public void After_a_game_scene_reload_the_fresh_screen_starts_light_and_follows_the_next_theme_message()
    {
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        driver.Step();
        var before = ThemeModeHandler.Singleton;

        driver.Engine.HostMessages.Send("NativeBridge", "RequestGameSceneReload", null);
        // A Singleton that is null in mid-reload does not match the pattern, so the wait ends only
        // on a handler that differs from the old one.
        driver.StepUntil(() => ThemeModeHandler.Singleton is { } fresh && !ReferenceEquals(fresh, before), maxFrames: 20);
        driver.Step(2);

        Assert.True(before!.IsDestroyed);
        Assert.Equal(ThemeMode.Light, ThemeModeHandler.Singleton!.CurrentTheme);
        Assert.All(StartedColourItems(), i => Assert.Equal(i.lightThemeColor, Colour(i)));

        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        driver.Step();

        Assert.All(StartedColourItems(), i => Assert.Equal(i.darkThemeColor, Colour(i)));
    }

    /// <summary>
    /// Being active in the hierarchy serves as the sign of having started, which holds only once a
    /// frame has been stepped since activation.
    /// </summary>
    private static IEnumerable<UI_ThemeHandler> Handlers(bool startedOnly) =>
        EngineObject.FindObjectOfType<Canvas>()!.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true)
            .Where(h => !startedOnly || h.SceneObject.ActiveInHierarchy);

    private static List<ThemeDependentColorObject> ColourItems() => [.. Handlers(false).SelectMany(h => h.themeDependentColorObjectsList)];

    private static List<ThemeDependentColorObject> StartedColourItems()
    {
        var items = Handlers(true).SelectMany(h => h.themeDependentColorObjectsList).ToList();
        // Assert.All passes on an empty list, so without this check the colour tests could succeed
        // on no items.
        Assert.NotEmpty(items);
        return items;
    }

    /// <summary>
    /// The text wins when an item has both targets; an item with neither fails here on the null.
    /// </summary>
    private static Color Colour(ThemeDependentColorObject item) => ((Graphic?)item.textMesh ?? item.image)!.Color;

    /// <summary>
    /// Climbs to the root and joins the names on the way back, giving for example
    /// "Canvas/Panel/Label" in a failure message.
    /// </summary>
    private static string Path(SceneObject so) => so.Transform.Parent is { } parent ? Path(parent.SceneObject) + "/" + so.Name : so.Name;
}
