using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>
/// Tops, bottoms and shoes: the body surface pushed out a little and clipped to what the garment
/// covers, so a garment follows the body it covers and is skinned with that body's weights.
/// </summary>
internal sealed class GarmentShapes(ContentContext context)
{
    private const float ChinClearance = 0.012f;

    // Garment edges are rounded a little: sharp creases come out ragged from the grid.
    private const float Crease = 0.007f;

    // The rolled rim along collars, hems, sleeve ends and shoe tops: how much it stands out and how wide it is.
    private const float RimLip = 0.005f;
    private const float RimWidth = 0.014f;

    // Garments are meshed on this grid (metres) before they are reduced.
    private const float EdgeStep = 0.006f;

    // The fine grid's surface loses more to the buried parts dropped after reduction; a tenth more keeps the count.
    private const float FineShare = 1.1f;
    private readonly ShapeMesher mesher = new(context);
    private readonly BodyRegions regions = context.Regions;
    private readonly BodyField body = context.Body;

    public ModelFile TShirt(AssetDefinition a)
    {
        var hem = a.Param("hem", 0.92f);
        var sleeve = a.Param("sleeve", 0.6f);
        float Field(Vector3 p) => Clip(p, 0.016f, 0f, q => TopMask(q, hem, sleeve, 0.068f, 1.355f));
        return Single(a, Mesh(Field, new(-0.42f, hem - 0.03f, -0.18f), new(0.42f, 1.47f, 0.18f), 0.01f, keep: 0.4f), trims: false);
    }

    public ModelFile Sweater(AssetDefinition a)
    {
        var hem = a.Param("hem", 0.9f);
        var sleeve = a.Param("sleeve", 1.9f);
        const float neck = 0.064f;
        float Trim(Vector3 p)
        {
            var left = p.X >= 0f;
            var onArm = regions.ArmSide(p, left) < 0f;
            var t = onArm ? regions.Arm(left).Beyond(p, sleeve - 0.18f) : hem + 0.045f - p.Y;

            if (p.Y > 1.33f)
            {
                t = MathF.Max(t, 0.018f - (new Vector2(p.X, p.Z + 0.01f).Length() - neck));
            }

            return t;
        }

        float Field(Vector3 p) => Clip(p, 0.017f, 0.004f, q => TopMask(q, hem, sleeve, neck, 1.365f), Trim);

        return Single(a, Mesh(Field, new(-0.45f, 0.75f, -0.19f), new(0.45f, 1.47f, 0.19f), 0.01f, Trim, keep: 0.4f), trims: true);
    }

    public ModelFile Tank(AssetDefinition a)
    {
        var hem = a.Param("hem", 0.93f);
        float Field(Vector3 p) => Clip(p, 0.015f, 0f, Mask);
        float Mask(Vector3 p)
        {
            var left = p.X >= 0f;
            var mask = MathF.Max(hem - p.Y, p.Y - 1.43f);
            mask = MathF.Max(mask, ChinClearance - context.HeadDistance(p));
            mask = MathF.Max(mask, -(regions.ArmSide(p, left) + 0.004f));
            mask = MathF.Max(mask, -Sdf.Ellipsoid(p - new Vector3(0f, 1.41f, 0.05f), new Vector3(0.085f, 0.11f, 0.12f)));
            mask = MathF.Max(mask, -Sdf.Ellipsoid(p - new Vector3(0f, 1.42f, -0.06f), new Vector3(0.075f, 0.07f, 0.08f)));
            return MathF.Max(mask, -Sdf.Ellipsoid(p - new Vector3(left ? 0.2f : -0.2f, 1.30f, -0.01f), new Vector3(0.085f, 0.125f, 0.2f)));
        }

        return Single(a, Mesh(Field, new(-0.3f, hem - 0.03f, -0.17f), new(0.3f, 1.47f, 0.17f), 0.009f, keep: 0.4f), trims: false);
    }

