using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Where a point sits on the body: which limb it belongs to (closer to the limb than to the torso)
/// and how far along it. Garments are clipped and body variants are cut with these measures.
/// </summary>
internal sealed class BodyRegions
{
    public BodyRegions(BodyField body)
    {
        Body = body;
        var s = body.Skeleton;
        LeftArm = Chain(s, "LeftUpperArm", "LeftLowerArm", "LeftHand");
        RightArm = Chain(s, "RightUpperArm", "RightLowerArm", "RightHand");
        LeftLeg = Chain(s, "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "LeftToes");
        RightLeg = Chain(s, "RightUpperLeg", "RightLowerLeg", "RightFoot", "RightToes");
        leftArmPrims = Prims(body, "LeftUpperArm", "LeftLowerArm", "LeftHand");
        rightArmPrims = Prims(body, "RightUpperArm", "RightLowerArm", "RightHand");
        leftLegPrims = Prims(body, "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "LeftToes");
        rightLegPrims = Prims(body, "RightUpperLeg", "RightLowerLeg", "RightFoot", "RightToes");
        notLeftArm = body.Primitives.Except(leftArmPrims).ToArray();
        notRightArm = body.Primitives.Except(rightArmPrims).ToArray();
        notLeftLeg = body.Primitives.Except(leftLegPrims).ToArray();
        notRightLeg = body.Primitives.Except(rightLegPrims).ToArray();
        HeadCenter = Vec.From(body.Definition.HeadCenter);
    }

    private readonly BodyPrimitive[] notLeftArm;
    private readonly BodyPrimitive[] notRightArm;
    private readonly BodyPrimitive[] notLeftLeg;
    private readonly BodyPrimitive[] notRightLeg;
    private readonly BodyPrimitive[] leftArmPrims;
    private readonly BodyPrimitive[] rightArmPrims;
    private readonly BodyPrimitive[] leftLegPrims;
    private readonly BodyPrimitive[] rightLegPrims;

    public BodyField Body { get; }
    public LimbChain LeftArm { get; }
    public LimbChain RightArm { get; }
    public LimbChain LeftLeg { get; }
    public LimbChain RightLeg { get; }
    public Vector3 HeadCenter { get; }

    /// <summary>Negative where the point is closer to an arm than to the rest of the body (metres).</summary>
    public float ArmSide(Vector3 p, bool left) => left
        ? Min(leftArmPrims, p) - Min(notLeftArm, p)
        : Min(rightArmPrims, p) - Min(notRightArm, p);

    /// <summary>Negative where the point is closer to a leg than to the rest of the body (metres).</summary>
    public float LegSide(Vector3 p, bool left) => left
        ? Min(leftLegPrims, p) - Min(notLeftLeg, p)
        : Min(rightLegPrims, p) - Min(notRightLeg, p);

    public LimbChain Arm(bool left) => left ? LeftArm : RightArm;

    public LimbChain Leg(bool left) => left ? LeftLeg : RightLeg;

    /// <summary>
    /// A field that is negative on the part of an arm beyond the given param, used to cut sleeves:
    /// garment mask = max(mask, -ArmBeyond(...)).
    /// </summary>
    public float ArmBeyond(Vector3 p, float param)
    {
        var left = p.X >= 0f;
        return MathF.Max(ArmSide(p, left), -Arm(left).Beyond(p, param));
    }

    public float LegBeyond(Vector3 p, float param)
    {
        var left = p.X >= 0f;
        return MathF.Max(LegSide(p, left) - 0.01f, -Leg(left).Beyond(p, param));
    }

    private static float Min(BodyPrimitive[] prims, Vector3 p)
    {
        var d = float.MaxValue;
        foreach (var prim in prims)
        {
            d = MathF.Min(d, prim.Distance(p));
        }

        return d;
    }

    private static LimbChain Chain(Skeleton s, params string[] names)
    {
        var joints = names.Select(n => s.Positions[s.IndexOf(n)]).ToList();
        var last = joints[^1];
        var previous = joints[^2];
        joints.Add(last + (last - previous) * 0.7f);
        return new LimbChain(joints.ToArray());
    }

    private static BodyPrimitive[] Prims(BodyField body, params string[] bones)
    {
        var set = bones.Select(body.Skeleton.IndexOf).ToHashSet();
        return body.Primitives.Where(p => set.Contains(p.Bone)).ToArray();
    }
}
