namespace MyApp.Platform.Animation;

/// <summary>Finding the key span of a time, shared by the curve kinds.</summary>
internal static class KeyTimes
{
    /// <summary>The key at or before the time, the fraction towards the next key, and the span's length in seconds.</summary>
    public static (int Key, float Fraction, float Span) Locate(float[] times, float time)
    {
        if (times.Length == 1 || time <= times[0])
        {
            return (0, 0f, 0f);
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return (last, 0f, 0f);
        }

        var index = Array.BinarySearch(times, time);
        var k = index >= 0 ? index : ~index - 1;
        if (k >= last)
        {
            return (last, 0f, 0f);
        }

        var span = times[k + 1] - times[k];
        return span <= 0f ? (k + 1, 0f, 0f) : (k, (time - times[k]) / span, span);
    }

    /// <summary>The cubic Hermite basis at a fraction t.</summary>
    public static (float H00, float H10, float H01, float H11) Hermite(float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return ((2f * t3) - (3f * t2) + 1f, t3 - (2f * t2) + t, (-2f * t3) + (3f * t2), t3 - t2);
    }
}
