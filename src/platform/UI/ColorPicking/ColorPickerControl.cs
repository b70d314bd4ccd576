using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI.ColorPicking;

/// <summary>One control of a colour picker: the hue strip, the saturation/value square, or a saturation, value or alpha slider.</summary>
public sealed class ColorPickerControl : Graphic, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler
{
    private static readonly Color[] HueStops =
    [
        new(1, 0, 0, 1), new(1, 1, 0, 1), new(0, 1, 0, 1), new(0, 1, 1, 1), new(0, 0, 1, 1), new(1, 0, 1, 1), new(1, 0, 0, 1),
    ];

    /// <summary>What the control changes.</summary>
    public enum ControlMode
    {
        Hue,
        SaturationValue,
        Saturation,
        Value,
        Alpha,
    }

    public ControlMode Mode { get; set; } = ControlMode.Hue;

    /// <summary>For the strip and sliders: runs bottom (0) to top (1) instead of left to right.</summary>
    public bool Vertical { get; set; }

    /// <summary>The picker changed; the nearest picker above when not set.</summary>
    public ColorPicker? Picker { get; set; }

    public Color MarkerColor { get; set; } = Color.White;

    private ColorPicker? EffectivePicker => Picker ?? GetComponentInParent<ColorPicker>();

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Pick(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Pick(eventData.Position);
    }

    /// <summary>Sets the picker from a point of this control given as fractions of its rect (0..1 from the lower-left).</summary>
    public void PickNormalized(Vector2 fraction)
    {
        var picker = EffectivePicker;
        if (picker is null)
        {
            return;
        }

        var x = Math.Clamp(fraction.X, 0f, 1f);
        var y = Math.Clamp(fraction.Y, 0f, 1f);
        var along = Vertical ? y : x;
        var (h, s, v, a) = (picker.Hue, picker.Saturation, picker.Value, picker.Alpha);
        switch (Mode)
        {
            case ControlMode.Hue:
                // The top (or right) end is red again; keep it at hue 1 rather than jumping to 0 on the strip.
                h = Math.Min(along, 0.9999f);
                break;
            case ControlMode.SaturationValue:
                s = x;
                v = y;
                break;
            case ControlMode.Saturation:
                s = along;
                break;
            case ControlMode.Value:
                v = along;
                break;
            case ControlMode.Alpha:
                a = along;
                break;
        }

        picker.SetHsv(h, s, v, a, notify: true);
    }

    internal override void Draw(in UIDrawArgs args)
    {
        var picker = EffectivePicker;
        if (picker is null)
        {
            return;
        }

        var rect = args.DrawRect;
        var alpha = FinalColor(args.Alpha).A;
        var (h, s, v) = (picker.Hue, picker.Saturation, picker.Value);
        Vector2 marker;
        switch (Mode)
        {
            case ControlMode.SaturationValue:
                // White to the pure hue across, then black fading in downwards: exactly V * lerp(white, hue, S).
                // (One four-colour quad would be split into two triangles and show a diagonal.)
                var pure = ColorPicker.HsvToRgb(h, 1, 1);
                Draw2D.Gradient(rect, WithAlpha(Color.White, alpha), WithAlpha(pure, alpha), WithAlpha(Color.White, alpha), WithAlpha(pure, alpha));
                Draw2D.Gradient(rect, WithAlpha(Color.Black, 0), WithAlpha(Color.Black, 0), WithAlpha(Color.Black, alpha), WithAlpha(Color.Black, alpha));
                marker = new Vector2(rect.X + (s * rect.Width), rect.YMax - (v * rect.Height));
                break;
            case ControlMode.Hue:
                for (var i = 0; i < 6; i++)
                {
                    DrawSegment(rect, i / 6f, (i + 1) / 6f, WithAlpha(HueStops[i], alpha), WithAlpha(HueStops[i + 1], alpha));
                }

                marker = Along(rect, h);
                break;
            default:
                var (from, to, at) = Mode switch
                {
                    ControlMode.Saturation => (ColorPicker.HsvToRgb(h, 0, v), ColorPicker.HsvToRgb(h, 1, v), s),
                    ControlMode.Value => (Color.Black, ColorPicker.HsvToRgb(h, s, 1), v),
                    _ => (WithAlpha(picker.Color, 0), WithAlpha(picker.Color, 1), picker.Alpha),
                };
                DrawSegment(rect, 0, 1, WithAlpha(from, from.A * alpha), WithAlpha(to, to.A * alpha));
                marker = Along(rect, at);
                break;
        }

        var radius = MathF.Max(4f, MathF.Min(rect.Width, rect.Height) * (Mode == ControlMode.SaturationValue ? 0.04f : 0.35f));
        Draw2D.CircleOutline(marker, radius + 1.5f, 1.5f, WithAlpha(Color.Black, 0.6f * alpha));
        Draw2D.CircleOutline(marker, radius, 2f, WithAlpha(MarkerColor, alpha));
    }

    private void Pick(Vector2 screen)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, out var local))
        {
            return;
        }

        var r = RectTransform.Rect;
        PickNormalized(new Vector2((local.X - r.X) / Math.Max(1e-6f, r.Width), (local.Y - r.Y) / Math.Max(1e-6f, r.Height)));
    }

    private Vector2 Along(Rect rect, float t) => Vertical
        ? new Vector2(rect.X + (rect.Width * 0.5f), rect.YMax - (t * rect.Height))
        : new Vector2(rect.X + (t * rect.Width), rect.Y + (rect.Height * 0.5f));

    // Drawing space has y down: a vertical control runs from its bottom edge (t = 0) to its top edge (t = 1).
    private void DrawSegment(Rect rect, float t0, float t1, Color c0, Color c1)
    {
        if (Vertical)
        {
            var top = rect.YMax - (t1 * rect.Height);
            var segment = new Rect(rect.X, top, rect.Width, (t1 - t0) * rect.Height);
            Draw2D.Gradient(segment, c1, c1, c0, c0);
        }
        else
        {
            var segment = new Rect(rect.X + (t0 * rect.Width), rect.Y, (t1 - t0) * rect.Width, rect.Height);
            Draw2D.Gradient(segment, c0, c1, c0, c1);
        }
    }

    private static Color WithAlpha(Color c, float a) => c with { A = a };
}
