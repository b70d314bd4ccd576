/*
 * Computes a square, opaque picture one pixel at a time. Build converts the authored colours once,
 * then for each (u, v) takes the vertical Gradient as the base and blends in the accent by an
 * amount the chosen pattern gives. The patterns match at u = 0 and u = 1, so the sides join
 * without a seam; v does not wrap.
 */
using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Imaging;

/// <summary>Calm background pictures: a vertical gradient with an optional pattern that repeats seamlessly around the capsule.</summary>
internal static class BackgroundTexture
{
    public static RgbaImage Build(BackgroundDefinition bg, int size = 512)
    {
        var stops = bg.Colors.Select(ColorMath.Rgb).ToArray();
        if (stops.Length == 0)
        {
            throw new InvalidDataException($"Background {bg.Key} has no colours.");
        }

        var accent = ColorMath.Rgb(bg.Accent);
        return RgbaImage.Generate(size, size, (u, v) =>
        {
            var c = Gradient(stops, v);
            switch (bg.Pattern)
            {
                case "gradient":
                    // A soft band centred on v = 0.55. At v = 0.67 the glow is e^-1, about 0.37,
                    // giving an accent share of about 0.09.
                    var glow = MathF.Exp(-Sq((v - 0.55f) / 0.12f));
                    c = Vector3.Lerp(c, accent, 0.25f * glow);
                    break;
                case "dots":
                    c = Vector3.Lerp(c, accent, 0.45f * Dots(u, v, 12));
                    break;
                case "waves":
                    // The ripple makes three whole turns over u; a fractional count would leave a
                    // seam.
                    var wave = 0.5f + 0.5f * MathF.Sin((v * 22f + 0.35f * MathF.Sin(u * MathF.Tau * 3f)) * MathF.PI);
                    // Only wave crests show, and their strength grows from 0.07 at v = 0 to 0.25
                    // at v = 1.
                    c = Vector3.Lerp(c, accent, 0.18f * Sdf.SmoothStep(0.75f, 0.95f, wave) * (0.4f + v));
                    break;
                case "stars":
                    c = Vector3.Lerp(c, accent, Stars(u, v, bg.Seed));
                    break;
                default:
                    throw new InvalidDataException($"Unknown background pattern {bg.Pattern}.");
            }

            return new Vector4(c, 1f);
        });
    }

    private static Vector3 Gradient(Vector3[] stops, float t)
    {
        if (stops.Length == 1)
        {
            return stops[0];
        }

        var x = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        // The cap keeps stops[i + 1] in range at t = 1. With three stops, t = 1 gives x = 2, i =
        // 1, f = 1, which is exactly the last stop; t = 0.75 gives halfway between stops 1 and 2.
        var i = Math.Min((int)x, stops.Length - 2);
        var f = x - i;
        return Vector3.Lerp(stops[i], stops[i + 1], f * f * (3f - 2f * f));
    }

    private static float Dots(float u, float v, int count)
    {
        var row = MathF.Floor(v * count);
        // Odd rows move by half a cell, which staggers the dots.
        var shift = ((int)row & 1) == 0 ? 0f : 0.5f;
        var fx = u * count + shift;
        var dx = fx - MathF.Floor(fx) - 0.5f;
        var dy = v * count - row - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        return 1f - Sdf.SmoothStep(0.16f, 0.2f, r);
    }

    private static float Stars(float u, float v, int seed)
    {
        const int cells = 24;
        var cx = (int)MathF.Floor(u * cells);
        var cy = (int)MathF.Floor(v * cells);
        var total = 0f;
        // A star near its cell's edge spills into the next cell, so neighbours are checked too.
        // The largest radius, 0.0045, is far below the cell width of 1/24, so one ring is enough.
        for (var oy = -1; oy <= 1; oy++)
        {
            for (var ox = -1; ox <= 1; ox++)
            {
                // The hash uses the wrapped column while sx keeps the unwrapped one: column -1
                // becomes 23, so the right edge's star is repeated just left of u = 0. Adding
                // cells handles C#'s negative remainder.
                var gx = ((cx + ox) % cells + cells) % cells;
                var gy = cy + oy;
                if (ColorMath.Hash(gx, gy, seed) > 0.45f)
                {
                    continue;
                }

                var sx = (cx + ox + ColorMath.Hash(gx, gy, seed + 1)) / cells;
                var sy = (gy + ColorMath.Hash(gx, gy, seed + 2)) / cells;
                var size = 0.0015f + 0.003f * ColorMath.Hash(gx, gy, seed + 3);
                var d = MathF.Sqrt(Sq(u - sx) + Sq(v - sy));
                total = MathF.Max(total, (1f - Sdf.SmoothStep(size * 0.3f, size, d)) * (1f - v * 0.6f));
            }
        }

        return total;
    }

    private static float Sq(float v) => v * v;
}
