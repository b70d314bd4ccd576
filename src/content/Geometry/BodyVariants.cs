/*
 * Decides per point whether a body variant keeps it. The point is assigned to the bone of its
 * nearest primitive, sorted into leg, arm, torso or head, and then tested against the cut heights
 * and limb positions of the body definition.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Which triangles of the full body each variant keeps. Garments sit outside the body and reach past
/// these cuts, so the cuts only decide what is drawn, never what shows through.
/// </summary>
internal sealed class BodyVariants(BodyRegions regions)
{
    /// <summary>
    /// These names must match the cases in Keeps, which throws for any other.
    /// </summary>
    public static readonly string[] Names = ["L0", "L1", "L2", "A0", "A1", "A2", "S0"];

    public bool Keeps(string variant, Vector3 p)
    {
        var body = regions.Body;
        var def = body.Definition;
        var skeleton = body.Skeleton;
        var bone = skeleton.Names[DominantBone(p)];
        var isLeg = bone.Contains("Leg", StringComparison.Ordinal) || bone.Contains("Foot", StringComparison.Ordinal) || bone.Contains("Toes", StringComparison.Ordinal);
        var isArm = bone.Contains("Arm", StringComparison.Ordinal) || bone.Contains("Hand", StringComparison.Ordinal);
        var isTorso = !isLeg && !isArm && bone is not ("Head" or "Neck");
        // Leg points count as lower at any height; torso points only below the waist.
        var lower = isLeg || (isTorso && p.Y < def.WaistHeight);
        var left = p.X >= 0f;
        // An upright cylinder around z = -0.01. With the defaults, (0.05, 1.35, 0.05) is 0.078
        // from the axis, within 0.11, and so counts as collar.
        var collar = p.Y > def.CollarHeight && new Vector2(p.X, p.Z + 0.01f).Length() < def.CollarRadius;
        var headOrNeck = bone is "Head" or "Neck" || collar;
        var armParam = isArm ? regions.Arm(left).Param(p) : 0f;
        // L0 and A0 are exact complements. With the default cuts of 0.45 and 0.8, an arm point at
        // 0.6 is kept by A1 but dropped by A2.
        return variant switch
        {
            "L0" => lower,
            "L1" => lower && !bone.Contains("Foot", StringComparison.Ordinal) && !bone.Contains("Toes", StringComparison.Ordinal),
            "L2" => lower && (!isLeg || bone.Contains("UpperLeg", StringComparison.Ordinal) || (bone.Contains("LowerLeg", StringComparison.Ordinal) && regions.Leg(left).Param(p) < 1.3f)),
            "A0" => !lower,
            "A1" => !lower && (headOrNeck || (isArm && armParam > def.ShortSleeveCut)),
            "A2" => !lower && (headOrNeck || (isArm && armParam > def.LongSleeveCut)),
            "S0" => !lower && headOrNeck,
            _ => throw new ArgumentException($"Unknown body variant {variant}.", nameof(variant)),
        };
    }

    private int DominantBone(Vector3 p)
    {
        var prims = regions.Body.Primitives;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < prims.Length; i++)
        {
            // Uses each shape's own distance without blending; on a tie the earlier primitive
            // wins.
            var d = prims[i].Distance(p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return prims[best].Bone;
    }
}
