/*
 * Builds the avatar's body variants and eyes as one ModelFile. FullBody meshes the body's distance
 * field on a coarse grid, swaps in finer hands, and only then sets bone weights and texture
 * positions, since the swap changes the vertices. Build filters that single mesh once per variant
 * and adds the eyes, which use two material slots. Shapes, regions, weights and settings come from
 * the shared ContentContext, and both textures are made during construction.
 */
using System.Numerics;
using MyApp.Content.Geometry;
using MyApp.Content.Imaging;

namespace MyApp.Content.Models;

/// <summary>The avatar body: the full body surface cut into the seven variants, and the eye mesh.</summary>
internal sealed class AvatarBuilder(ContentContext context)
{
    /// <summary>
    /// Set on the body variants but not on the "Eyes" mesh.
    /// </summary>
    public const string SkinTag = "AvatarSkinColorMesh";

    // The hands: where they are cut from the arm (the wrist joint), their grid, their triangle budget, how far they
    // reach back under the forearm's surface and how deep under it they lie there (metres).
    private const float WristParam = 2f;
    /// <summary>
    /// Besides the sampling grid, this step sets the padding of the hand's box, the distance used
    /// for its normals and the margin for dropping its cap.
    /// </summary>
    private const float HandStep = 0.0035f;
    private const int HandTriangles = 700;
    private const float HandOverlap = 0.015f;
    private const float HandSeamDepth = 0.001f;

    /// <summary>
    /// Property initialisers run in the constructor, so the atlas is painted once and the one skin
    /// material in Build shares it. They cannot call instance methods, which is why CraniumRadii is
    /// static and takes the context.
    /// </summary>
    public RgbaImage SkinAtlas { get; } = SkinTexture.Build(context.Definition.SkinPresets, context.Face, CraniumRadii(context));
    public RgbaImage Iris { get; } = IrisTexture.Build();

    public ModelFile Build()
    {
        var full = FullBody();
        var skin = new MaterialSpec("Skin", Vector4.One, SkinAtlas, 0.7f);
        var meshes = new List<ModelMesh>();
        foreach (var variant in BodyVariants.Names)
        {
            // Triangles are picked whole, by their centroid, and each variant filters the full
            // mesh afresh, so one triangle may belong to several variants.
            var part = full.Subset(t => context.Variants.Keeps(variant, full.Centroid(t)));
            meshes.Add(new ModelMesh(variant, part, [skin], SkinTag));
        }

        var eyeColor = context.Definition.Eyes.DefaultColor;
        var eye = new MaterialSpec("Eye", new Vector4(eyeColor[0], eyeColor[1], eyeColor[2], 1f), Iris, 0.3f);
        var white = new MaterialSpec("EyeWhite", new Vector4(0.97f, 0.97f, 0.96f, 1f), null, 0.3f);
        // The order of the materials is the slot number used in EyeMesh: 0 for the iris, 1 for the
        // white.
        meshes.Add(new ModelMesh("Eyes", EyeMesh(), [eye, white]));
        return new ModelFile(meshes);
    }

    public MeshData FullBody()
    {
        var (min, max) = Bounds();
        var body = context.Body;
        var mesh = SurfaceNets.BuildReduced(body.Distance, min, max, body.Definition.GridStep, body.Definition.Keep);
        mesh = WithFineHands(mesh);
        var weights = new VertexWeights[mesh.VertexCount];
        // Each parallel step writes only its own element of a plain array; the mesh itself is
        // filled afterwards on one thread.
        Parallel.For(0, mesh.VertexCount, v => weights[v] = context.Weights.At(mesh.Positions[v]));
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            mesh.Weights[v] = weights[v];
            mesh.Uvs[v] = context.Face.Atlas(mesh.Positions[v]);
        }

