/*
 * Checks glTF loading by building small binary models in memory, passing their bytes to
 * GltfLoader.Load and inspecting the returned result: its template object, meshes, materials,
 * animations or error. SkinnedTube supplies a tube bound to two joints, QuadPrimitive a flat card,
 * and Corrupt a card model with one piece of its JSON overwritten. Tests that load bytes first
 * create a FrameDriver and keep it until the test ends. Bad input is expected to come back as a
 * failed result with a message, not as an exception.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Imaging;
using MyApp.Platform.Testing;
using MyApp.Platform.Tests.Rendering;

namespace MyApp.Platform.Tests.Gltf;

public sealed class GltfLoaderTests
{
    /// <summary>
    /// Bones are compared by reference, not only by name, because a renderer whose bones were
    /// equal-looking copies would not follow the template's own hierarchy. The node paths start
    /// below the template object, so Hips is its child and Spine is a child of Hips.
    /// </summary>
    [Fact]
    public void A_skinned_model_becomes_a_template_with_its_bones_resolved_to_its_own_nodes()
    {
        using var driver = new FrameDriver();
        var result = GltfLoader.Load(SkinnedTube(), "tube");

        Assert.True(result.Success, result.Error);
        var template = result.Template!;
        Assert.True(template.IsTemplate);
        var renderer = template.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(["Hips", "Spine"], renderer.Bones.Select(b => b!.Name));
        Assert.Same(template.Transform.Find("Hips"), renderer.Bones[0]);
        Assert.Same(template.Transform.Find("Hips/Spine"), renderer.Bones[1]);
        Assert.Same(renderer.Bones[0], renderer.RootBone);
        // The spine rests at y = 1, so its bind matrix moves the mesh down by 1. At rest the two
        // cancel and the vertices stay where they were modelled.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), renderer.BindPoses[1]);
        Assert.Equal(new Vector3(0, 1, 0), renderer.Bones[1]!.LocalPosition);
        Assert.True(renderer.LocalBounds.Extents.Y >= 0.99f, $"bounds {renderer.LocalBounds}");

        // A loaded model needs its arrays on the CPU only until it is on the GPU.
        Assert.True(renderer.SharedMesh!.ReleaseAfterUpload);
        // Loading only marks the mesh for release. The arrays are still there at this point, and
        // other tests here read Vertices, Weights and Indices straight after loading.
        Assert.False(renderer.SharedMesh.IsReleased);
    }

    // The rest pose is the bind pose (every joint leaves the mesh where it is), every joint moves it alike, or the
    // joints pull it apart: the bounds are those of the skinned vertices in each case.
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(-0.25f, -1.25f)]
    [InlineData(0f, -0.5f)]
    public void A_skinned_models_bounds_hold_its_vertices_as_its_rest_skeleton_poses_them(float hipsBind, float spineBind)
    {
        // Hips rests at y = 0 and Spine at y = 1, so a joint's vertices move by its bind offset
        // plus its rest height. Binds of 0 and -1 give no movement, -0.25 and -1.25 lower both
        // joints' vertices by 0.25, and 0 and -0.5 raise only the spine's share by 0.5.
        using var driver = new FrameDriver();
        var result = GltfLoader.Load(SkinnedTube(inverseBind: [Matrix4x4.CreateTranslation(0, hipsBind, 0), Matrix4x4.CreateTranslation(0, spineBind, 0)]), "tube");

        Assert.True(result.Success, result.Error);
        var renderer = result.Template!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var skinned = new Vector3[renderer.SharedMesh!.VertexCount];
        renderer.BakeWorldVertices(skinned);
        // Baking gives world positions while LocalBounds is measured in the root bone's space, so
        // the baked vertices are brought into that space before the two boxes are compared.
        var toRoot = renderer.RootBone!.WorldToLocalMatrix;
        var expected = Bounds.FromPoints([.. skinned.Select(v => Vector3.Transform(v, toRoot))]);
        Assert.True(Vector3.Distance(expected.Min, renderer.LocalBounds.Min) < 1e-4f && Vector3.Distance(expected.Max, renderer.LocalBounds.Max) < 1e-4f, $"bounds {renderer.LocalBounds}, skinned vertices span {expected}");
    }

    /// <summary>
    /// Both nodes refer to the same mesh but through different skins, so one loaded mesh cannot
    /// serve both. The arrays must be equal in content yet separate instances.
    /// </summary>
    [Fact]
    public void One_mesh_under_two_skins_becomes_two_meshes_that_share_no_vertex_data()
    {
        using var driver = new FrameDriver();
        var tube = TestGeometry.Tube();
        var glb = new GlbBuilder();
        var mesh = glb.AddMesh("Tube", new GlbBuilder.Primitive(tube.Positions, tube.Indices, tube.Normals, tube.Uvs, [.. tube.Joints.Select(j => (byte)j)], tube.Weights));
        var hips = glb.AddNode("Hips");
        var spine = glb.AddNode("Spine", new Vector3(0, 1, 0), root: false);
        glb.SetChildren(hips, spine);
        glb.AddNode("Left", mesh: mesh, skin: glb.AddSkin([hips, spine], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]));
        // This skin lists the joints in the opposite order, with its bind matrices swapped to
        // match. The per-vertex joint numbers are positions in that list and are not rewritten,
        // which is why both meshes are expected to hold equal Joints while joint 0 means Hips for
        // one and Spine for the other.
        glb.AddNode("Right", mesh: mesh, skin: glb.AddSkin([spine, hips], [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.Identity]));
        var result = GltfLoader.Load(glb.Build(), "two");

        Assert.True(result.Success, result.Error);
        var meshes = result.Template!.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.SharedMesh!).ToArray();
        Assert.Equal(2, meshes.Length);
        Assert.NotSame(meshes[0], meshes[1]);
        Assert.NotSame(meshes[0].Vertices, meshes[1].Vertices);
        Assert.NotSame(meshes[0].Weights, meshes[1].Weights);
        Assert.NotSame(meshes[0].Indices, meshes[1].Indices);
        Assert.Equal(meshes[0].Vertices, meshes[1].Vertices);
        Assert.Equal(meshes[0].Joints, meshes[1].Joints);
    }

    /// <summary>
    /// Instantiating must redirect the bone references to the copied nodes. If they still pointed
    /// into the template, turning the instance's spine would leave the instance straight or bend
    /// the template.
    /// </summary>
    [Fact]
    public void An_instance_of_a_loaded_model_bends_with_its_own_bones()
    {
        using var driver = new FrameDriver();
        var template = GltfLoader.Load(SkinnedTube(), "tube").Template!;
        var instance = EngineObject.Instantiate(template);
        var renderer = instance.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var spine = instance.Transform.Find("Hips/Spine")!;
        Assert.Same(spine, renderer.Bones[1]);
        var mesh = renderer.SharedMesh!;
        // Picks a vertex on the top rim at the tube's +X side. It is looked up by position, so the
        // test does not depend on the order in which the tube's vertices are generated.
        var top = Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.Y - 2f) < 1e-5f && v.X > 0.29f);

        spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var baked = new Vector3[mesh.VertexCount];
        renderer.BakeWorldVertices(baked);

        // The vertex starts at (0.3, 2, 0). The spine's bind matrix takes it to (0.3, 1, 0), a
        // quarter turn about Z to (-1, 0.3, 0), and the spine's height of 1 to (-1, 1.3, 0).
        Assert.True(Vector3.Distance(new Vector3(-1f, 1.3f, 0f), baked[top]) < 1e-4f, $"top vertex at {baked[top]}");
        var templateBaked = new Vector3[mesh.VertexCount];
        template.GetComponentInChildren<SkinnedMeshRenderer>()!.BakeWorldVertices(templateBaked);
        // Baking the template after the instance was bent shows that the rotation stayed with the
        // instance: the same vertex is still at its modelled position.
        Assert.True(Vector3.Distance(mesh.Vertices[top], templateBaked[top]) < 1e-5f, "the template keeps its rest pose");
    }

    /// <summary>
    /// Two kinds of bad sum are covered: weights scaled to a sum of 3, and a first vertex whose two
    /// leading weights are both 2. Normalising divides by the vertex's own sum, so that vertex
    /// becomes 2 / 4 = 0.5 for each of the two.
    /// </summary>
    [Fact]
    public void Weights_that_do_not_sum_to_one_are_normalised()
    {
        using var driver = new FrameDriver();
        var tube = TestGeometry.Tube();
        var weights = tube.Weights.Select(w => w * 3f).ToArray();
        weights[0] = 2f;
        weights[1] = 2f;
        var result = GltfLoader.Load(SkinnedTube(weights: weights), "heavy");

        Assert.True(result.Success, result.Error);
        var mesh = result.Template!.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!;

        Assert.Equal(0.5f, mesh.Weights[0], 5);
        Assert.Equal(0.5f, mesh.Weights[1], 5);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // Weights are stored flat, four to a vertex, so vertex v owns the entries from v * 4
            // up to but not including v * 4 + 4.
            Assert.Equal(1f, mesh.Weights[(v * 4)..((v * 4) + 4)].Sum(), 4);
        }
    }

    /// <summary>
    /// The two cards are merged into one vertex array and one index array, and each keeps its own
    /// index range and material. Materials follow the order of the primitives.
    /// </summary>
    [Fact]
    public void Two_primitives_become_two_submeshes_with_their_own_materials()
    {
        using var driver = new FrameDriver();
        var glb = new GlbBuilder();
        var red = glb.AddMaterial("Red", new Vector4(1, 0, 0, 1));
        var blue = glb.AddMaterial("Blue", new Vector4(0, 0, 1, 0.5f));
        var quad = QuadPrimitive(0f);
        var mesh = glb.AddMesh("Two", quad with { Material = red }, QuadPrimitive(2f) with { Material = blue });
        glb.AddNode("Card", mesh: mesh);

        var result = GltfLoader.Load(glb.Build(), "two");

        Assert.True(result.Success, result.Error);
        var renderer = result.Template!.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(2, renderer.Mesh!.SubMeshCount);
        Assert.Equal(8, renderer.Mesh.VertexCount);
        // Each card has 6 indices, so the second range begins at 6 and is 6 long.
        Assert.Equal(new SubMesh(6, 6), renderer.Mesh.GetSubMesh(1));
        // The second card's first index is 0 within its own primitive. The first card's 4 vertices
        // come before it in the merged array, so it must be stored as 4.
        Assert.Equal(4, renderer.Mesh.Indices[6]);
        Assert.Equal(["Red", "Blue"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(new Color(0, 0, 1, 0.5f), renderer.SharedMaterials[1]!.Color);
    }

    /// <summary>
    /// The card lies in the XY plane and its triangles wind counter-clockwise seen from +Z, so
    /// normals computed from the faces must point along +Z. The primitive also names no material,
    /// which must give the one called Default.
    /// </summary>
    [Fact]
    public void Missing_normals_are_computed_and_missing_uvs_are_zero()
    {
        using var driver = new FrameDriver();
        var glb = new GlbBuilder();
        var mesh = glb.AddMesh("Bare", QuadPrimitive(0f) with { Normals = null, Uvs = null });
        glb.AddNode("Bare", mesh: mesh);

        var result = GltfLoader.Load(glb.Build(), "bare");

        Assert.True(result.Success, result.Error);
        var loaded = result.Template!.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.All(loaded.Normals, n => Assert.True(Vector3.Distance(Vector3.UnitZ, n) < 1e-5f));
        Assert.All(loaded.UV, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal("Default", result.Template!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Fact]
    public void A_base_colour_texture_is_decoded_from_the_embedded_image()
    {
        using var driver = new FrameDriver();
        // Four opaque white RGBA pixels, of which the first is then recoloured. Having one pixel
        // that differs lets the test notice an image that was flipped or had its channels swapped.
        var pixels = new byte[2 * 2 * 4];
        pixels.AsSpan().Fill(255);
        pixels[0] = 10;
        pixels[1] = 20;
        pixels[2] = 30;
        var glb = new GlbBuilder();
        var material = glb.AddMaterial("Skin", Vector4.One, PngEncoder.Encode(pixels, 2, 2, 4));
        var mesh = glb.AddMesh("Skin", QuadPrimitive(0f) with { Material = material });
        glb.AddNode("Skin", mesh: mesh);

        var texture = GltfLoader.Load(glb.Build(), "textured").Template!.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.MainTexture!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(10, 20, 30), texture.GetPixel(0, 0));
        Assert.Equal(Color.White, texture.GetPixel(1, 1));
    }

    /// <summary>
    /// The tag entry is copied to the object's Tag, while other entries are reached by key through
    /// the NodeExtras component on the same object.
    /// </summary>
    [Fact]
    public void A_tag_in_the_node_extras_becomes_the_object_tag_and_the_extras_stay_readable()
    {
        using var driver = new FrameDriver();
        var glb = new GlbBuilder();
        var mesh = glb.AddMesh("Body", QuadPrimitive(0f));
        glb.AddNode("Body", mesh: mesh, extras: new JsonObject { ["tag"] = "AvatarSkinColorMesh", ["slot"] = "upper" });

        var body = GltfLoader.Load(glb.Build(), "tagged").Template!.Transform.Find("Body")!.SceneObject;

        Assert.Equal("AvatarSkinColorMesh", body.Tag);
        Assert.Equal("upper", body.GetComponent<NodeExtras>()!.GetString("slot"));
    }

    /// <summary>
    /// The clip's length is the time of its last key, 1.25. The channel identifies its target by
    /// node name rather than by a reference into the template.
    /// </summary>
    [Fact]
    public void Animations_are_kept_as_channels_by_node_name_with_their_keys()
    {
        using var driver = new FrameDriver();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var result = GltfLoader.Load(SkinnedTube(animate: (times: [0f, 0.5f, 1.25f], values: [Quaternion.Identity, turn, Quaternion.Identity])), "waving");

        var clip = Assert.Single(result.Animations);
        Assert.Equal("Wave", clip.Name);
        Assert.Equal(1.25f, clip.Duration);
        var channel = Assert.Single(clip.Channels);
        Assert.Equal("Spine", channel.NodeName);
        Assert.Equal(GltfAnimationPath.Rotation, channel.Path);
        Assert.Equal(GltfInterpolation.Linear, channel.Interpolation);
        Assert.Equal([0f, 0.5f, 1.25f], channel.Times);
        Assert.Equal(4, channel.Components);
        // A rotation key takes four values in the order x, y, z, w. The second key therefore
        // starts at index 4, and its z is at 4 + 2 = 6.
        Assert.Equal(turn.Z, channel.Values[6], 5);
    }

    /// <summary>
    /// The first item of each row is a label that is also passed to Load as the model's name, and
    /// the test looks for it in the error text. The rows go from bytes that are no model at all to
    /// well-formed containers whose JSON refers to something that does not exist.
    /// </summary>
    public static TheoryData<string, byte[]> NotGltf => new()
    {
        { "empty", [] },
        { "text", Encoding.UTF8.GetBytes("hello, this is not a model") },
        { "broken JSON", Encoding.UTF8.GetBytes("{\"asset\": {\"version\": \"2.0\"}, \"nodes\": [") },
        { "JSON without asset", Encoding.UTF8.GetBytes("{\"nodes\": []}") },
        { "truncated binary", SkinnedTube()[..200] },
        { "binary header only", [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 0xFF, 0xFF, 0, 0] },
        { "accessor past the buffer", CorruptAccessor() },
        { "mesh reference past the meshes", Corrupt("\"mesh\":0", "\"mesh\":7") },
        { "material reference past the materials", Corrupt("\"material\":0", "\"material\":7") },
    };

    /// <summary>
    /// An exception escaping from Load would fail the test, so each kind of damage must be turned
    /// into a failed result. The result must carry no template, and its error must name the model
    /// so that a reader can tell which one was refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotGltf))]
    public void A_file_that_is_not_valid_gltf_gives_an_error_instead_of_a_crash(string what, byte[] data)
    {
        using var driver = new FrameDriver();

        var result = GltfLoader.Load(data, what);

        Assert.False(result.Success);
        Assert.Null(result.Template);
        Assert.Contains(what, result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The overload that takes a path reports a failed read through the result as well. The fresh
    /// GUID in the name keeps the path from matching an existing file.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_an_error()
    {
        var result = GltfLoader.Load(Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.glb"));

        Assert.False(result.Success);
        Assert.Contains("could not be read", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A card one unit wide and high, centred on x; for x = 2 it spans 1.5 to 2.5. Its 4 vertices
    /// and 6 indices are the counts that the submesh checks and the corrupted models depend on.
    /// </summary>
    private static GlbBuilder.Primitive QuadPrimitive(float x) => new(
        [new(x - 0.5f, -0.5f, 0), new(x + 0.5f, -0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x - 0.5f, 0.5f, 0)],
        [0, 1, 2, 0, 2, 3],
        Normals: [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uvs: [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);

    /// <summary>
    /// Builds a tube skinned to Hips and its child Spine, one unit higher. An argument left null
    /// falls back to the tube's own weights, to bind matrices that cancel the rest pose, or to no
    /// animation. Bind matrices must be given in joint order, Hips first.
    /// </summary>
    private static byte[] SkinnedTube(float[]? weights = null, (float[] times, Quaternion[] values)? animate = null, Matrix4x4[]? inverseBind = null)
    {
        var tube = TestGeometry.Tube();
        var glb = new GlbBuilder();
        var mesh = glb.AddMesh("Tube", new GlbBuilder.Primitive(
            tube.Positions,
            tube.Indices,
            tube.Normals,
            tube.Uvs,
            [.. tube.Joints.Select(j => (byte)j)],
            weights ?? tube.Weights));
        var hips = glb.AddNode("Hips");
        // Spine is not a root node because it is attached to Hips on the next line; its offset is
        // therefore relative to Hips.
        var spine = glb.AddNode("Spine", new Vector3(0, 1, 0), root: false);
        glb.SetChildren(hips, spine);
        var skin = glb.AddSkin([hips, spine], inverseBind ?? [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        glb.AddNode("Body", mesh: mesh, skin: skin);
        if (animate is { } a)
        {
            glb.AddRotationAnimation("Wave", spine, a.times, a.values);
        }

        return glb.Build();
    }

    // Same length, so the container stays well formed: only the vertex count now runs past its buffer.
    private static byte[] CorruptAccessor() => Corrupt("\"count\":4,", "\"count\":9,");

    // A one-quad model with one JSON fragment replaced by another of the same length.
    private static byte[] Corrupt(string from, string to)
    {
        var glb = new GlbBuilder();
        var material = glb.AddMaterial("Paint", Vector4.One);
        var mesh = glb.AddMesh("Quad", QuadPrimitive(0f) with { Material = material });
        glb.AddNode("Quad", mesh: mesh);
        var bytes = glb.Build();
        // Only the first match is replaced, so the fragment has to be specific enough to hit the
        // intended entry first. The assertion stops the test if the builder's JSON spelling
        // changes; otherwise an undamaged model would be passed on as a corrupt one.
        var at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(from));
        Assert.True(at >= 0, $"the model has no {from}");
        // The bytes are overwritten in place. A longer replacement would run over the JSON that
        // follows, and a shorter one would leave a tail of the old text.
        Encoding.ASCII.GetBytes(to).CopyTo(bytes, at);
        return bytes;
    }
}
