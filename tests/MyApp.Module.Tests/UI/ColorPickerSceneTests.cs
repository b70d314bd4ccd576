/*
 * Drives the colour panel inside a loaded demo scene and compares what it did to the widget, the
 * worn asset or avatar, the current preset and the serialised state. xunit constructs the class
 * anew for each test, so the constructor gives every test its own scene and Dispose takes it down.
 * Nearly all tests call SetUp, open the panel with ShowColorPanel for one asset id, then change
 * the colour by pointer through Click and Drag or directly through Widget.SetHsv. The Saved
 * helpers serialise the current avatar state and read the colour back from the JSON.
 */
using System.Numerics;
using System.Text.Json;
using MyApp.Avatar;
using MyApp.Module.Tests.Scenes;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.State;
using MyApp.UI;
using MyApp.UI.ColorPanel;

namespace MyApp.Module.Tests.UI;

/// <summary>
/// The colour panel in the real game scene over the generated content, driven with synthetic pointer input as a
/// player would: the panel is set up the way the panels manager does it (initialise once, hide at once).
/// </summary>
public sealed class ColorPickerSceneTests : IDisposable
{
    /// <summary>
    /// Top and Bottom are checked through the asset's own colour, Eyes through the avatar's eye
    /// colour, and Skin is the asset that reports CannotChangeColor.
    /// </summary>
    private static readonly Guid Top = new("1ab1e75b-4143-4fe2-a075-d172bf48ea46");
    private static readonly Guid Bottom = new("927524cf-f21d-4454-9e8d-81b492b39d3f");
    private static readonly Guid Eyes = new("757f9d4b-07f3-4b69-80b3-edbd77efa526");
    private static readonly Guid Skin = new("84e809d9-ed91-4de7-b252-bc7a7dfde3b3");

    private readonly DemoGameScene scene = new();
    private readonly FrameDriver driver;
    private readonly UI_ColorPicker picker;

    public ColorPickerSceneTests()
    {
        driver = scene.Driver;
        // Inactive objects are included in the search, because a picker on a hidden panel would
        // otherwise not be found.
        picker = EngineObject.FindObjectOfType<UIManager>()!.avatarPanelsRootGO!.GetComponentInChildren<UI_ColorPicker>(includeInactive: true)!;
    }

    public void Dispose() => scene.Dispose();

    private static RuntimeAsset Asset(Guid guid) => RuntimeAssetsManager.Singleton!.GetRuntimeAssetByGuid(guid)!;

    private static AvatarManager Avatar => EngineObject.FindObjectOfType<AvatarManager>()!;

    private ColorPicker Widget => picker.colorWidget!;