    public ModelFile Puffer(AssetDefinition a)
    {
        var hem = a.Param("hem", 0.86f);
        bool Mitten(Vector3 p)
        {
            var left = p.X >= 0f;
            return regions.ArmSide(p, left) < 0f && regions.Arm(left).Param(p) > 1.98f;
        }

        float Trim(Vector3 p) => Mitten(p) ? 1f : regions.ArmSide(p, p.X >= 0f) < 0f ? -1f : hem + 0.035f - p.Y;
        float Field(Vector3 p)
        {
            var b = body.Distance(p);
            if (b > 0.06f || b < -0.05f)
            {
                return b - 0.022f;
            }

            float offset;
            if (Mitten(p))
            {
                offset = 0.012f;
            }
            else
            {
                var quilt = 0.5f + 0.5f * MathF.Cos(MathF.Tau * (p.Y - hem) / 0.085f);
                offset = 0.022f + 0.006f * quilt;
            }

            var mask = MathF.Max(Hem(p, hem), p.Y - (1.47f - 0.35f * MathF.Max(p.Z, 0f)));
            mask = MathF.Max(mask, 0.014f - context.HeadDistance(p));
            mask = MathF.Max(mask, -Sdf.Cylinder(p, new Vector3(0f, 1.36f, -0.01f), new Vector3(0f, 1.8f, -0.01f), 0.05f));
            return Edge(b - offset, mask);
        }

        return Single(a, Mesh(Field, new(-0.46f, 0.62f, -0.2f), new(0.46f, 1.49f, 0.2f), 0.011f, Trim, keep: 0.4f), trims: true);
    }

    public ModelFile Trousers(AssetDefinition a, float offset, float flare)
    {
        var hem = a.Param("hem", 1.9f);
        const float waistTop = 1.035f;
        float Trim(Vector3 p) => p.Y - (waistTop - 0.032f);
        float Field(Vector3 p)
        {
            var b = body.Distance(p);
            if (b > offset + flare + 0.03f || b < -0.04f)
            {
                return b - offset;
            }

            var left = p.X >= 0f;
            var along = Math.Clamp(regions.Leg(left).Param(p), 0f, hem) / MathF.Max(hem, 0.01f);
            var o = offset + flare * along + 0.003f * Sdf.SmoothStep(-0.006f, 0.006f, Trim(p));
            var mask = MathF.Max(p.Y - waistTop, -regions.LegBeyond(p, hem));
            mask = MathF.Max(mask, -regions.ArmSide(p, left));

            // Only the leg ends roll: the waist sits under the top and keeps flat.
            return Edge(b - o, mask, -regions.LegBeyond(p, hem));
        }

        var bottom = hem > 1.5f ? 0.05f : 0.35f;
        return Single(a, Mesh(Field, new(-0.25f, bottom, -0.17f), new(0.25f, 1.07f, 0.17f), 0.01f, Trim, keep: 0.4f), trims: true);
    }

    public ModelFile Skirt(AssetDefinition a)
    {
        var hemY = a.Param("hem", 0.6f);
        const float waistTop = 1.035f;
        float Trim(Vector3 p) => p.Y - (waistTop - 0.032f);
        float Cone(Vector3 p)
        {
            var t = Math.Clamp((0.96f - p.Y) / 0.36f, 0f, 1f);
            var rx = 0.13f + 0.12f * t;
            var rz = 0.085f + 0.1f * t;
            var q = MathF.Sqrt(Sq(p.X / rx) + Sq((p.Z + 0.005f) / rz));
            var pleat = 0.006f * t * MathF.Sin(MathF.Atan2(p.Z, p.X) * 16f);
            return (q - 1f) * MathF.Min(rx, rz) - pleat;
        }

        float Field(Vector3 p)
        {
            var cone = Cone(p);
            var b = body.Distance(p);
            if (MathF.Min(cone, b) > 0.04f || b < -0.04f)
            {
                return MathF.Min(cone, b - 0.009f);
            }

            var shape = Sdf.SmoothMin(b - 0.009f - 0.003f * Sdf.SmoothStep(-0.006f, 0.006f, Trim(p)), cone, 0.03f);
            var mask = MathF.Max(p.Y - waistTop, hemY - p.Y);
            mask = MathF.Max(mask, -regions.ArmSide(p, p.X >= 0f));
            return Edge(shape, mask, hemY - p.Y);
        }

        var hips = context.Skeleton.IndexOf("Hips");
        var leftLeg = context.Skeleton.IndexOf("LeftUpperLeg");
        var rightLeg = context.Skeleton.IndexOf("RightUpperLeg");
        VertexWeights Weights(Vector3 p)
        {
            // The skirt hangs from the hips and is pushed by both thighs, more towards the hem.
            Span<float> score = stackalloc float[context.Skeleton.Count];
            var share = 0.6f * Sdf.SmoothStep(0.97f, hemY, p.Y);
            var left = Sdf.SmoothStep(-0.06f, 0.06f, p.X);
            score[hips] = 1f - share;
            score[leftLeg] = share * left;
            score[rightLeg] = share * (1f - left);
            return VertexWeights.FromScores(score);
        }

        return Single(a, Mesh(Field, new(-0.3f, hemY - 0.02f, -0.22f), new(0.3f, 1.07f, 0.22f), 0.01f, Trim, Weights, keep: 0.4f), trims: true);
    }

