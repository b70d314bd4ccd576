using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Animation;

/// <summary>
/// Turns key poses into densely sampled tracks: a smooth cubic through the keys (wrapping round for idles, easing in and
/// out at the ends of gestures), sampled at <see cref="FramesPerSecond"/> with the last frame exactly at the clip's end.
/// </summary>
internal static class ClipBaker
{
    public const int FramesPerSecond = 30;

    public static BakedClip Bake(AnimationClipDefinition clip, Skeleton skeleton)
    {
        var frames = Math.Max(1, (int)MathF.Round(clip.Length * FramesPerSecond));
        var times = new float[frames + 1];
        for (var f = 0; f <= frames; f++)
        {
            times[f] = f == frames ? clip.Length : clip.Length * f / frames;
        }

        var rotations = new Dictionary<int, Quaternion[]>();
        foreach (var (bone, keys) in clip.BoneKeys)
        {
            var samples = new Quaternion[times.Length];
            for (var f = 0; f < times.Length; f++)
            {
                var e = Sample(keys, times[f], clip.Length, clip.Loops) * (MathF.PI / 180f);
                samples[f] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z));
            }

            rotations[skeleton.IndexOf(bone)] = samples;
        }

        var positions = new Dictionary<int, Vector3[]>();
        foreach (var (bone, keys) in clip.PositionKeys)
        {
            var index = skeleton.IndexOf(bone);
            var rest = skeleton.LocalPosition(index);
            positions[index] = [.. times.Select(t => rest + Sample(keys, t, clip.Length, clip.Loops))];
        }

        return new BakedClip(clip.Name, clip.Length, times, rotations, positions);
    }

    /// <summary>The value of a track at a time: cubic Hermite between keys with Catmull-Rom slopes.</summary>
    public static Vector3 Sample(IReadOnlyList<float[]> keys, float time, float length, bool loops)
    {
        if (time <= keys[0][0])
        {
            return Value(keys[0]);
        }

        if (time >= keys[^1][0])
        {
            return Value(keys[^1]);
        }

        var k = 0;
        while (keys[k + 1][0] < time)
        {
            k++;
        }

        var t0 = keys[k][0];
        var t1 = keys[k + 1][0];
        var span = t1 - t0;
        var u = (time - t0) / span;
        var m0 = Slope(keys, k, length, loops) * span;
        var m1 = Slope(keys, k + 1, length, loops) * span;
        var u2 = u * u;
        var u3 = u2 * u;
        return ((2f * u3) - (3f * u2) + 1f) * Value(keys[k]) + (u3 - (2f * u2) + u) * m0
            + ((-2f * u3) + (3f * u2)) * Value(keys[k + 1]) + (u3 - u2) * m1;
    }

    // Interior keys take the slope through their neighbours; a loop's ends share the slope across the seam, so the
    // motion runs on without a jolt, and a gesture starts and ends at rest.
    private static Vector3 Slope(IReadOnlyList<float[]> keys, int i, float length, bool loops)
    {
        var last = keys.Count - 1;
        if (i > 0 && i < last)
        {
            return (Value(keys[i + 1]) - Value(keys[i - 1])) / (keys[i + 1][0] - keys[i - 1][0]);
        }

        if (!loops || keys.Count < 3)
        {
            return Vector3.Zero;
        }

        var before = keys[last - 1];
        var after = keys[1];
        return (Value(after) - Value(before)) / (after[0] + (length - before[0]));
    }

    private static Vector3 Value(float[] key) => new(key[1], key[2], key[3]);
}
