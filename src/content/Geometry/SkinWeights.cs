using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Skin weights of a point from the body shapes it lies closest to: a shape near the surface pulls
/// its bone, and only bones next to the closest one may join, so a hand never follows a thigh.
/// </summary>
internal sealed class SkinWeights(BodyField body, float falloff = 0.014f)
{
    public VertexWeights At(Vector3 p)
    {
        var prims = body.Primitives;
        var skeleton = body.Skeleton;
        Span<float> d = stackalloc float[prims.Length];
        var best = 0;
        for (var i = 0; i < prims.Length; i++)
        {
            d[i] = prims[i].Distance(p);
            if (d[i] < d[best])
            {
                best = i;
            }
        }

        var dominant = prims[best].Bone;
        Span<float> score = stackalloc float[skeleton.Count];
        for (var i = 0; i < prims.Length; i++)
        {
            var bone = prims[i].Bone;
            if (skeleton.AreNeighbours(bone, dominant))
            {
                score[bone] += MathF.Exp(-(d[i] - d[best]) / falloff);
            }
        }

        return VertexWeights.FromScores(score);
    }
}
