/*
 * Converts colour channels between sRGB and linear light and supplies a repeatable hash for
 * patterns; it keeps no state.
 */
using System.Numerics;

namespace MyApp.Content.Imaging;

/// <summary>sRGB transfer functions and small colour helpers.</summary>
internal static class ColorMath
{
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float c)
    {
        // Keeps out-of-range light within what sRGB can show; ToLinear does not clamp.
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    public static Vector3 ToLinear(Vector3 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));

    public static Vector3 ToSrgb(Vector3 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z));

    public static Vector3 Rgb(float[] c) => new(c[0], c[1], c[2]);

    /// <summary>A smooth pseudo-random value in 0..1 from integer coordinates, the same on every machine.</summary>
    public static float Hash(int x, int y, int seed)
    {
        // The products are meant to wrap; a checked context would throw.
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the largest result is
            // 16777215/16777216, just below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
