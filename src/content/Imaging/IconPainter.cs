/*
 * Pixel-level painting on finished pictures: each method returns a new image and leaves its inputs
 * untouched. Empty measures the distance to a drawn mark and composites it with Over, Tile cuts a
 * rounded shape by distance, Monochrome recolours by brightness, and Sheet lays icons out in a
 * grid. Colours use straight, not premultiplied, alpha.
 */
using System.Numerics;
using MyApp.Content.Geometry;

namespace MyApp.Content.Imaging;

/// <summary>2D touches on icons: the "empty" mark, rounded tiles for backgrounds, monochrome tab glyphs, contact sheets.</summary>
internal static class IconPainter
{
    /// <summary>The glyph faded, with a ring and a slash across it.</summary>
    public static RgbaImage Empty(RgbaImage glyph)
    {
        var size = glyph.Width;
        var result = new RgbaImage(size, glyph.Height);
        var mark = new Vector3(0.45f, 0.45f, 0.5f);
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var g = glyph.Get(x, y);
                // Pixel centres mapped to -0.5..0.5, so the mark is centred and scales with the
                // icon.
                var u = (x + 0.5f) / size - 0.5f;
                var v = (y + 0.5f) / glyph.Height - 0.5f;
                var r = MathF.Sqrt(u * u + v * v);
                var ring = MathF.Abs(r - 0.4f);
                // Dividing by the square root of 2 gives the true distance to the line u + v = 0.
                var slash = MathF.Abs(u + v) / MathF.Sqrt(2f);
                // Outside the ring the slash distance is replaced by 1, far beyond the stroke
                // width, so the slash ends at the ring.
                var d = MathF.Min(ring, r < 0.4f ? slash : 1f);
                // Full strength up to 0.028 from the line, then a fade over 1.5 pixels to smooth
                // the edge.
                var coverage = 1f - Sdf.SmoothStep(0.028f, 0.028f + 1.5f / size, d);
                var faded = new Vector4(g.X, g.Y, g.Z, g.W * 0.35f);
                result.Set(x, y, Over(new Vector4(mark, coverage), faded));
            }
        }

        return result;
    }

    /// <summary>A picture scaled into a square tile with rounded corners.</summary>
    public static RgbaImage Tile(RgbaImage picture, int size)
    {
        return RgbaImage.Generate(size, size, (u, v) =>
        {
            var c = picture.Sample(new Vector2(u, v));
            // Distance beyond an inner square of half-width 0.34; subtracting the 0.12 corner
            // radius makes d zero on the outline. The tile thus reaches 0.46 from the centre,
            // leaving a 4% margin on each side.
            var dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.34f, 0f);
            var dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.34f, 0f);
            var d = MathF.Sqrt(dx * dx + dy * dy) - 0.12f;
            var inside = 1f - Sdf.SmoothStep(-0.5f / size, 0.5f / size, d);
            // The tile shape replaces the picture's own alpha.
            return new Vector4(c.X, c.Y, c.Z, inside);
        });
    }

    /// <summary>Same shape, one colour: the picture's luminance shades a dark grey.</summary>
    public static RgbaImage Monochrome(RgbaImage picture, Vector3 tint)
    {
        var result = new RgbaImage(picture.Width, picture.Height);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.Get(x, y);
                // The channel weights add up to 1, so black gives 0.6 and white 1: shading stays
                // visible but never turns the tint black.
                var l = 0.6f + 0.4f * (0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z);
                result.Set(x, y, new Vector4(tint * l, c.W));
            }
        }

        return result;
    }

    /// <summary>Icons in rows on a light grey card, for looking at them all at once.</summary>
    public static RgbaImage Sheet(IReadOnlyList<RgbaImage> icons, int columns, int padding = 8)
    {
        var cellWidth = icons.Max(i => i.Width) + padding;
        var cellHeight = icons.Max(i => i.Height) + padding;
        // Rounds up so a partly filled last row gets space: 10 icons in 4 columns give 13 / 4 = 3
        // rows.
        var rows = (icons.Count + columns - 1) / columns;
        var sheet = RgbaImage.Generate(columns * cellWidth, Math.Max(rows, 1) * cellHeight, (_, _) => new Vector4(0.93f, 0.93f, 0.95f, 1f));
        for (var i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            // Centres each icon in its cell. With 4 columns, icon 5 lands in column 1, row 1,
            // counted from zero.
            sheet.Draw(icon, i % columns * cellWidth + (cellWidth - icon.Width) / 2, i / columns * cellHeight + (cellHeight - icon.Height) / 2);
        }

        return sheet;
    }

    private static Vector4 Over(Vector4 top, Vector4 bottom)
    {
        var a = top.W + bottom.W * (1f - top.W);
        // Both layers are fully transparent here, and dividing by a would give NaN.
        if (a <= 0f)
        {
            return Vector4.Zero;
        }

        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(bottom.X, bottom.Y, bottom.Z) * bottom.W * (1f - top.W)) / a;
        return new Vector4(rgb, a);
    }
}