    private bool PanelShown => picker.SceneObject.ActiveInHierarchy;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_the_saturation_value_square_recolours_the_worn_top_live_and_the_saved_state_carries_the_colour(bool usePresets)
    {
        SetUp(usePresets);
        picker.ShowColorPanel(Top);
        Click(picker.extendButton!.SceneObject);
        // Taken after the panel is open, so that only the drag itself can turn the avatar or raise
        // a recorder update counted below.
        var yaw = Avatar.Transform.EulerAngles.Y;
        var recorded = CountRecorderUpdates();

        var seen = Drag(picker.sPicker!, new Vector2(0.1f, 0.9f), new Vector2(0.85f, 0.35f));

        // Distinct drops repeated references to one material, so this asserts that the top has one
        // material to recolour, however often it is listed.
        var material = Assert.Single(Asset(Top).ColorMaterials!.Distinct());
        Assert.Equal(Widget.Color, material.Color);
        // The horizontal fraction of the square becomes saturation and the vertical one value: a
        // release at (0.85, 0.35) must read 0.85 and 0.35, within 0.02 for the way through screen
        // coordinates.
        Assert.Equal(0.85f, Widget.Saturation, 0.02f);
        Assert.Equal(0.35f, Widget.Value, 0.02f);
        Assert.Contains(new Vector2(0.1f, 0.9f), seen.Keys);
        // The colour read after the press must differ from the final one; a square that took the
        // press and ignored the moves would fail here.
        Assert.NotEqual(seen[new Vector2(0.1f, 0.9f)], material.Color);
        Assert.Equal(material.Color, SavedAssetColor(Top));
        // With presets on, the picked colour must also land in the current preset, both in its
        // stored colour and in its swatch image.
        if (usePresets)
        {
            Assert.Equal(material.Color, picker.CurrentPresetButton!.GetColor());
            Assert.Equal(material.Color, picker.CurrentPresetButton.image!.Color);
        }

        Assert.Equal(yaw, Avatar.Transform.EulerAngles.Y);
        Assert.Equal(0, recorded());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_the_square_for_the_eyes_sets_the_avatars_eye_colour_and_the_saved_state_carries_it(bool usePresets)
    {
        SetUp(usePresets);
        picker.ShowColorPanel(Eyes);
        Click(picker.extendButton!.SceneObject);

        Drag(picker.sPicker!, new Vector2(0.5f, 0.5f), new Vector2(0.95f, 0.7f));

        Assert.Equal(Widget.Color, Avatar.EyeColor);
        // The colour is checked on the first material of the eye mesh as well as on the property,
        // so a value that is stored but not drawn would be caught.
        Assert.Equal(Widget.Color, Avatar.eyeMesh_Renderer!.Materials[0]!.Color);
        Assert.Equal(Avatar.EyeColor, SavedEyeColor());
    }

    [Fact]
    public void Without_presets_the_eyes_open_with_the_current_eye_colour_and_nothing_is_recoloured_by_opening()
    {
        SetUp(usePresets: false);
        var eyeColour = Avatar.EyeColor;
        var topColour = Asset(Top).GetCurrentColor();

        picker.ShowColorPanel(Eyes);

        Assert.True(PanelShown);
        // The widget is compared loosely but the avatar exactly: if opening wrote the widget's
        // rounded colour back, the next assertion could fail on the last bits.
        AssertClose(eyeColour, Widget.Color);
        Assert.Equal(eyeColour, Avatar.EyeColor);
        Assert.All(picker.colorPresetButtonsList, p => Assert.False(p.SceneObject.ActiveSelf));

        picker.ShowColorPanel(Top);

        AssertClose(topColour, Widget.Color);
        Assert.Equal(topColour, Asset(Top).GetCurrentColor());
    }

    [Fact]
    public void With_presets_opening_shows_the_current_presets_colour_without_recolouring_and_tapping_a_preset_recolours()
    {
        SetUp(usePresets: true);
        var topColour = Asset(Top).GetCurrentColor();
        var first = picker.colorPresetButtonsList[0];
        var fourth = picker.colorPresetButtonsList[3];
        // Precondition for the test: were the first preset's colour equal to the top's, an
        // unwanted recolouring on opening would go unnoticed.
        Assert.NotEqual(first.startingColor, topColour);

        picker.ShowColorPanel(Top);

        Assert.True(PanelShown);
        Assert.Same(first, picker.CurrentPresetButton);
        Assert.Equal(first.startingColor, Widget.Color);
        // Opening puts the preset's colour in the widget only; the top keeps its own until a
        // preset is tapped or a colour is picked.
        Assert.Equal(topColour, Asset(Top).GetCurrentColor());

        Click(fourth.SceneObject);

        Assert.Same(fourth, picker.CurrentPresetButton);
        Assert.Equal(fourth.startingColor, Asset(Top).GetCurrentColor());
        Assert.Equal(fourth.startingColor, Widget.Color);
    }

    [Fact]
    public void A_preset_keeps_the_last_colour_picked_and_offers_it_to_the_next_asset_without_recolouring_that_one()
    {
        SetUp(usePresets: true);
        picker.ShowColorPanel(Top);
        Click(picker.extendButton!.SceneObject);
        // Only the vertical fraction changes, from 0.2 to 0.6, so the pick comes from moving along
        // the height of the control.
        Drag(picker.hPicker!, new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.6f));
        var picked = Asset(Top).GetCurrentColor();
        var bottomColour = Asset(Bottom).GetCurrentColor();
        picker.HideColorPanel(false);

        picker.ShowColorPanel(Bottom);

        // The first preset is the one in use after set-up, so it received the colour picked for
        // the top and now shows it for the bottom, while the bottom itself stays as it was.
        Assert.Equal(picked, picker.colorPresetButtonsList[0].GetColor());
        Assert.Equal(picked, Widget.Color);
        Assert.Equal(bottomColour, Asset(Bottom).GetCurrentColor());
        Assert.Equal(picked, Asset(Top).GetCurrentColor());
    }

