using System.Numerics;
using MyApp.Platform.Gltf;

namespace MyApp.Platform.Animation;

/// <summary>Keys of one translation or scale channel, sampled by time (linear, step or cubic spline).</summary>
public sealed class AnimationCurve3
{
    private readonly float[] times;
    private readonly Vector3[] values;
    private readonly GltfInterpolation interpolation;

    /// <summary>Builds the curve from glTF key data: one value per key, or in-tangent, value and out-tangent for cubic splines.</summary>
    public AnimationCurve3(float[] times, float[] values, GltfInterpolation interpolation)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        var perKey = interpolation == GltfInterpolation.CubicSpline ? 3 : 1;
        if (times.Length == 0 || values.Length != times.Length * perKey * 3)
        {
            throw new ArgumentException($"A curve of {times.Length} keys needs {times.Length * perKey * 3} floats, not {values.Length}.", nameof(values));
        }

        this.times = times;
        this.interpolation = interpolation;
        this.values = new Vector3[times.Length * perKey];
        for (var i = 0; i < this.values.Length; i++)
        {
            this.values[i] = new Vector3(values[i * 3], values[(i * 3) + 1], values[(i * 3) + 2]);
        }
    }

    /// <summary>The value at a time; before the first key the first value, after the last key the last value.</summary>
    public Vector3 Evaluate(float time)
    {
        var (k, t, dt) = KeyTimes.Locate(times, time);
        if (interpolation == GltfInterpolation.CubicSpline)
        {
            if (t <= 0f || k == times.Length - 1)
            {
                return values[(k * 3) + 1];
            }

            var (h00, h10, h01, h11) = KeyTimes.Hermite(t);
            return (h00 * values[(k * 3) + 1]) + (h10 * dt * values[(k * 3) + 2]) + (h01 * values[(k * 3) + 4]) + (h11 * dt * values[(k * 3) + 3]);
        }

        if (interpolation == GltfInterpolation.Step || t <= 0f || k == times.Length - 1)
        {
            return values[k];
        }

        return Vector3.Lerp(values[k], values[k + 1], t);
    }
}