    public ModelFile Shoes(AssetDefinition a, float top, float offset, float toe, float sole)
    {
        float Trim(Vector3 p) => sole - p.Y;
        float Field(Vector3 p)
        {
            var b = body.Distance(p);
            if (b > offset + toe + 0.03f || b < -0.04f)
            {
                return b - offset;
            }

            var left = p.X >= 0f;
            var o = offset + toe * Sdf.SmoothStep(0.02f, 0.15f, p.Z) + 0.003f * Sdf.SmoothStep(-0.005f, 0.005f, Trim(p));
            var mask = -regions.Leg(left).Beyond(p, top);
            mask = MathF.Max(mask, -0.004f - p.Y);
            return Edge(b - o, mask);
        }

        var height = top < 1.5f ? 0.58f : 0.24f;
        return Single(a, Mesh(Field, new(-0.19f, -0.02f, -0.11f), new(0.19f, height, 0.23f), 0.008f, Trim, keep: 0.4f), trims: true);
    }

    /// <summary>
    /// The common clip of tops: above the hem, below the chin, with a neck opening and sleeves that
    /// end at the given position along the arm (0 shoulder, 1 elbow, 2 wrist).
    /// </summary>
    private float TopMask(Vector3 p, float hem, float sleeve, float neckRadius, float neckBase)
    {
        var mask = MathF.Max(Hem(p, hem), p.Y - 1.43f);
        mask = MathF.Max(mask, -Sdf.Cylinder(p, new Vector3(0f, neckBase, -0.01f), new Vector3(0f, 1.8f, -0.01f), neckRadius));
        mask = MathF.Max(mask, -regions.ArmBeyond(p, sleeve));
        return MathF.Max(mask, ChinClearance - context.HeadDistance(p));
    }

    /// <summary>
    /// The body pushed out by offset (plus extra where the trim function is positive, blended over a
    /// centimetre) and clipped by the mask. Far from that surface the mask cannot matter, so it is
    /// only evaluated in a band around it; what this leaves deep inside the body is dropped as buried.
    /// </summary>
    private float Clip(Vector3 p, float offset, float trimExtra, Func<Vector3, float> mask, Func<Vector3, float>? trim = null)
    {
        var d = body.Distance(p) - offset;
        if (d > trimExtra + 0.03f || d < -0.04f)
        {
            return d;
        }

        if (trim is not null && trimExtra > 0f)
        {
            d -= trimExtra * Sdf.SmoothStep(-0.006f, 0.006f, trim(p));
        }

        return Edge(d, mask(p));
    }

    /// <summary>
    /// A cloth surface clipped by its mask with a rolled edge: over the last stretch before the cut the cloth thickens
    /// into a lip, so the cut stands clear of the skin as a smooth rim instead of sinking into it in a ragged line.
    /// </summary>
    private static float Edge(float shell, float mask) => Edge(shell, mask, mask);

    /// <summary>A rolled edge only along the part of the cut where the rim field (a part of the mask) is the cut.</summary>
    private static float Edge(float shell, float mask, float rim) =>
        Sdf.SmoothMax(shell - RimLip * Sdf.SmoothStep(-RimWidth, 0f, rim), mask, Crease);

    /// <summary>
    /// Meshes a garment on a grid fine enough for clean cut edges (collars, hems, sleeve ends, shoe tops), then
    /// reduces it to the triangle count the given step and share would have kept: the budget stays that of the
    /// coarse grid, spent where the shape needs it.
    /// </summary>
    private MeshData Mesh(Func<Vector3, float> field, Vector3 min, Vector3 max, float step, Func<Vector3, float>? trim = null, Func<Vector3, VertexWeights>? weights = null, float keep = 1f)
    {
        var ratio = EdgeStep / step;
        return mesher.Build(field, min, max, EdgeStep, trim, weights, keep: keep * ratio * ratio * FineShare);
    }

    /// <summary>Clips below the hem on the torso only, so sleeves and mittens can hang lower.</summary>
    private float Hem(Vector3 p, float hem) =>
        MathF.Min(hem - p.Y, MathF.Max(regions.ArmSide(p, p.X >= 0f), hem - 0.3f - p.Y));

    private static ModelFile Single(AssetDefinition a, MeshData mesh, bool trims)
    {
        var materials = new List<MaterialSpec> { MaterialSpec.Solid(a.Name, a.Color) };
        if (trims)
        {
            materials.Add(MaterialSpec.Solid(a.Name + "_Trim", a.TrimColor));
        }
        else
        {
            for (var t = 0; t < mesh.TriangleCount; t++)
            {
                mesh.Slots[t] = 0;
            }
        }

        return new ModelFile([new ModelMesh(a.Name, mesh, materials)]);
    }

    private static float Sq(float v) => v * v;
}