    /// <summary>
    /// The ids are the skin asset, the empty guid and one expected to match nothing worn. They are
    /// strings because an attribute argument cannot be a Guid.
    /// </summary>
    [Theory]
    [InlineData("84e809d9-ed91-4de7-b252-bc7a7dfde3b3")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    [InlineData("0badf00d-0000-4000-8000-000000000000")]
    public void An_asset_that_cannot_change_colour_or_is_not_on_the_avatar_leaves_the_panel_hidden(string guid)
    {
        SetUp(usePresets: true);
        Assert.True(Asset(Skin).CannotChangeColor);

        picker.ShowColorPanel(new Guid(guid));

        Assert.False(PanelShown);
        // A refused asset must leave no trace: no listener on the widget and no current asset id,
        // so a later colour change has nothing to act on.
        Assert.Equal(0, Widget.OnColorChanged.ListenerCount);
        Assert.Equal(Guid.Empty, picker.CurrentAssetGuid);
    }

    [Fact]
    public void Hiding_and_reopening_leaves_exactly_one_colour_handler_and_a_hidden_panel_recolours_nothing()
    {
        SetUp(usePresets: false);
        picker.ShowColorPanel(Top);
        // Opening twice in a row, and later switching from Bottom to Top without hiding, covers
        // the paths where a handler could be added on top of the earlier one.
        picker.ShowColorPanel(Top);
        picker.HideColorPanel(false);
        picker.ShowColorPanel(Bottom);
        picker.ShowColorPanel(Top);
        Assert.Equal(1, Widget.OnColorChanged.ListenerCount);

        Widget.SetHsv(0.3f, 0.5f, 0.5f, 1f, notify: true);
        Assert.Equal(Widget.Color, Asset(Top).GetCurrentColor());
        var bottomColour = Asset(Bottom).GetCurrentColor();

        picker.HideColorPanel(false);
        // The widget still takes the new colour and notifies, but with no listener left Top keeps
        // the colour set from hue 0.3, which is why the two must now differ.
        Widget.SetHsv(0.6f, 0.9f, 0.9f, 1f, notify: true);

        Assert.Equal(0, Widget.OnColorChanged.ListenerCount);
        Assert.False(PanelShown);
        Assert.NotEqual(Widget.Color, Asset(Top).GetCurrentColor());
        Assert.Equal(bottomColour, Asset(Bottom).GetCurrentColor());
    }

    [Fact]
    public void The_extend_button_alternates_the_extended_panel_between_shown_and_hidden()
    {
        SetUp(usePresets: true);
        picker.ShowColorPanel(Top);
        var extended = picker.pickerExtendedPanel!;
        Assert.False(extended.ActiveSelf);

        var states = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            Click(picker.extendButton!.SceneObject);
            states.Add(extended.ActiveSelf);
        }

        // The panel starts hidden, so three clicks give shown, hidden, shown; the third shows that
        // closing does not wear the button out.
        Assert.Equal([true, false, true], states);
    }

    [Fact]
    public void A_colour_picked_after_the_asset_left_the_avatar_is_ignored()
    {
        SetUp(usePresets: true);
        picker.ShowColorPanel(Top);
        var preset = picker.CurrentPresetButton!.GetColor();
        // The asset goes while the panel is still open on it, and the frame step lets the removal
        // take effect before the widget reports a colour.
        Assert.True(RuntimeAssetsManager.Singleton!.RemoveAsset(Top));
        driver.Step();

        Widget.SetHsv(0.1f, 0.9f, 0.9f, 1f, notify: true);

        Assert.Equal(preset, picker.CurrentPresetButton.GetColor());
    }

    [Fact]
    public void With_an_empty_preset_list_set_up_disables_the_panel_and_leaves_the_controls_as_the_scene_set_them()
    {
        // Initialzie is called directly here, not through SetUp, so nothing else touches the panel
        // between clearing the list and the checks.
        picker.colorPresetButtonsList.Clear();
        picker.useHPicker = false;
        picker.hPicker!.SetActive(true);

        picker.Initialzie();

        Assert.False(picker.Enabled);
        // useHPicker is false while the control is active, so a set-up that went on to apply the
        // settings would have hidden it.
        Assert.True(picker.hPicker.ActiveSelf);
        Assert.Null(picker.CurrentPresetButton);
    }

    /// <summary>
    /// The second case is the reverse of the first, so each of the three controls is checked both
    /// shown and hidden.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Set_up_shows_the_hue_saturation_and_value_controls_as_configured(bool h, bool s, bool v)
    {
        // The flags must be set before SetUp, because Initialzie is what applies them to the
        // controls.
        picker.useHPicker = h;
        picker.useSPicker = s;
        picker.useVPicker = v;

        SetUp(usePresets: true);

        Assert.Equal([h, s, v], new[] { picker.hPicker!.ActiveSelf, picker.sPicker!.ActiveSelf, picker.vPicker!.ActiveSelf });
    }

