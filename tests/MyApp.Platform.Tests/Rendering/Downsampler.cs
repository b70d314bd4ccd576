namespace MyApp.Platform.Tests.Rendering;

/// <summary>
/// Filters a supersampled RGBA picture down to its size on the CPU: each pixel is the mean of its block of samples,
/// taken in linear light so that edges against dark or light backgrounds keep their brightness. The GPU filter of
/// supersampled render targets is checked against it.
/// </summary>
internal static class Downsampler
{
    // Linear light in 16-bit steps; the mean of a block is looked up in a table of this many entries.
    private const int LinearMax = 65535;
    private const int EncodeSteps = 8192;

    private static readonly ushort[] ToLinear = BuildToLinear();
    private static readonly byte[] ToEncoded = BuildToEncoded();

    /// <summary>A picture of width x height from one of (width * factor) x (height * factor), both RGBA and top row first.</summary>
    public static byte[] Box(ReadOnlySpan<byte> samples, int width, int height, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(factor);
        var sampleWidth = width * factor;
        if (samples.Length != sampleWidth * height * factor * 4)
        {
            throw new ArgumentException($"{samples.Length} bytes are not a {sampleWidth}x{height * factor} RGBA picture.", nameof(samples));
        }

        var result = new byte[width * height * 4];
        var count = factor * factor;

        // A block's sum of linear values times this, shifted down, is its index into the encoding table.
        var scale = ((long)(EncodeSteps - 1) << 24) / ((long)LinearMax * count);
        var linear = ToLinear;
        var encoded = ToEncoded;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < factor; sy++)
                {
                    var s = ((((y * factor) + sy) * sampleWidth) + (x * factor)) * 4;
                    for (var sx = 0; sx < factor; sx++, s += 4)
                    {
                        r += linear[samples[s]];
                        g += linear[samples[s + 1]];
                        b += linear[samples[s + 2]];
                        a += samples[s + 3];
                    }
                }

                var d = ((y * width) + x) * 4;
                result[d] = encoded[(int)(((r * scale) + (1L << 23)) >> 24)];
                result[d + 1] = encoded[(int)(((g * scale) + (1L << 23)) >> 24)];
                result[d + 2] = encoded[(int)(((b * scale) + (1L << 23)) >> 24)];
                result[d + 3] = (byte)((a + (count / 2)) / count);
            }
        }

        return result;
    }

    private static ushort[] BuildToLinear()
    {
        var table = new ushort[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i / 255.0;
            var l = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
            table[i] = (ushort)Math.Round(l * LinearMax);
        }

        return table;
    }

    private static byte[] BuildToEncoded()
    {
        var table = new byte[EncodeSteps];
        for (var i = 0; i < EncodeSteps; i++)
        {
            var l = i / (double)(EncodeSteps - 1);
            var c = l <= 0.0031308 ? l * 12.92 : (1.055 * Math.Pow(l, 1.0 / 2.4)) - 0.055;
            table[i] = (byte)Math.Clamp((int)Math.Round(c * 255.0), 0, 255);
        }

        return table;
    }
}
