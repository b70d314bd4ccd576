/*
 * Builds meshes for things worn on the head by composing a field that is negative inside the
 * shape, then handing it to ShapeMesher with a bounding box, a grid step and skin weights. The
 * result is wrapped in a ModelFile with one material, or two where a trim colour is used.
 * HairField is shared: Hair meshes a single style from it, while Beanie reads the listed styles
 * together through HairEnvelope, so editing a hair style also reshapes the hat. Positions are
 * offsets from the head or eye centre in the definition, with a few absolute coordinates.
 */
using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>
/// Everything worn on the head: hair styles (a shell around the skull above a hairline that runs low
/// at the back and high at the forehead), hats, glasses, headphones and the lash lines of eye styles.
/// </summary>
internal sealed class HeadShapes(ContentContext context)
{
    /// <summary>Room between a hat and the hair under it (metres).</summary>
    public const float HatRoomOverHair = 0.008f;

    /// <summary>The hair styles a hat must fit over.</summary>
    public static readonly string[] HairStyles = ["hairShort", "hairLong", "hairBun", "hairCurly"];

    private readonly ShapeMesher mesher = new(context);
    private readonly Vector3 head = Vec.From(context.Definition.Body.HeadCenter);
    /// <summary>
    /// First throws when the definition has no primitive named Cranium, so constructing this class
    /// already depends on it, even for glasses. Hair and the beanie are both this ellipsoid grown
    /// outwards.
    /// </summary>
    private readonly Vector3 skull = Vec.From(context.Definition.Body.Primitives.First(p => p.Name == "Cranium").Radii);

    public ModelFile Hair(AssetDefinition a)
    {
        var style = a.Style;
        var longHair = style == "hairLong";
        float Field(Vector3 p) => HairField(style, p);

        var hairBone = context.HeadBone;
        var chest = context.Skeleton.IndexOf("Chest");
        VertexWeights Weights(Vector3 p)
        {
            // Long hair lying on the back follows the chest below the neck.
            Span<float> score = stackalloc float[context.Skeleton.Count];
            // The edges are given high to low, so share rises as p.Y falls: 0 down to 0.11 below
            // the head centre, 1 from 0.29 below. The two scores add up to 1.
            var share = Sdf.SmoothStep(head.Y - 0.11f, head.Y - 0.29f, p.Y);
            score[hairBone] = 1f - share;
            score[chest] += share;
            return VertexWeights.FromScores(score);
        }

        // Short styles stop 0.09 below the head centre, above the 0.11 where the chest starts to
        // pull, so they move with the head alone. Long hair starts at 1.25, just under its cut at
        // 1.27, so the cut end lies inside the grid.
        var low = longHair ? 1.25f : head.Y - 0.09f;
        var mesh = mesher.Build(Field, new Vector3(-0.18f, low, -0.19f) with { }, head + new Vector3(0.18f, 0.22f, 0.19f), 0.0075f, weights: Weights, keep: 0.35f);
        return new ModelFile([new ModelMesh(a.Name, mesh, [MaterialSpec.Solid(a.Name, a.Color, 0.6f)])]);
    }

    /// <summary>What every hair style fills together: negative inside any of them.</summary>
    private float HairEnvelope(Vector3 p)
    {
        var d = float.MaxValue;
        // The minimum of the fields is their union. A style missing from HairStyles can still be
        // meshed by Hair, but the hat will not swell over it.
        foreach (var style in HairStyles)
        {
            d = MathF.Min(d, HairField(style, p));
        }

        return d;
    }

