using System.Numerics;
using MyApp.Platform.Gltf;

namespace MyApp.Platform.Animation;

/// <summary>Keys of one rotation channel, sampled by time: spherical interpolation between keys (or step, or cubic spline).</summary>
public sealed class AnimationCurveRotation
{
    private readonly float[] times;
    private readonly Quaternion[] values;
    private readonly GltfInterpolation interpolation;

    /// <summary>Builds the curve from glTF key data (x, y, z, w per quaternion; three per key for cubic splines).</summary>
    public AnimationCurveRotation(float[] times, float[] values, GltfInterpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var perKey = interpolation == GltfInterpolation.CubicSpline ? 3 : 1;
        if (times.Length == 0 || values.Length != times.Length * perKey * 4)
        {
            throw new ArgumentException($"A curve of {times.Length} keys needs {times.Length * perKey * 4} floats, not {values.Length}.", nameof(values));
        }

        this.times = times;
        this.interpolation = interpolation;
        this.values = new Quaternion[times.Length * perKey];
        for (var i = 0; i < this.values.Length; i++)
        {
            var q = new Quaternion(values[i * 4], values[(i * 4) + 1], values[(i * 4) + 2], values[(i * 4) + 3]);

            // Tangents of a cubic spline are not unit quaternions; only key values are normalised.
            var isValue = perKey == 1 || i % 3 == 1;
            this.values[i] = isValue ? Normalized(q) : q;
        }
    }

    /// <summary>The rotation at a time; before the first key the first value, after the last key the last value.</summary>
    public Quaternion Evaluate(float time)
    {
        var (k, t, dt) = KeyTimes.Locate(times, time);
        if (interpolation == GltfInterpolation.CubicSpline)
        {
            if (t <= 0f || k == times.Length - 1)
            {
                return values[(k * 3) + 1];
            }

            var (h00, h10, h01, h11) = KeyTimes.Hermite(t);
            var q = (values[(k * 3) + 1] * h00) + (values[(k * 3) + 2] * (h10 * dt)) + (values[(k * 3) + 4] * h01) + (values[(k * 3) + 3] * (h11 * dt));
            return Normalized(q);
        }

        if (interpolation == GltfInterpolation.Step || t <= 0f || k == times.Length - 1)
        {
            return values[k];
        }

        // Quaternion.Slerp takes the shorter way round, so keys stored in opposite hemispheres still turn the short way.
        return Quaternion.Slerp(values[k], values[k + 1], t);
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var length = q.Length();
        return length > 1e-12f ? q * (1f / length) : Quaternion.Identity;
    }
}
