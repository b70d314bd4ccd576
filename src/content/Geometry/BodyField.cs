/*
 * Turns the authored shapes into resolved primitives and blends them into one signed distance
 * function, negative inside the body. The constructor resolves each shape once, adding a mirrored
 * copy where asked, and stores a bounding sphere per primitive. Distance folds the primitives
 * together in that order, using the spheres to skip far ones. Gradient and ProjectToSurface are
 * built on top of such a distance function.
 */
using System.Numerics;
using MyApp.Content.Definition;

namespace MyApp.Content.Geometry;

/// <summary>The body surface as the smooth union of its shapes, in authored order.</summary>
internal sealed class BodyField
{
    public BodyField(BodyDefinition definition, Skeleton skeleton)
    {
        var list = new List<BodyPrimitive>();
        foreach (var def in definition.Primitives)
        {
            list.Add(Resolve(def, skeleton, mirror: false));
            if (def.Mirror)
            {
                // The copy follows its source directly. Smooth blending depends on order, so
                // reordering shapes can change the surface.
                list.Add(Resolve(def, skeleton, mirror: true));
            }
        }

        Primitives = list.ToArray();
        // Computed once because Distance runs for very many points; bounds[i] must stay paired
        // with Primitives[i].
        bounds = Primitives.Select(p => new Vector4(p.BoundCenter, p.BoundRadius)).ToArray();
        Skeleton = skeleton;
        Definition = definition;
    }

    private readonly Vector4[] bounds;

    public BodyPrimitive[] Primitives { get; }
    public Skeleton Skeleton { get; }
    public BodyDefinition Definition { get; }

    public float Distance(Vector3 p)
    {
        // Needs at least one primitive. The first shape has nothing to blend with, so its Blend is
        // not used here.
        var d = Primitives[0].Distance(p);
        for (var i = 1; i < Primitives.Length; i++)
        {
            // A shape at least its blend radius further away than the union so far cannot change it.
            var b = bounds[i];
            var prim = Primitives[i];
            // With the centre 0.5 away and a radius of 0.1, the sphere is 0.4 away; at d = 0.3 and
            // a blend of 0.05 the limit is 0.35, so the shape is skipped.
            if (Vector3.Distance(p, new Vector3(b.X, b.Y, b.Z)) - b.W >= d + prim.Blend)
            {
                continue;
            }

            d = Sdf.SmoothMin(d, prim.Distance(p), prim.Blend);
        }

        return d;
    }

    /// <summary>Outward unit normal of the field from central differences.</summary>
    public static Vector3 Gradient(Func<Vector3, float> f, Vector3 p, float e = 0.002f)
    {
        // The differences are not divided by 2e, since only their direction survives the
        // normalising below.
        var g = new Vector3(
            f(p + new Vector3(e, 0, 0)) - f(p - new Vector3(e, 0, 0)),
            f(p + new Vector3(0, e, 0)) - f(p - new Vector3(0, e, 0)),
            f(p + new Vector3(0, 0, e)) - f(p - new Vector3(0, 0, e)));
        var len = g.Length();
        // Where the field is flat there is no direction, so up is returned instead of dividing by
        // almost zero.
        return len < 1e-12f ? Vector3.UnitY : g / len;
    }

    /// <summary>Moves a point onto the body surface along the field's gradient.</summary>
    public Vector3 ProjectToSurface(Vector3 p)
    {
        for (var i = 0; i < 3; i++)
        {
            var d = Distance(p);
            // A point outside has positive d and moves inward, one inside moves outward. Blended
            // distances are only approximate, hence the repeated steps.
            p -= Gradient(Distance, p) * d;
        }

        return p;
    }

    private static BodyPrimitive Resolve(PrimitiveDefinition def, Skeleton skeleton, bool mirror)
    {
        var boneName = mirror ? MirrorName(def.Bone) : def.Bone;
        var bone = skeleton.IndexOf(boneName);
        var name = mirror ? MirrorName(def.Name) : def.Name;
        Vector3 M(float[] v) => mirror ? Vec.MirrorX(Vec.From(v)) : Vec.From(v);
        if (def.Shape == "cone")
        {
            return new BodyPrimitive
            {
                Name = name,
                Bone = bone,
                IsCone = true,
                A = M(def.A),
                B = M(def.B),
                Ra = def.Ra,
                Rb = def.Rb,
                Blend = def.Blend,
                Floor = def.Floor,
            };
        }

        if (def.Shape != "ellipsoid")
        {
            throw new InvalidDataException($"Unknown body shape {def.Shape} of {def.Name}.");
        }

        var rotation = Vec.RotationDegrees(def.Rotation);
        if (mirror)
        {
            var m = Matrix4x4.CreateScale(-1, 1, 1);
            // Reflecting on both sides keeps this a proper rotation: turns about x stay, turns
            // about y and z change sign.
            rotation = m * rotation * m;
        }

        // BodyPrimitive.Distance needs the inverse, to bring a model-space offset into the
        // ellipsoid's own axes.
        Matrix4x4.Invert(rotation, out var toLocal);
        return new BodyPrimitive
        {
            Name = name,
            Bone = bone,
            IsCone = false,
            Center = M(def.Center),
            Radii = Vec.From(def.Radii),
            ToLocal = toLocal,
            Blend = def.Blend,
            Floor = def.Floor,
        };
    }

    /// <summary>
    /// LeftHand becomes RightHand and a name ending in L ends in R. Names without a side come back
    /// unchanged, so the mirrored copy of a shape on Head stays on Head.
    /// </summary>
    public static string MirrorName(string name) =>
        name.StartsWith("Left", StringComparison.Ordinal) ? "Right" + name[4..]
        : name.StartsWith("Right", StringComparison.Ordinal) ? "Left" + name[5..]
        : name.EndsWith("L", StringComparison.Ordinal) ? name[..^1] + "R"
        : name;
}
