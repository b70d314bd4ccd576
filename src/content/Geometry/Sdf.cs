/*
 * Computes how far a point lies from simple solids, and blends such distances. The shape functions
 * each take a point and the shape's measures and return a negative value inside, so results can be
 * joined with SmoothMin or cut with SmoothMax. All are pure functions without shared state.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>Signed distance functions of the shapes the models are made of (negative inside).</summary>
internal static class Sdf
{
    public static float Sphere(Vector3 p, Vector3 c, float r) => Vector3.Distance(p, c) - r;

    /// <summary>Ellipsoid in its local frame; a bound close to the true distance near the surface.</summary>
    public static float Ellipsoid(Vector3 local, Vector3 r)
    {
        // k0 is 1 on the surface, and dividing by k1 turns the excess into a length. Radii (2, 1,
        // 1) and the point (3, 0, 0) give k0 = 1.5, k1 = 0.75 and a distance of 1. At the centre
        // k1 vanishes, so the smallest radius is used.
        var k0 = (local / r).Length();
        var k1 = (local / (r * r)).Length();
        return k1 < 1e-9f ? -MathF.Min(r.X, MathF.Min(r.Y, r.Z)) : k0 * (k0 - 1f) / k1;
    }

    public static float Capsule(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp holds the nearest point on the segment, which rounds the ends.
        var h = Math.Clamp(Vector3.Dot(pa, ba) / Vector3.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A capsule whose radius changes from ra at a to rb at b.</summary>
    public static float RoundCone(Vector3 p, Vector3 a, Vector3 b, float r1, float r2)
    {
        var ba = b - a;
        var l2 = Vector3.Dot(ba, ba);
        var rr = r1 - r2;
        var a2 = l2 - rr * rr;
        var il2 = 1f / l2;
        var pa = p - a;
        var y = Vector3.Dot(pa, ba);
        var z = y - l2;
        var xv = pa * l2 - ba * y;
        var x2 = Vector3.Dot(xv, xv);
        var y2 = y * y * l2;
        var z2 = z * z * l2;
        var k = MathF.Sign(rr) * rr * rr * x2;
        // The tests pick the nearest part: the ball at b, the ball at a, or else the slanted side.
        // The compared terms are scaled by powers of the squared length, so a square root is taken
        // only for the chosen part.
        if (MathF.Sign(z) * a2 * z2 > k)
        {
            return MathF.Sqrt(x2 + z2) * il2 - r2;
        }

        if (MathF.Sign(y) * a2 * y2 < k)
        {
            return MathF.Sqrt(x2 + y2) * il2 - r1;
        }

        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - r1;
    }

    /// <summary>A ring of radius major around axis through c, tube radius minor.</summary>
    public static float Torus(Vector3 p, Vector3 c, Vector3 axis, float major, float minor)
    {
        // The axis must have unit length, or the height and the radial part come out wrong.
        var d = p - c;
        var h = Vector3.Dot(d, axis);
        var radial = (d - axis * h).Length() - major;
        return MathF.Sqrt(radial * radial + h * h) - minor;
    }

    /// <summary>Finite cylinder between a and b.</summary>
    public static float Cylinder(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var ba = b - a;
        var pa = p - a;
        var baba = Vector3.Dot(ba, ba);
        var paba = Vector3.Dot(pa, ba);
        var x = (pa * baba - ba * paba).Length() - r * baba;
        var y = MathF.Abs(paba - baba * 0.5f) - baba * 0.5f;
        var x2 = x * x;
        var y2 = y * y * baba;
        // Inside, the nearer of side and cap counts; outside, the positive excesses combine as in
        // a right triangle. Both are scaled by baba, which the return divides out.
        var d = MathF.Max(x, y) < 0f ? -MathF.Min(x2, y2) : (x > 0f ? x2 : 0f) + (y > 0f ? y2 : 0f);
        return MathF.Sign(d) * MathF.Sqrt(MathF.Abs(d)) / baba;
    }

    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0f)
        {
            return MathF.Min(a, b);
        }

        // Values k or more apart give the plain minimum. The blend is deepest for equal values, k
        // / 4 below them: 0.01 for k = 0.04.
        var h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);

    public static float SmoothStep(float e0, float e1, float x)
    {
        // With e0 above e1 the ramp falls instead of rising.
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
