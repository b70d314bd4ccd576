/*
 * Builds the colour panel as a tree of UI objects and hands their references to one
 * UI_ColorPicker. Build lays out the swatch row first, then the extend button and the extended
 * part, and only then sets the layer and hides the panel, because the layer pass has to see the
 * finished tree. The helpers share the size constants, so swatch positions, corner radii and the
 * extend button shift together when one changes.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.UI.ColorPanel;

namespace MyApp.Scenes;

/// <summary>
/// The colour panel above the drawer: a row of preset swatches with the extend button, and above it the extended
/// part with the colour widget (saturation/value square, hue strip, value slider). Hidden until an asset opens it;
/// the panels manager takes it from the context, initialises it once and hides it.
/// </summary>
internal static class ColorPanelSection
{
    private const float RowHeight = 150f;
    private const float PanelWidth = 1000f;
    private const float SwatchSize = 96f;

    /// <summary>
    /// Array order is the left-to-right order in the row. Seven swatches fit: the last ends at x =
    /// 834 and the extend button begins at 874, so an eighth, centred at 904, would overlap it.
    /// </summary>
    private static readonly Color[] PresetColors =
    [
        new(0.95f, 0.94f, 0.92f, 1f),
        new(0.16f, 0.16f, 0.19f, 1f),
        new(0.86f, 0.26f, 0.27f, 1f),
        new(0.96f, 0.72f, 0.24f, 1f),
        new(0.3f, 0.66f, 0.44f, 1f),
        new(0.27f, 0.45f, 0.85f, 1f),
        new(0.6f, 0.38f, 0.78f, 1f),
    ];

    public static UI_ColorPicker Build(GameSceneContext context, Transform parent)
    {
        var panel = UiBuilder.Rect("ColorPanel", parent, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(PanelWidth, RowHeight));
        // A bottom pivot keeps the lower edge 300 units above the parent's bottom, whatever the
        // row height.
        panel.Pivot = new Vector2(0.5f, 0f);
        Card(panel, 48f);
        var picker = context.Add(panel.SceneObject.AddComponent<UI_ColorPicker>());

        // Centre of the first swatch: a 30 unit margin plus half of 96 gives 78. Each further
        // centre is 96 + 22 = 118 to the right, so the second is at 196.
        var x = 30f + (SwatchSize / 2f);
        for (var i = 0; i < PresetColors.Length; i++)
        {
            picker.colorPresetButtonsList.Add(Preset(panel, i, PresetColors[i], x));
            x += SwatchSize + 22f;
        }

        picker.extendButton = ExtendButton(panel);
        BuildExtendedPanel(picker, panel);

        // Inactive objects are included because the extended part is already switched off here.
        // Anything added below the panel after this loop has to set its own layer.
        foreach (var child in panel.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            child.SceneObject.Layer = UiBuilder.UiLayer;
        }

        panel.SceneObject.SetActive(false);
        return picker;
    }

    private static void BuildExtendedPanel(UI_ColorPicker picker, RectTransform panel)
    {
        var extended = UiBuilder.Rect("ExtendedPanel", panel, new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(PanelWidth, 600f));
        // Anchored to the row's top edge with its own pivot at the bottom, the part grows upwards
        // and starts 20 units above the row.
        extended.Pivot = new Vector2(0.5f, 0f);
        Card(extended, 48f);

        var widget = ColorPicker.CreateDefault(extended, new Vector2(920f, 440f));
        var widgetRect = (RectTransform)widget.Transform;
        // The widget hangs 40 units below the top and takes 440, so it ends at 480; the value
        // slider fills 500 to 560 of the 600, leaving 20 between them.
        widgetRect.AnchorMin = widgetRect.AnchorMax = new Vector2(0.5f, 1f);
        widgetRect.Pivot = new Vector2(0.5f, 1f);
        widgetRect.AnchoredPosition = new Vector2(0f, -40f);

        var value = SceneObject.CreateUI("Value", extended).AddComponent<ColorPickerControl>();
        value.Mode = ColorPickerControl.ControlMode.Value;
        // The slider sits outside the widget's tree, so it is tied to the widget explicitly.
        value.Picker = widget;
        value.RectTransform.AnchorMin = value.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        value.RectTransform.Pivot = new Vector2(0.5f, 0f);
        value.RectTransform.SizeDelta = new Vector2(920f, 60f);
        value.RectTransform.AnchoredPosition = new Vector2(0f, 40f);

        picker.colorWidget = widget;
        picker.pickerExtendedPanel = extended.SceneObject;
        // The search covers just the widget's own tree, which the value slider is not part of;
        // that one is assigned directly after the loop.
        foreach (var control in widget.GetComponentsInChildren<ColorPickerControl>(includeInactive: true))
        {
            if (control.Mode == ColorPickerControl.ControlMode.Hue)
            {
                picker.hPicker = control.SceneObject;
            }
            else if (control.Mode == ColorPickerControl.ControlMode.SaturationValue)
            {
                picker.sPicker = control.SceneObject;
            }
        }

        picker.vPicker = value.SceneObject;
        extended.SceneObject.SetActive(false);
    }

    private static UI_ColorPresetButton Preset(RectTransform panel, int index, Color color, float x)
    {
        var rim = UiBuilder.Rect("Preset " + index, panel, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(SwatchSize, SwatchSize));
        var rimImage = rim.SceneObject.AddComponent<Image>();
        // Half the side length turns the square into a circle. The swatch inside is 14 smaller, so
        // a rim 7 units wide stays visible around it.
        rimImage.CornerRadius = SwatchSize / 2f;
        UiPalette.Themed(rim.SceneObject, rimImage, UiPalette.Control);
        var swatch = UiBuilder.Rect("Swatch", rim, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwatchSize - 14f, SwatchSize - 14f));
        var swatchImage = swatch.SceneObject.AddComponent<Image>();
        swatchImage.CornerRadius = (SwatchSize - 14f) / 2f;
        // The swatch covers most of the rim, so it lets taps through to the rim image that the
        // button uses.
        swatchImage.RaycastTarget = false;

        var button = rim.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rimImage;
        var preset = rim.SceneObject.AddComponent<UI_ColorPresetButton>();
        preset.button = button;
        preset.image = swatchImage;
        preset.startingColor = color;
        // Runs last because it needs both the image and the starting colour assigned above.
        preset.SetStartingColorToImage();
        return preset;
    }

    private static Button ExtendButton(RectTransform panel)
    {
        // Mirrors the first swatch: its centre lies 30 + 48 = 78 units in from the right edge.
        var rect = UiBuilder.Rect("ExtendButton", panel, new Vector2(1f, 0.5f), new Vector2(-30f - (SwatchSize / 2f), 0f), new Vector2(SwatchSize, SwatchSize));
        var image = rect.SceneObject.AddComponent<Image>();
        image.CornerRadius = SwatchSize / 2f;
        UiPalette.Themed(rect.SceneObject, image, UiPalette.Control);
        var glyph = UiBuilder.Label("Glyph", rect, "+", 64f, UiPalette.Ink.Light, new Vector2(0f, 3f), new Vector2(SwatchSize, SwatchSize));
        UiPalette.Themed(rect.SceneObject, glyph.SceneObject.GetComponent<Text>(), UiPalette.Ink);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    private static void Card(RectTransform rect, float radius)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.CornerRadius = radius;
        UiPalette.Themed(rect.SceneObject, image, UiPalette.Paper);
    }
}