    /// <summary>The field of a hair style: negative inside the hair.</summary>
    private float HairField(string style, Vector3 p)
    {
        var longHair = style == "hairLong";
        // Front and back are hairline elevations in radians. Any style not named here takes the
        // last row, but only the exact name hairShort also gets the quiff below.
        var (thickness, crown, front, back) = style switch
        {
            "hairLong" => (0.016f, 0.01f, 0.56f, -0.75f),
            "hairBun" => (0.012f, 0.006f, 0.55f, -0.55f),
            "hairCurly" => (0.022f, 0.012f, 0.5f, -0.5f),
            _ => (0.015f, 0.012f, 0.56f, -0.6f),
        };

        var d = p - head;
        var r = d.Length();
        // The lower bound on r avoids dividing by zero at the head centre, and the clamp keeps
        // rounding from pushing Asin outside its domain.
        var elevation = MathF.Asin(Math.Clamp(d.Y / MathF.Max(r, 1e-6f), -1f, 1f));
        var azimuth = MathF.Atan2(d.X, d.Z);
        // Azimuth is 0 towards +Z, the face, and pi at the back, so the cosine slides the line
        // smoothly from front to back. For hairShort that is 0.56 at the forehead, -0.02 at the
        // sides and -0.6 at the nape.
        var line = front + (back - front) * (1f - MathF.Cos(azimuth)) * 0.5f;
        var thick = thickness + crown * MathF.Max(elevation, 0f) / (MathF.PI / 2f);
        thick += style == "hairCurly"
            ? 0.008f * MathF.Sin(p.X * 75f) * MathF.Sin(p.Y * 75f) * MathF.Sin(p.Z * 75f)
            : 0.0018f * MathF.Sin(azimuth * 36f);
        // The second term is positive below the hairline and cuts the shell there. The factor 0.12
        // scales the angle to a size comparable with the distance: 0.1 radians below the line
        // gives 0.012.
        var shell = Sdf.SmoothMax(Sdf.Ellipsoid(d, skull) - thick, (line - elevation) * 0.12f, 0.008f);
        switch (style)
        {
            case "hairShort":
                shell = Sdf.SmoothMin(shell, Sdf.Ellipsoid(p - (head + new Vector3(0.025f, 0.1f, 0.075f)), new Vector3(0.08f, 0.032f, 0.055f)), 0.03f);
                break;
            case "hairBun":
                shell = Sdf.SmoothMin(shell, Sdf.Sphere(p, head + new Vector3(0f, 0.15f, -0.055f), 0.05f), 0.02f);
                break;
            case "hairLong":
                // The curtain hangs behind the head and is cut off 0.02 in front of its centre,
                // while the sign of p.X places a matching lock on either side.
                var curtain = Sdf.Ellipsoid(p - (head + new Vector3(0f, -0.12f, -0.055f)), new Vector3(0.15f, 0.2f, 0.1f));
                curtain = MathF.Max(curtain, p.Z - head.Z - 0.02f);
                var locks = Sdf.Ellipsoid(p - (head + new Vector3(MathF.Sign(p.X) * 0.112f, -0.065f, 0.015f)), new Vector3(0.036f, 0.12f, 0.065f));
                shell = Sdf.SmoothMin(shell, Sdf.SmoothMin(curtain, locks, 0.03f), 0.035f);
                shell = MathF.Max(shell, 1.27f - p.Y);
                break;
        }

        // Keep the face and, for short styles, the ears free.
        shell = MathF.Max(shell, -Sdf.Ellipsoid(p - (head + new Vector3(0f, -0.035f, 0.12f)), new Vector3(0.09f, 0.115f, 0.11f)));
        if (!longHair)
        {
            // Long hair skips this hole because its side locks, centred at 0.112, hang right over
            // the ears at 0.114.
            var ear = head + new Vector3(MathF.Sign(p.X) * 0.114f, -0.01f, -0.013f);
            shell = MathF.Max(shell, -Sdf.Ellipsoid(p - ear, new Vector3(0.045f, 0.042f, 0.034f)));
        }

        return shell;
    }

