/*
 * Tests the search for points of an inner mesh that stand out through an outer one, first alone
 * and then inside the fit check over whole assets. The PokeThrough tests use generated spheres
 * whose radii decide what must be found. The FitCheck tests pass a body distance function, an
 * avatar, and asset definitions alongside their models, and read the resulting lines of text. The
 * last test repeats the check with the real bun and beanie built from the repository's definition.
 */
using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;
using MyApp.Content.Models;
using MyApp.Content.Tests.Support;

namespace MyApp.Content.Tests;

public sealed class PokeThroughTests
{
    /// <summary>
    /// A body distance of 1 everywhere puts each point outside the body, so none is left out as
    /// buried; the opposite case passes -1.
    /// </summary>
    private static readonly Func<Vector3, float> NoBody = _ => 1f;

    /// <summary>
    /// The share is the expected part of the ball's vertices. Sphere adds 17 × 24 = 408 of them, so
    /// share 1 accepts 367 to 408 finds, while share 0 makes both bounds zero and allows none.
    /// </summary>
    [Theory]
    [InlineData(0.110f, 0)]
    [InlineData(0.1012f, 0)]
    [InlineData(0.097f, 1)]
    [InlineData(0.090f, 1)]
    [InlineData(0.060f, 0)]
    public void A_ball_stands_out_through_a_shell_only_when_the_shell_lies_a_little_under_it(float shellRadius, int share)
    {
        // A shell further under the ball than cloth is thick is something else (the far side of a limb), not cloth.
        var ball = Sphere(Vector3.Zero, 0.1f);
        var shell = Sphere(Vector3.Zero, shellRadius);

        var found = new PokeThrough(shell).Find(ball);

        // Rays through the poles of the shell may slip between its degenerate corners: nearly all is all.
        Assert.InRange(found.Count, share * ball.VertexCount * 9 / 10, share * ball.VertexCount);
    }

    [Fact]
    public void Only_the_points_of_a_bump_that_stands_out_through_the_shell_are_found()
    {
        // A head-sized ball under a hat-sized shell, with a bun on top that reaches 1.5 cm through it.
        var head = Sphere(Vector3.Zero, 0.1f);
        head.Append(Sphere(new Vector3(0f, 0.095f, 0f), 0.04f));
        var hat = Sphere(Vector3.Zero, 0.12f);

        var found = new PokeThrough(hat).Find(head);

        Assert.NotEmpty(found);
        // Vertices of the head lie 0.1 from the origin, so the length test already rules them out;
        // the height test ties the rest to the bun, whose top is at 0.095 + 0.04 = 0.135.
        Assert.All(found, p => Assert.True(p.Length() > 0.12f && p.Y > 0.09f, $"{p} is not on the part of the bun outside the hat"));
    }

    [Fact]
    public void An_outer_surface_hidden_inside_the_body_is_not_stood_out_through()
    {
        var ball = Sphere(Vector3.Zero, 0.1f);
        var shell = Sphere(Vector3.Zero, 0.095f);

        // A shell of 0.095 lies between the radii 0.097 and 0.090 that are reported above, so only
        // the hidden predicate can make this result empty.
        Assert.Empty(new PokeThrough(shell, hidden: _ => true).Find(ball));
    }

    [Fact]
    public void The_check_names_a_garment_that_skin_shows_through_and_a_hat_that_hair_shows_through()
    {
        var avatar = new ModelFile([new ModelMesh("A1", Sphere(Vector3.Zero, 0.1f), []), new ModelMesh("L0", Sphere(Vector3.Zero, 0.1f), [])]);
        AssetDefinition[] assets =
        [
            new() { Key = "top_tight", Name = "Top_Tight", Type = "top", UpperBody = 2 },
            new() { Key = "bottom_loose", Name = "Bottom_Loose", Type = "bottom", LowerBody = 1 },
            new() { Key = "hair_big", Name = "Hair_Big", Type = "hair", Style = "hairBun" },
            new() { Key = "acc_beanie", Name = "Acc_Beanie", Type = "accessory", Style = "beanie" },
            new() { Key = "acc_glasses", Name = "Acc_Glasses", Type = "accessory", Style = "glasses" },
        ];
        // Body and hair are both 0.1 in radius. The top and the beanie at 0.095 sit just under
        // them and must be reported, the bottom at 0.11 clears the body, and the glasses must stay
        // unreported although they have the beanie's radius.
        ModelFile[] models =
        [
            Model("Top_Tight", Sphere(Vector3.Zero, 0.095f)),
            Model("Bottom_Loose", Sphere(Vector3.Zero, 0.11f)),
            Model("Hair_Big", Sphere(Vector3.Zero, 0.1f)),
            Model("Acc_Beanie", Sphere(Vector3.Zero, 0.095f)),
            Model("Acc_Glasses", Sphere(Vector3.Zero, 0.095f)),
        ];

        var lines = FitCheck.Find(NoBody, avatar, assets, models);

        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Top_Tight (top_tight): ", lines[0]);
        Assert.Contains("the body variant A1", lines[0]);
        Assert.StartsWith("Acc_Beanie (acc_beanie): ", lines[1]);
        Assert.Contains("Hair_Big", lines[1]);
        // Check gets the same input as Find but turns the findings into an exception whose message
        // must name the garment.
        var error = Assert.Throws<InvalidDataException>(() => FitCheck.Check(NoBody, avatar, assets, models));
        Assert.Contains("Top_Tight", error.Message);
    }

