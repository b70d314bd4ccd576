using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// A limb as a polyline of joints; the position along it is 0 at the first joint, 1 at the second
/// and so on, which is how sleeve, hem and cut lengths are expressed.
/// </summary>
internal sealed class LimbChain(Vector3[] joints)
{
    public Vector3[] Joints { get; } = joints;

    public float Param(Vector3 p)
    {
        var bestDistance = float.MaxValue;
        var best = 0f;
        for (var s = 0; s < Joints.Length - 1; s++)
        {
            var a = Joints[s];
            var ab = Joints[s + 1] - a;
            var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector3.DistanceSquared(p, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s + t;
            }
        }

        return best;
    }

    /// <summary>Signed distance in metres from the cross-section at a param, positive further along the limb.</summary>
    public float Beyond(Vector3 p, float param)
    {
        var s = Math.Clamp((int)param, 0, Joints.Length - 2);
        var length = Vector3.Distance(Joints[s], Joints[s + 1]);
        return (Param(p) - param) * length;
    }
}
