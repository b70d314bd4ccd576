/*
 * Holds a picture as one flat byte array, four bytes per pixel, and converts to and from 0..1
 * vectors at its edges. Set and Get do that conversion; Sample blends four Get results, Generate
 * fills a new picture through Set, and Draw composites one picture over another using both. Alpha
 * is stored beside the colour, not multiplied into it.
 */
using System.Numerics;

namespace MyApp.Content.Imaging;

/// <summary>An 8-bit RGBA picture, rows from the top; colours are sRGB.</summary>
internal sealed class RgbaImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Starts as zeros, which is transparent black.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>
    /// Coordinates must lie inside the picture: an x equal to Width would land on the next row.
    /// </summary>
    public void Set(int x, int y, Vector4 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.X);
        Pixels[i + 1] = ToByte(c.Y);
        Pixels[i + 2] = ToByte(c.Z);
        Pixels[i + 3] = ToByte(c.W);
    }

    public Vector4 Get(int x, int y)
    {
        // Clamping repeats the border pixels, which lets Sample ask for neighbours beyond the
        // edge.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    /// <summary>Bilinear sample at texture coordinates (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        // Pixel centres lie at half steps. With Width 4, u = 0.5 gives x = 1.5, an even mix of
        // columns 1 and 2.
        var x = uv.X * Width - 0.5f;
        var y = uv.Y * Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var top = Vector4.Lerp(Get(x0, y0), Get(x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Get(x0, y0 + 1), Get(x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>Fills every pixel from a function of its centre in 0..1 coordinates, row by row in parallel.</summary>
    public static RgbaImage Generate(int width, int height, Func<float, float, Vector4> shade)
    {
        var image = new RgbaImage(width, height);
        // The shade function is called from several threads at once, so it must not change shared
        // state. Rows do not overlap in the array.
        Parallel.For(0, height, y =>
        {
            for (var x = 0; x < width; x++)
            {
                image.Set(x, y, shade((x + 0.5f) / width, (y + 0.5f) / height));
            }
        });
        return image;
    }

    /// <summary>Places another picture with its top-left corner at (x, y), blending by its alpha.</summary>
    public void Draw(RgbaImage source, int left, int top)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var tx = left + x;
                var ty = top + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                {
                    continue;
                }

                var s = source.Get(x, y);
                var d = Get(tx, ty);
                // The source covers the target, which shows through by 1 - s.W. The colour sum is
                // weighted by alpha, so it is divided by the combined alpha again; at zero alpha
                // that division is skipped.
                var a = s.W + d.W * (1f - s.W);
                var rgb = a <= 0f ? Vector3.Zero : (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - s.W)) / a;
                Set(tx, ty, new Vector4(rgb, a));
            }
        }
    }

    /// <summary>
    /// Rounds to the nearest step and clamps, so 1.2 becomes 255 and -0.1 becomes 0.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
