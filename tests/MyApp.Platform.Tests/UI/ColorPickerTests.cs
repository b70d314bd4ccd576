/*
 * Tests the colour picker both as a property and as a control worked by pointer. Colours set from
 * code must read back unchanged and raise no event, while clicks and drags on the saturation-value
 * square and the hue strip must raise OnColorChanged. For pointer input, Corner turns fractions of
 * a control's rectangle into a local point, which is converted to screen coordinates and passed to
 * UITestScene.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;

namespace MyApp.Platform.Tests.UI;

public sealed class ColorPickerTests
{
    /// <summary>
    /// The grey and black rows matter most: grey has no hue, and black has neither hue nor
    /// saturation, yet both must come back exactly. The alpha of 0.8 has to survive as well.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.6f, 0.9f)]
    [InlineData(0.95f, 0.9f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.0f, 0.0f, 0.0f)]
    [InlineData(0.3f, 0.05f, 0.75f)]
    public void A_colour_written_to_the_picker_reads_back_the_same(float r, float g, float b)
    {
        using var scene = new UITestScene();
        var picker = ColorPicker.CreateDefault(scene.Root, new Vector2(300, 200));
        var colour = new Color(r, g, b, 0.8f);

        picker.Color = colour;

        AssertClose(colour, picker.Color);
    }

    [Fact]
    public void A_grey_keeps_the_hue_the_strip_showed()
    {
        using var scene = new UITestScene();
        var picker = ColorPicker.CreateDefault(scene.Root, new Vector2(300, 200));
        picker.Color = new Color(0, 0, 1, 1);
        picker.Color = new Color(0.5f, 0.5f, 0.5f, 1);

        // Blue lies at 240 of 360 degrees, so the hue is 2/3. Grey defines no hue, and a reset to
        // 0 would make the strip jump to red.
        Assert.Equal(2f / 3f, picker.Hue, 4);
        Assert.Equal(0f, picker.Saturation, 4);
    }

    [Fact]
    public void Touching_the_square_and_the_strip_changes_the_colour_and_raises_the_event_setting_it_does_not()
    {
        using var scene = new UITestScene();
        var picker = ColorPicker.CreateDefault(scene.Root, new Vector2(300, 200));
        var rect = picker.Transform as RectTransform;
        rect!.AnchoredPosition = Vector2.Zero;
        var changes = new List<Color>();
        // The listener is added before the colour is set, so the empty list proves that the setter
        // is silent.
        picker.OnColorChanged.AddListener(changes.Add);
        picker.Color = new Color(1, 0, 0, 1);
        Assert.Empty(changes);

        var square = picker.GetComponentsInChildren<ColorPickerControl>().Single(c => c.Mode == ColorPickerControl.ControlMode.SaturationValue);
        // Across the square runs saturation and upwards runs value. With hue 0 the point (0.25,
        // 0.75) gives red 0.75 and green and blue 0.75 * (1 - 0.25) = 0.5625.
        var squarePoint = RectTransformUtility.LocalPointToScreenPoint(square.RectTransform, Corner(square.RectTransform, 0.25f, 0.75f));
        scene.Click(squarePoint);

        // A click presses and releases at one point, and the two together may report a single
        // change.
        Assert.Single(changes);
        AssertClose(ColorPicker.HsvToRgb(0, 0.25f, 0.75f), changes[0]);
        AssertClose(changes[0], picker.Color);

        var strip = picker.GetComponentsInChildren<ColorPickerControl>().Single(c => c.Mode == ColorPickerControl.ControlMode.Hue);
        var stripPoint = RectTransformUtility.LocalPointToScreenPoint(strip.RectTransform, Corner(strip.RectTransform, 0.5f, 1f / 3f));
        scene.Click(stripPoint);

        Assert.Equal(1f / 3f, picker.Hue, 2);
        // The strip changes the hue and leaves saturation and value from the earlier click. The
        // looser tolerance matches the two decimals allowed for the hue.
        AssertClose(ColorPicker.HsvToRgb(1f / 3f, 0.25f, 0.75f), picker.Color, 0.02f);
    }

    [Fact]
    public void Dragging_over_the_square_reports_every_step()
    {
        using var scene = new UITestScene();
        var picker = ColorPicker.CreateDefault(scene.Root, new Vector2(300, 200));
        var changes = new List<Color>();
        picker.OnColorChanged.AddListener(changes.Add);
        var square = picker.GetComponentsInChildren<ColorPickerControl>().Single(c => c.Mode == ColorPickerControl.ControlMode.SaturationValue);
        Vector2 At(float x, float y) => RectTransformUtility.LocalPointToScreenPoint(square.RectTransform, Corner(square.RectTransform, x, y));

        // Four pointer positions must give four events, including the tiny second move, so no drag
        // threshold may swallow it. The last point lies outside the square and is clamped to
        // saturation 1 and value 0.
        scene.Drag(At(0.1f, 0.9f), At(0.12f, 0.9f), At(0.5f, 0.5f), At(2f, -1f));

        Assert.Equal(4, changes.Count);
        Assert.Equal(1f, picker.Saturation, 4);
        Assert.Equal(0f, picker.Value, 4);
    }

    private static Vector2 Corner(RectTransform rect, float fx, float fy)
    {
        // The rectangle's own X and Y are added because its origin need not be its corner: with X
        // = -50 and width 100, a fraction of 0.25 gives -25.
        var r = rect.Rect;
        return new Vector2(r.X + (fx * r.Width), r.Y + (fy * r.Height));
    }

    /// <summary>
    /// The tolerance applies to each channel separately, alpha included, and a difference equal to
    /// it still passes.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
