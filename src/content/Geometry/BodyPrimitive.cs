using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>A resolved body shape, tied to the bone whose motion it follows.</summary>
internal sealed class BodyPrimitive
{
    public required string Name { get; init; }
    public required int Bone { get; init; }
    public required bool IsCone { get; init; }
    public Vector3 Center { get; init; }
    public Vector3 Radii { get; init; }
    public Matrix4x4 ToLocal { get; init; } = Matrix4x4.Identity;
    public Vector3 A { get; init; }
    public Vector3 B { get; init; }
    public float Ra { get; init; }
    public float Rb { get; init; }
    public float Blend { get; init; }
    public float? Floor { get; init; }

    /// <summary>A sphere that holds the whole shape, for skipping shapes far from a point.</summary>
    public Vector3 BoundCenter => IsCone ? (A + B) * 0.5f : Center;

    public float BoundRadius => IsCone
        ? Vector3.Distance(A, B) * 0.5f + MathF.Max(Ra, Rb)
        : MathF.Max(Radii.X, MathF.Max(Radii.Y, Radii.Z));

    public float Distance(Vector3 p)
    {
        float d;
        if (IsCone)
        {
            d = Sdf.RoundCone(p, A, B, Ra, Rb);
        }
        else
        {
            d = Sdf.Ellipsoid(Vector3.TransformNormal(p - Center, ToLocal), Radii);
        }

        if (Floor is { } f)
        {
            d = Sdf.SmoothMax(d, f - p.Y, 0.012f);
        }

        return d;
    }
}