        mesh.FixWinding();
        return mesh;
    }

    /// <summary>
    /// The body's grid is too coarse for a thumb and fingers, so each hand is cut off at the wrist and meshed again on
    /// a fine grid. The fine hand reaches a little back into the forearm, shrunk there to lie just under the body's
    /// surface, so the seam is covered from both sides and nothing fights in the depth buffer.
    /// </summary>
    private MeshData WithFineHands(MeshData mesh)
    {
        // The larger of the two sides is positive on either hand and negative on the rest of the
        // body, so one cut serves both wrists. What remains on the negative side is kept.
        float PastWrist(Vector3 p) => MathF.Max(PastWristOf(p, true), PastWristOf(p, false));
        var cut = MeshCutter.Cut(mesh, PastWrist);
        var result = cut.Subset(t => PastWrist(cut.Centroid(t)) < 0f);
        foreach (var left in new[] { true, false })
        {
            result.Append(Hand(left));
        }

        return result;
    }

    /// <summary>Metres past the wrist on that side's hand, negative elsewhere.</summary>
    private float PastWristOf(Vector3 p, bool left) =>
        context.Regions.ArmSide(p, left) < 0f ? context.Regions.Arm(left).Beyond(p, WristParam) : -1f;

    private MeshData Hand(bool left)
    {
        var body = context.Body;
        var regions = context.Regions;
        var hand = context.Skeleton.IndexOf(left ? "LeftHand" : "RightHand");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var prim in body.Primitives.Where(p => p.Bone == hand))
        {
            min = Vector3.Min(min, prim.BoundCenter - new Vector3(prim.BoundRadius));
            max = Vector3.Max(max, prim.BoundCenter + new Vector3(prim.BoundRadius));
        }

        var wrist = context.Skeleton.Positions[hand];
        // The box covers the hand's primitives and at least 45 mm around the wrist, enough for the
        // 15 mm overlap, plus two grid cells (7 mm) so that the surface does not touch its edge.
        min = Vector3.Min(min, wrist - new Vector3(HandOverlap * 3f)) - new Vector3(HandStep * 2f);
        max = Vector3.Max(max, wrist + new Vector3(HandOverlap * 3f)) + new Vector3(HandStep * 2f);
        float Beyond(Vector3 p) => PastWristOf(p, left);
        // Adding to a distance shrinks the shape, and the maximum of two distances keeps only what
        // lies in both. 10 mm behind the wrist (beyond = -0.010) the shrink is the full 1 mm and
        // the second term is -0.005, so the surface lies 1 mm under the body's. Away from this arm
        // beyond is -1, the second term is 0.985, and the rest of the body drops out.
        float Field(Vector3 p)
        {
            var beyond = Beyond(p);
            var shrink = HandSeamDepth * Sdf.SmoothStep(0.001f, -0.006f, beyond);
            return MathF.Max(body.Distance(p) + shrink, -HandOverlap - beyond);
        }

        var mesh = SurfaceNets.Build(Field, min, max, HandStep);
        mesh = Decimator.Reduce(mesh, HandTriangles);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // Normals are taken after the reduction, from Field and not from the body's distance,
            // so they also suit the shrunken part under the forearm.
            mesh.Normals[v] = BodyField.Gradient(Field, mesh.Positions[v], HandStep * 0.25f);
        }

        // The cap that closes the hand inside the forearm is never seen.
        return mesh.Subset(t => Beyond(mesh.Centroid(t)) > HandStep - HandOverlap);
    }

    /// <summary>Two eyeballs: the iris cap (slot 0, the eye colour) and the white with a small highlight (slot 1).</summary>
    public MeshData EyeMesh()
    {
        var def = context.Definition.Eyes;
        var mesh = new MeshData();
        var look = Vector3.Normalize(Vec.From(def.LookDirection));
        var irisAngle = def.IrisAngle * MathF.PI / 180f;
        foreach (var side in new[] { 1f, -1f })
        {
            var c = Vec.From(def.Center);
            c.X *= side;
            // Position and gaze are mirrored for the second eye, but the highlight's offset is
            // not, so both eyes catch the light on the same side. The highlight sits 0.7 mm
            // outside the eyeball to stay in front of it.
            var dir = look with { X = look.X * side };
            AddEyeball(mesh, c, def.Radius, dir, irisAngle);
            var highlight = Vector3.Normalize(dir + new Vector3(-0.28f, 0.3f, 0f));
            AddCap(mesh, c, def.Radius + 0.0007f, highlight, 0.12f);
        }

        return mesh;
    }

    /// <summary>
    /// Lays rings of vertices around the gaze axis, from the pole out to 135 degrees, and leaves
    /// the back open. With an iris angle of 30 degrees, the six iris rings are 5 degrees apart and
    /// the twelve outer ones 8.75.
    /// </summary>
    private void AddEyeball(MeshData mesh, Vector3 c, float r, Vector3 axis, float irisAngle)
    {
        const int segments = 28;
        const int irisRings = 6;
        const int outerRings = 12;
        var (t1, t2) = Basis(axis);
        var head = VertexWeights.Single(context.HeadBone);
        var rings = new List<float>();
        for (var i = 1; i <= irisRings; i++)
        {
            rings.Add(irisAngle * i / irisRings);
        }

        for (var i = 1; i <= outerRings; i++)
        {
            rings.Add(irisAngle + (MathF.PI * 0.75f - irisAngle) * i / outerRings);
        }

        var pole = mesh.AddVertex(c + axis * r, axis, new Vector2(0.5f, 0.5f), head);
        var previous = new int[segments];
        var previousWhite = new int[segments];
        for (var ring = 0; ring < rings.Count; ring++)
        {
            var alpha = rings[ring];
            var current = new int[segments];
            var currentWhite = new int[segments];
            for (var s = 0; s < segments; s++)
            {
                var beta = MathF.Tau * s / segments;
                var n = axis * MathF.Cos(alpha) + (t1 * MathF.Cos(beta) + t2 * MathF.Sin(beta)) * MathF.Sin(alpha);
                // The texture radius grows from 0 at the pole to 0.5 at the iris edge (0.25 on the
                // third of six rings) and stays at 0.5 on the white.
                var radial = Math.Min(alpha / irisAngle, 1f) * 0.5f;
                var uv = new Vector2(0.5f + radial * MathF.Cos(beta), 0.5f - radial * MathF.Sin(beta));
                current[s] = mesh.AddVertex(c + n * r, n, uv, head);
                // The iris edge ring exists twice so the two materials do not share vertices.
                currentWhite[s] = ring == irisRings - 1 ? mesh.AddVertex(c + n * r, n, uv, head) : current[s];
            }

            for (var s = 0; s < segments; s++)
            {
                var s1 = (s + 1) % segments;
                if (ring == 0)
                {
                    // EyeMesh does not fix the winding, so this order matters: beta runs
                    // anticlockwise seen from outside, which makes the triangles face outwards.
                    mesh.AddTriangle(pole, current[s], current[s1], 0);
                }
                else
                {
                    var slot = ring < irisRings ? 0 : 1;
                    // Ring index 5 is the iris edge, so ring 6 is the first white band and must
                    // start from that edge's second copy; later bands have a single set.
                    var prev = ring == irisRings ? previousWhite : previous;
                    mesh.AddTriangle(prev[s], current[s], current[s1], slot);
                    mesh.AddTriangle(prev[s], current[s1], prev[s1], slot);
                }
            }

            previous = current;
            previousWhite = currentWhite;
        }
    }

    /// <summary>
    /// Adds a fan of 12 triangles in slot 1, the white material. That material has no texture, so
    /// the default texture coordinates do no harm.
    /// </summary>
    private void AddCap(MeshData mesh, Vector3 c, float r, Vector3 axis, float angle)
    {
        const int segments = 12;
        var (t1, t2) = Basis(axis);
        var head = VertexWeights.Single(context.HeadBone);
        var centre = mesh.AddVertex(c + axis * r, axis, default, head);
        var first = mesh.VertexCount;
        for (var s = 0; s < segments; s++)
        {
            var beta = MathF.Tau * s / segments;
            var n = axis * MathF.Cos(angle) + (t1 * MathF.Cos(beta) + t2 * MathF.Sin(beta)) * MathF.Sin(angle);
            mesh.AddVertex(c + n * r, n, default, head);
        }

        for (var s = 0; s < segments; s++)
        {
            mesh.AddTriangle(centre, first + s, first + (s + 1) % segments, 1);
        }
    }

    /// <summary>Two unit vectors that, with the axis, form a right-handed frame (t1 x t2 = axis).</summary>
    public static (Vector3 T1, Vector3 T2) Basis(Vector3 axis)
    {
        // The cross product vanishes when helper and axis are parallel, so a nearly vertical axis
        // uses X instead. The axis must have unit length, as t2 is not normalised. For axis Z, t1
        // is X and t2 is Y.
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(helper, axis));
        var t2 = Vector3.Cross(axis, t1);
        return (t1, t2);
    }

    /// <summary>
    /// Gives the meshing box: a cone counts as its two end spheres, and other primitives use their
    /// largest radius on all axes, which holds however they are turned. A 3 cm margin is added on
    /// each side.
    /// </summary>
    private (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var prim in context.Body.Primitives)
        {
            if (prim.IsCone)
            {
                min = Vector3.Min(min, Vector3.Min(prim.A - new Vector3(prim.Ra), prim.B - new Vector3(prim.Rb)));
                max = Vector3.Max(max, Vector3.Max(prim.A + new Vector3(prim.Ra), prim.B + new Vector3(prim.Rb)));
            }
            else
            {
                var r = new Vector3(MathF.Max(prim.Radii.X, MathF.Max(prim.Radii.Y, prim.Radii.Z)));
                min = Vector3.Min(min, prim.Center - r);
                max = Vector3.Max(max, prim.Center + r);
            }
        }

        return (min - new Vector3(0.03f), max + new Vector3(0.03f));
    }

    /// <summary>
    /// First throws if the definition has no primitive named "Cranium", and the builder then cannot
    /// be constructed.
    /// </summary>
    private static Vector3 CraniumRadii(ContentContext context) =>
        Vec.From(context.Definition.Body.Primitives.First(p => p.Name == "Cranium").Radii);
}