    // The widget holds its colour as hue, saturation and value: what it reads back may differ in the last bits.
    private static void AssertClose(Color expected, Color actual)
    {
        // The largest absolute difference over the four channels decides. The limit of 0.00001 is
        // far below one step of an 8-bit channel, about 0.0039.
        var error = new[] { expected.R - actual.R, expected.G - actual.G, expected.B - actual.B, expected.A - actual.A }.Max(MathF.Abs);
        Assert.True(error < 1e-5f, $"expected {expected}, got {actual}");
    }

    // As the panels manager does: initialise once, then hide.
    private void SetUp(bool usePresets)
    {
        picker.usePresetButtons = usePresets;
        picker.Initialzie();
        picker.HideColorPanel(false);
        driver.Step();
        Assert.False(PanelShown);
    }

    /// <summary>
    /// Subscribes at once and returns a function that reads the captured counter, so each call
    /// gives the number of updates since CountRecorderUpdates ran.
    /// </summary>
    private Func<int> CountRecorderUpdates()
    {
        var count = 0;
        RuntimeStateRecorder.Singleton!.OnStateRecorderUpdated += (_, _) => count++;
        return () => count;
    }

    /// <summary>
    /// Fractions run from (0, 0) at the rectangle's X and Y to (1, 1) at the opposite corner. With
    /// X at -50 and a width of 100, a fraction of 0.85 gives local x 35, wherever the pivot lies.
    /// </summary>
    private static Vector2 ScreenPoint(SceneObject element, Vector2 fraction)
    {
        var rect = (RectTransform)element.Transform;
        var r = rect.Rect;
        return RectTransformUtility.LocalPointToScreenPoint(rect, new Vector2(r.X + (fraction.X * r.Width), r.Y + (fraction.Y * r.Height)));
    }

    /// <summary>
    /// Press and release each get a frame of their own; without the step between them the button
    /// would be up again before any frame saw it down.
    /// </summary>
    private void Click(SceneObject element)
    {
        driver.PressMouse(ScreenPoint(element, new Vector2(0.5f, 0.5f)));
        driver.Step();
        driver.ReleaseMouse();
        driver.Step();
    }

    // Presses at one point of a control, drags to another in a few frames, releases; returns the colour seen at each step.
    private Dictionary<Vector2, Color> Drag(SceneObject control, Vector2 from, Vector2 to)
    {
        var seen = new Dictionary<Vector2, Color>();
        driver.PressMouse(ScreenPoint(control, from));
        driver.Step();
        seen[from] = Widget.Color;
        // Four equal moves: from x 0.1 to 0.85 the stops are 0.2875, 0.475, 0.6625 and 0.85. The
        // colour is read after each step, once the frame has handled the move.
        for (var i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(from, to, i / 4f);
            driver.MoveMouse(ScreenPoint(control, at));
            driver.Step();
            seen[at] = Widget.Color;
        }

        driver.ReleaseMouse();
        driver.Step();
        return seen;
    }

    private static JsonElement SavedState()
    {
        var serializer = AvatarStateSerializer.Singleton!;
        var text = serializer.SerializeAvatarState(serializer.CreateCurrentAvatarState());
        // Clone detaches the element from its JsonDocument, so it can be returned and used
        // independently of that document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static Color SavedAssetColor(Guid assetGuid)
    {
        // List entries are matched by the guid of the asset's AssetSO in its lower-case hyphenated
        // form. Single makes a missing or repeated entry fail the test.
        var id = Asset(assetGuid).GetAssetSO()!.AssetGuid.ToString("D");
        var entry = SavedState().GetProperty("AvatarAssetInfoList").EnumerateArray().Single(e => e.GetProperty("AssetId").GetString() == id);
        return ReadColour(entry.GetProperty("AssetColor"));
    }

    private static Color SavedEyeColor() => ReadColour(SavedState().GetProperty("AvatarEyeColor"));

    /// <summary>
    /// Only r, g and b are read and alpha is set to 1, so comparing with a live colour works for
    /// opaque colours only.
    /// </summary>
    private static Color ReadColour(JsonElement c) =>
        new(c.GetProperty("r").GetSingle(), c.GetProperty("g").GetSingle(), c.GetProperty("b").GetSingle(), 1f);
}
