/*
 * Holds a colour as floats and converts to and from bytes, where 255 corresponds to 1; channels
 * are limited to the byte range only when read as bytes.
 */
namespace MyApp.Platform.Core;

/// <summary>A colour of four 32-bit float channels, nominally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// t is not clamped, so 2 goes as far beyond b again.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public byte RByte => ToByte(R);

    public byte GByte => ToByte(G);

    public byte BByte => ToByte(B);

    public byte AByte => ToByte(A);

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