    public ModelFile Beanie(AssetDefinition a)
    {
        var pompom = head + new Vector3(0f, 0.178f, -0.012f);
        // Positive within 0.038 of the pompom's centre, which takes in the whole ball: radius
        // 0.034 plus at most 0.003 of ripple.
        float Trim(Vector3 p) => 0.038f - Vector3.Distance(p, pompom);
        float Field(Vector3 p)
        {
            var d = p - head;
            var azimuth = MathF.Atan2(d.X, d.Z);
            // The brim sits 0.024 above the head centre in front and falls to 0.006 below it at
            // the back.
            var brim = head.Y + 0.024f - 0.03f * (1f - MathF.Cos(azimuth)) * 0.5f;

            // The folded cuff rolls out towards its lower edge, so the edge stands clear of the hair under it.
            var fold = p.Y < head.Y + 0.075f ? 0.006f + 0.0015f * MathF.Sin(azimuth * 40f) + 0.007f * Sdf.SmoothStep(brim + 0.02f, brim, p.Y) : 0f;
            // The crown stands 0.038 off the skull, which clears hairShort's 0.027 at the top, but
            // curly hair can reach 0.042 there and relies on the swelling below.
            var hat = Sdf.Ellipsoid(d, skull) - 0.038f - fold;

            // The hat is knitted loose enough to hold every hair style: where one would stand out (a bun, a quiff)
            // the hat swells over it with room to spare.
            hat = Sdf.SmoothMin(hat, HairEnvelope(p) - HatRoomOverHair, 0.025f);
            // Cut only after the hair is merged in: the envelope includes long hair, so the hat
            // would otherwise follow it down the back.
            hat = MathF.Max(hat, brim - p.Y);
            var ball = Sdf.Sphere(p, pompom, 0.034f) - 0.003f * MathF.Sin(p.X * 300f) * MathF.Sin(p.Y * 300f) * MathF.Sin(p.Z * 300f);
            return Sdf.SmoothMin(hat, ball, 0.01f);
        }

        var mesh = mesher.Build(Field, head + new Vector3(-0.18f, 0f, -0.19f), head + new Vector3(0.18f, 0.23f, 0.19f), 0.0075f, Trim, HeadOnly, keep: 0.35f);
        return Two(a, mesh);
    }

    public ModelFile Glasses(AssetDefinition a)
    {
        var eye = Vec.From(context.Definition.Eyes.Center);
        float Field(Vector3 p)
        {
            var side = p.X >= 0f ? 1f : -1f;
            // Mirroring X means only the +X half is modelled, so the eye centre in the definition
            // must be the one with positive X.
            var q = p with { X = MathF.Abs(p.X) };
            var rimCentre = new Vector3(eye.X + 0.002f, eye.Y + 0.002f, eye.Z + 0.036f);
            var rim = Sdf.Torus(q, rimCentre, Vector3.UnitZ, 0.026f, 0.0032f);
            // The bridge ends at eye.X - 0.024, where the rim's inner side lies (centre + 0.002,
            // radius 0.026). The hinge at + 0.028 meets its outer side in the same way, so moving
            // the rim means moving both.
            var bridge = Sdf.Capsule(q, new Vector3(0f, eye.Y + 0.01f, eye.Z + 0.04f), new Vector3(eye.X - 0.024f, eye.Y + 0.006f, eye.Z + 0.036f), 0.0028f);
            var hinge = new Vector3(eye.X + 0.028f, eye.Y + 0.006f, eye.Z + 0.033f);
            var temple = Sdf.Capsule(q, hinge, new Vector3(0.128f, eye.Y + 0.012f, eye.Z - 0.02f), 0.0026f);
            temple = MathF.Min(temple, Sdf.Capsule(q, new Vector3(0.128f, eye.Y + 0.012f, eye.Z - 0.02f), new Vector3(0.126f, eye.Y - 0.005f, -0.035f), 0.0026f));
            _ = side;
            return MathF.Min(MathF.Min(rim, bridge), temple);
        }

        // The wires are only about 0.005 to 0.006 thick, so the 0.0075 step used for hair could
        // miss them. Buried parts are kept so that the frame stays whole where it runs into the
        // head.
        var mesh = mesher.Build(Field, new Vector3(-0.15f, eye.Y - 0.04f, -0.05f), new Vector3(0.15f, eye.Y + 0.04f, eye.Z + 0.05f), 0.0022f, weights: HeadOnly, dropBuried: false, keep: 0.3f);
        return new ModelFile([new ModelMesh(a.Name, mesh, [MaterialSpec.Solid(a.Name, a.Color, 0.4f)])]);
    }

