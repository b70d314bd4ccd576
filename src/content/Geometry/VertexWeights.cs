using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>Up to four joint influences, normalised, with joint 0 wherever a weight is 0.</summary>
internal readonly record struct VertexWeights(int J0, int J1, int J2, int J3, Vector4 W)
{
    public static VertexWeights Single(int bone) => new(bone, 0, 0, 0, new Vector4(1, 0, 0, 0));

    /// <summary>The four largest scores (ties to the lower bone), small ones dropped, normalised.</summary>
    public static VertexWeights FromScores(ReadOnlySpan<float> score)
    {
        Span<int> top = [-1, -1, -1, -1];
        for (var b = 0; b < score.Length; b++)
        {
            if (score[b] <= 0f)
            {
                continue;
            }

            for (var k = 0; k < 4; k++)
            {
                if (top[k] < 0 || score[b] > score[top[k]])
                {
                    for (var m = 3; m > k; m--)
                    {
                        top[m] = top[m - 1];
                    }

                    top[k] = b;
                    break;
                }
            }
        }

        if (top[0] < 0)
        {
            return Single(0);
        }

        var total = 0f;
        Span<float> w = stackalloc float[4];
        for (var k = 0; k < 4; k++)
        {
            w[k] = top[k] < 0 ? 0f : score[top[k]];
            total += w[k];
        }

        for (var k = 0; k < 4; k++)
        {
            w[k] /= total;
            if (w[k] < 0.03f)
            {
                w[k] = 0f;
                top[k] = -1;
            }
        }

        return Normalised(top, w);
    }

    /// <summary>Mixes two weight sets (t = share of the second), keeping the four largest.</summary>
    public static VertexWeights Blend(VertexWeights a, VertexWeights b, float t, int boneCount)
    {
        Span<float> score = stackalloc float[boneCount];
        a.AddTo(score, 1f - t);
        b.AddTo(score, t);
        return FromScores(score);
    }

    public void AddTo(Span<float> score, float scale)
    {
        score[J0] += W.X * scale;
        score[J1] += W.Y * scale;
        score[J2] += W.Z * scale;
        score[J3] += W.W * scale;
    }

    private static VertexWeights Normalised(Span<int> top, Span<float> w)
    {
        var sum = w[0] + w[1] + w[2] + w[3];
        for (var k = 0; k < 4; k++)
        {
            w[k] /= sum;
            if (w[k] == 0f)
            {
                top[k] = 0;
            }
        }

        // The largest weight absorbs rounding so the sum is exactly 1 in single precision.
        w[0] = 1f - (w[1] + w[2] + w[3]);
        return new VertexWeights(Math.Max(top[0], 0), top[1], top[2], top[3], new Vector4(w[0], w[1], w[2], w[3]));
    }
}