    [Fact]
    public void Points_buried_inside_the_body_are_never_reported()
    {
        var avatar = new ModelFile([new ModelMesh("A1", Sphere(Vector3.Zero, 0.1f), [])]);
        AssetDefinition[] assets = [new() { Key = "top_tight", Name = "Top_Tight", Type = "top", UpperBody = 2 }];

        // The same top and body give a finding in the test above; here a distance of -1 places
        // every point inside the body, which must silence it.
        Assert.Empty(FitCheck.Find(_ => -1f, avatar, assets, [Model("Top_Tight", Sphere(Vector3.Zero, 0.095f))]));
    }

    [Fact]
    public void The_real_bun_pokes_through_a_beanie_that_only_follows_the_skull_but_not_through_the_built_beanie()
    {
        var definition = DefinitionLoader.Load(TestPaths.Definition);
        var context = new ContentContext(definition);
        var models = new AssetModels(context);
        var bun = definition.Assets.Single(a => a.Key == "hair_bun");
        var beanie = definition.Assets.Single(a => a.Key == "acc_beanie");
        var head = Vec.From(definition.Body.HeadCenter);
        // The tight cap below is this ellipsoid grown by 0.038. MathF.Max intersects it with the
        // half-space above head.Y + 0.02, since a point is inside only when both values are
        // negative.
        var skull = Vec.From(definition.Body.Primitives.First(p => p.Name == "Cranium").Radii);

        // A knitted cap 3.8 cm over the skull, cut at the brow: what the bun once poked through.
        var tight = SurfaceNets.Build(
            p => MathF.Max(Sdf.Ellipsoid(p - head, skull) - 0.038f, head.Y + 0.02f - p.Y),
            head + new Vector3(-0.18f, 0f, -0.19f),
            head + new Vector3(0.18f, 0.23f, 0.19f),
            0.0075f);
        AssetDefinition[] assets = [bun, beanie];
        // Both pairs hold the same built bun, so a different outcome can come only from the
        // beanie. Models stand in the same order as the assets.
        ModelFile[] tightPair = [models.Build(bun), new([new ModelMesh(beanie.Name, tight, [])])];
        ModelFile[] builtPair = [tightPair[0], models.Build(beanie)];
        // With no body meshes in the avatar, the one finding has to come from hair and hat.
        var avatar = new ModelFile([]);

        var caught = Assert.Single(FitCheck.Find(context.Body.Distance, avatar, assets, tightPair));
        Assert.Contains("Acc_Beanie (acc_beanie)", caught);
        Assert.Contains("Hair_Bun", caught);
        Assert.Empty(FitCheck.Find(context.Body.Distance, avatar, assets, builtPair));
    }

    private static ModelFile Model(string name, MeshData mesh) => new([new ModelMesh(name, mesh, [])]);

    /// <summary>
    /// Builds a latitude and longitude sphere. Each pole is 24 vertices at one position, so the
    /// triangles touching it include degenerate ones.
    /// </summary>
    private static MeshData Sphere(Vector3 centre, float radius)
    {
        const int rings = 16;
        const int segments = 24;
        var mesh = new MeshData();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s < segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                mesh.AddVertex(centre + n * radius, n);
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * segments + s;
                // The modulo closes the ring by returning to its first vertex instead of adding a
                // duplicate column: r = 2, s = 23 gives a = 71, b = 48, c = 95, d = 72.
                var b = r * segments + (s + 1) % segments;
                var c = a + segments;
                var d = b + segments;
                mesh.AddTriangle(a, c, b);
                mesh.AddTriangle(b, c, d);
            }
        }

        mesh.FixWinding();
        return mesh;
    }
}
