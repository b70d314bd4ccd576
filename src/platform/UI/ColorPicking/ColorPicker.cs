using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.UI.ColorPicking;

/// <summary>
/// A colour picker widget: a colour held as hue, saturation and value (plus alpha), changed by its controls (a hue
/// strip, a saturation/value square, sliders) and readable and writable in code. Only changes made through the
/// controls raise <see cref="OnColorChanged"/>; setting <see cref="Color"/> does not.
/// </summary>
public sealed class ColorPicker : Component
{
    private float hue;
    private float saturation;
    private float value = 1f;
    private float alpha = 1f;

    /// <summary>Raised with the new colour after a control changed it.</summary>
    public UIEvent<Color> OnColorChanged { get; private set; } = new();

    /// <summary>The colour; setting a grey keeps the hue the controls show.</summary>
    public Color Color
    {
        get => HsvToRgb(hue, saturation, value, alpha);
        set => SetColor(value, notify: false);
    }

    /// <summary>Hue in 0..1 (red at 0, green at 1/3, blue at 2/3).</summary>
    public float Hue => hue;

    public float Saturation => saturation;

    public float Value => value;

    public float Alpha => alpha;

    /// <summary>Sets the colour, raising <see cref="OnColorChanged"/> when asked.</summary>
    public void SetColor(Color color, bool notify)
    {
        var (h, s, v) = RgbToHsv(color);

        // A grey has no hue of its own, and black no saturation: keep what the controls showed.
        if (s <= 0 || v <= 0)
        {
            h = hue;
        }

        if (v <= 0)
        {
            s = saturation;
        }

        SetHsv(h, s, v, color.A, notify);
    }

    /// <summary>Sets hue, saturation and value (each 0..1), raising <see cref="OnColorChanged"/> when asked.</summary>
    public void SetHsv(float h, float s, float v, float a, bool notify)
    {
        hue = Wrap01(h);
        saturation = Math.Clamp(s, 0f, 1f);
        value = Math.Clamp(v, 0f, 1f);
        alpha = Math.Clamp(a, 0f, 1f);
        if (notify)
        {
            OnColorChanged.Invoke(Color);
        }
    }

    /// <summary>Builds the usual widget under a parent: a saturation/value square with a hue strip to its right.</summary>
    public static ColorPicker CreateDefault(Transform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = SceneObject.CreateUI("Colour picker", parent);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = size;
        var picker = root.AddComponent<ColorPicker>();
        var strip = MathF.Max(16f, size.X * 0.12f);
        var gap = MathF.Max(8f, size.X * 0.04f);
        var square = Part(rect, "Saturation and value", ColorPickerControl.ControlMode.SaturationValue);
        square.RectTransform.AnchorMin = Vector2.Zero;
        square.RectTransform.AnchorMax = Vector2.One;
        square.RectTransform.OffsetMin = Vector2.Zero;
        square.RectTransform.OffsetMax = new Vector2(-(strip + gap), 0);
        var hueStrip = Part(rect, "Hue", ColorPickerControl.ControlMode.Hue);
        hueStrip.Vertical = true;
        hueStrip.RectTransform.AnchorMin = new Vector2(1, 0);
        hueStrip.RectTransform.AnchorMax = Vector2.One;
        hueStrip.RectTransform.Pivot = new Vector2(1, 0.5f);
        hueStrip.RectTransform.SizeDelta = new Vector2(strip, 0);
        hueStrip.RectTransform.AnchoredPosition = Vector2.Zero;
        return picker;
    }

    public static (float H, float S, float V) RgbToHsv(Color c)
    {
        var r = Math.Clamp(c.R, 0f, 1f);
        var g = Math.Clamp(c.G, 0f, 1f);
        var b = Math.Clamp(c.B, 0f, 1f);
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        var h = 0f;
        if (delta > 0)
        {
            if (max == r)
            {
                h = (g - b) / delta;
            }
            else if (max == g)
            {
                h = 2f + ((b - r) / delta);
            }
            else
            {
                h = 4f + ((r - g) / delta);
            }

            h = Wrap01(h / 6f);
        }

        var s = max > 0 ? delta / max : 0f;
        return (h, s, max);
    }

    public static Color HsvToRgb(float h, float s, float v, float a = 1f)
    {
        h = Wrap01(h) * 6f;
        var sector = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1 - s);
        var q = v * (1 - (s * f));
        var t = v * (1 - (s * (1 - f)));
        return sector switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    protected override void OnCloned(Component original) => OnColorChanged = new UIEvent<Color>();

    private static ColorPickerControl Part(RectTransform parent, string name, ColorPickerControl.ControlMode mode)
    {
        var control = SceneObject.CreateUI(name, parent).AddComponent<ColorPickerControl>();
        control.Mode = mode;
        return control;
    }

    private static float Wrap01(float x)
    {
        var r = x - MathF.Floor(x);
        return r >= 1f ? 0f : r;
    }
}
