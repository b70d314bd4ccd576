namespace MyApp.Platform;

/// <summary>
/// Filters a supersampled RGBA picture down to its size: each pixel is the mean of its block of samples, taken in
/// linear light so that edges against dark or light backgrounds keep their brightness.
/// </summary>
internal static class Downsampler
{
    private const int LinearSteps = 8192;

    private static readonly float[] ToLinear = BuildToLinear();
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
        var scale = (LinearSteps - 1) / (float)count;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0;
                var a = 0;
                for (var sy = 0; sy < factor; sy++)
                {
                    var row = (((y * factor) + sy) * sampleWidth) + (x * factor);
                    for (var sx = 0; sx < factor; sx++)
                    {
                        var s = (row + sx) * 4;
                        r += ToLinear[samples[s]];
                        g += ToLinear[samples[s + 1]];
                        b += ToLinear[samples[s + 2]];
                        a += samples[s + 3];
                    }
                }

                var d = ((y * width) + x) * 4;
                result[d] = ToEncoded[(int)((r * scale) + 0.5f)];
                result[d + 1] = ToEncoded[(int)((g * scale) + 0.5f)];
                result[d + 2] = ToEncoded[(int)((b * scale) + 0.5f)];
                result[d + 3] = (byte)((a + (count / 2)) / count);
            }
        }

        return result;
    }

    private static float[] BuildToLinear()
    {
        var table = new float[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i / 255f;
            table[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }

        return table;
    }

    private static byte[] BuildToEncoded()
    {
        var table = new byte[LinearSteps];
        for (var i = 0; i < LinearSteps; i++)
        {
            var l = i / (float)(LinearSteps - 1);
            var c = l <= 0.0031308f ? l * 12.92f : (1.055f * MathF.Pow(l, 1f / 2.4f)) - 0.055f;
            table[i] = (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
        }

        return table;
    }
}