    public ModelFile Headphones(AssetDefinition a)
    {
        var cupY = head.Y - 0.008f;
        // Positive nearer the middle than 0.136, which splits each cup: the side towards the head
        // counts as trim, the outer face does not.
        float Trim(Vector3 p) => 0.136f - MathF.Abs(p.X);
        float Field(Vector3 p)
        {
            var q = p with { X = MathF.Abs(p.X) };
            var band = Sdf.Torus(p, head + new Vector3(0f, -0.004f, -0.012f), Vector3.UnitZ, 0.166f, 0.011f);
            // Keeps the arch above the cups' centre height, so its open ends finish inside the
            // cups. Both use cupY and must move together.
            band = MathF.Max(band, cupY - p.Y);
            var cup = Sdf.Cylinder(q, new Vector3(0.124f, cupY, -0.01f), new Vector3(0.158f, cupY, -0.01f), 0.034f) - 0.007f;
            return Sdf.SmoothMin(band, cup, 0.01f);
        }

        var mesh = mesher.Build(Field, head + new Vector3(-0.19f, -0.07f, -0.07f), head + new Vector3(0.19f, 0.19f, 0.05f), 0.004f, Trim, HeadOnly, keep: 0.35f);
        return Two(a, mesh);
    }

    public ModelFile Lashes(AssetDefinition a)
    {
        var eye = Vec.From(context.Definition.Eyes.Center);
        var radius = context.Definition.Eyes.Radius;
        var style = a.Style;
        float Field(Vector3 p)
        {
            var q = p with { X = MathF.Abs(p.X) };
            // The ring hugs the eyeball: 0.7 radius forward and 0.74 radius wide puts it about
            // 1.02 radii from the eye centre, just proud of the surface.
            var rimCentre = eye + new Vector3(0f, 0.001f, radius * 0.7f);
            var rimRadius = radius * 0.74f;
            var upperThickness = style == "eyesBold" ? 0.0031f : 0.0023f;
            var outer = Sdf.SmoothStep(eye.X - 0.01f, eye.X + 0.02f, q.X);
            if (style == "eyesLashes")
            {
                upperThickness += 0.0012f * outer;
            }

            // The second term removes the ring below eye.Y + 0.004, leaving the upper lash line.
            // Styles other than eyesBold and eyesLashes consist of this arc alone.
            var upper = MathF.Max(Sdf.Torus(q, rimCentre, Vector3.UnitZ, rimRadius, upperThickness), eye.Y + 0.004f - q.Y);
            var d = upper;
            if (style == "eyesLashes")
            {
                // The factors 0.93 and 0.36 have a length of almost 1, so the flicks start on the
                // ring at its upper outer corner.
                var corner = rimCentre + new Vector3(rimRadius * 0.93f, rimRadius * 0.36f, -0.001f);
                d = MathF.Min(d, Sdf.Capsule(q, corner, corner + new Vector3(0.009f, 0.007f, -0.002f), 0.0019f));
                d = MathF.Min(d, Sdf.Capsule(q, corner + new Vector3(-0.006f, 0.005f, 0.001f), corner + new Vector3(-0.0005f, 0.0125f, -0.001f), 0.0017f));
            }
            else if (style == "eyesBold")
            {
                // The bold style adds a thinner lower arc, kept only below the eye centre and on
                // its outer half.
                var lower = MathF.Max(Sdf.Torus(q, rimCentre, Vector3.UnitZ, rimRadius, 0.0016f), q.Y - (eye.Y - 0.01f));
                lower = MathF.Max(lower, eye.X - 0.002f - q.X);
                d = MathF.Min(d, lower);
            }

            return d;
        }

        var mesh = mesher.Build(Field, new Vector3(-0.085f, eye.Y - 0.03f, eye.Z - 0.005f), new Vector3(0.085f, eye.Y + 0.035f, eye.Z + radius + 0.01f), 0.0011f, weights: HeadOnly, keep: 0.35f);
        return new ModelFile([new ModelMesh(a.Name, mesh, [MaterialSpec.Solid(a.Name, a.Color, 0.5f)])]);
    }

    private VertexWeights HeadOnly(Vector3 p) => VertexWeights.Single(context.HeadBone);

    /// <summary>
    /// The order matters: the main colour is slot 0 and the trim colour slot 1 for the triangles of
    /// the mesh.
    /// </summary>
    private static ModelFile Two(AssetDefinition a, MeshData mesh) =>
        new([new ModelMesh(a.Name, mesh, [MaterialSpec.Solid(a.Name, a.Color), MaterialSpec.Solid(a.Name + "_Trim", a.TrimColor)])]);
}
