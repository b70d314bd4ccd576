/*
 * Compares two ways of loading the same model bytes and checks when a mesh's primitives end up in
 * shared arrays. Build turns a model name into a binary model, made of the cards from Quad and,
 * where joints are needed, Skinned. The tests load those bytes with GltfLoader, or look at the
 * parts GlbDocument read from them. Summary and Hash reduce a mesh to one line of text, so whole
 * lists of meshes can be compared at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.Tests.Rendering;

namespace MyApp.Platform.Tests.Gltf;

/// <summary>
/// The direct reader reads a mesh's primitives into one set of arrays when they carry the same attributes; the meshes it
/// builds must equal those the document model builds primitive by primitive, and the mesh takes those arrays as they are.
/// </summary>
public sealed class JoinedPrimitivesTests
{
    /// <summary>
    /// These names are keys into the switch in Build, which throws for a name it does not know. A
    /// new model needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Models => ["three quads", "quads under two skins", "one quad without normals", "a primitive with a stray index", "skinned and unskinned"];

    [Theory]
    [MemberData(nameof(Models))]
    public void The_direct_reader_builds_the_meshes_the_document_model_builds(string model)
    {
        using var driver = new FrameDriver();
        var bytes = Build(model);
        // Confirms that the bytes qualify for the direct reader. Without this, both sides of the
        // comparison could come from the document model and agree without testing anything.
        Assert.True(GltfLoader.ReadsDirectly(bytes));

        var direct = GltfLoader.Load(bytes, model);
        var full = GltfLoader.LoadWithDocumentModel(bytes, model);

        Assert.True(direct.Success, direct.Error);
        Assert.True(full.Success, full.Error);
        // Meshes are compared in list order, so both ways must also produce them in the same
        // sequence.
        Assert.Equal(full.Meshes.Select(Summary), direct.Meshes.Select(Summary));
    }

    /// <summary>
    /// Joining needs the same set of attributes in every primitive. Joints on only one card,
    /// normals missing from one, or an index count that does not make whole triangles each keep the
    /// parts in separate data.
    /// </summary>
    [Theory]
    [InlineData("three quads", true)]
    [InlineData("quads under two skins", true)]
    [InlineData("skinned and unskinned", false)]
    [InlineData("one quad without normals", false)]
    [InlineData("a primitive with a stray index", false)]
    public void Primitives_alike_in_what_they_carry_are_read_into_one_set_of_arrays(string model, bool joined)
    {
        using var driver = new FrameDriver();
        var bytes = Build(model);
        var document = GlbDocument.TryRead(bytes)!;
        var parts = document.Meshes[0].Parts;
        // Shared arrays show up as one Data instance, so identity is tested and not equal content.
        Assert.Equal(joined, parts.All(p => ReferenceEquals(p.Data, parts[0].Data)));

        var result = GltfLoader.Load(bytes, model);
        Assert.True(result.Success, result.Error);
        // Joined or not, the parts finish in one mesh: its vertex count is their sum, such as 12
        // for three cards of 4.
        Assert.Equal(parts.Sum(p => p.VertexCount), result.Meshes.First().VertexCount);
    }

    /// <summary>
    /// The second skin needs its own mesh, and so its own copy of the joined arrays. Index
    /// numbering is the risk: if the shift for the second card were applied again for the copy, its
    /// indices would differ from the first mesh's.
    /// </summary>
    [Fact]
    public void A_second_skin_on_a_joined_mesh_copies_the_arrays_and_numbers_its_indices_alike()
    {
        using var driver = new FrameDriver();
        var result = GltfLoader.Load(Build("quads under two skins"), "two");

        Assert.True(result.Success, result.Error);
        var meshes = result.Template!.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.SharedMesh!).ToArray();
        Assert.Equal(2, meshes.Length);
        Assert.NotSame(meshes[0].Vertices, meshes[1].Vertices);
        Assert.NotSame(meshes[0].Indices, meshes[1].Indices);
        Assert.Equal(meshes[0].Indices, meshes[1].Indices);
        // The second card's 0, 1, 2, 0, 2, 3 is shifted by the first card's 4 vertices to 4, 5, 6,
        // 4, 6, 7.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], meshes[0].Indices);
        Assert.Equal(new SubMesh(6, 6), meshes[1].GetSubMesh(1));
    }

    /// <summary>
    /// The joined arrays hold 8 vertices, so comparing index 4 with the joined total would accept
    /// it and draw a triangle across both cards. The limit has to be the primitive's own 4
    /// vertices, which allows 0 to 3.
    /// </summary>
    [Fact]
    public void An_index_past_its_own_primitive_is_refused_even_when_the_joined_arrays_hold_that_vertex()
    {
        using var driver = new FrameDriver();
        var glb = new GlbBuilder();
        // The first primitive points at vertex 4, which exists only as the second primitive's first vertex.
        var mesh = glb.AddMesh("Quads", Quad(0f) with { Indices = [0, 1, 2, 0, 2, 4] }, Quad(2f));
        glb.AddNode("Quads", mesh: mesh);
        var bytes = glb.Build();
        // Makes sure the two parts really were joined; with separate arrays the index would be out
        // of range anyway and the test would miss its point.
        Assert.True(GlbDocument.TryRead(bytes)!.Meshes[0].Parts is [var a, var b] && ReferenceEquals(a.Data, b.Data));

        var result = GltfLoader.Load(bytes, "quads");

        Assert.False(result.Success);
        Assert.Contains("index 4 past its 4 vertices", result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both materials are added for every model, including those whose primitives refer to none.
    /// </summary>
    private static byte[] Build(string model)
    {
        var glb = new GlbBuilder();
        var red = glb.AddMaterial("Red", new Vector4(1, 0, 0, 1));
        var blue = glb.AddMaterial("Blue", new Vector4(0, 0, 1, 1));
        switch (model)
        {
            case "three quads":
                glb.AddNode("Quads", mesh: glb.AddMesh("Quads", Quad(0f) with { Material = red }, Quad(2f) with { Material = blue }, Quad(4f) with { Material = red }));
                break;
            case "quads under two skins":
                {
                    // The second card's weights sum to only 0.4, so both readers must normalise
                    // them, to 0.5 each, for the summaries to agree.
                    var mesh = glb.AddMesh("Quads", Skinned(Quad(0f)) with { Material = red }, Skinned(Quad(2f), weights: [0.2f, 0.2f, 0, 0]) with { Material = blue });
                    var hips = glb.AddNode("Hips");
                    var spine = glb.AddNode("Spine", new Vector3(0, 1, 0), root: false);
                    glb.SetChildren(hips, spine);
                    glb.AddNode("Left", mesh: mesh, skin: glb.AddSkin([hips, spine], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]));
                    glb.AddNode("Right", mesh: mesh, skin: glb.AddSkin([spine, hips], [Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.Identity]));
                    break;
                }

            case "one quad without normals":
                glb.AddNode("Quads", mesh: glb.AddMesh("Quads", Quad(0f), Quad(2f) with { Normals = null }));
                break;
            case "a primitive with a stray index":
                // The seventh index begins a third triangle that is never completed. The model
                // must still load, but its primitives are not joined.
                glb.AddNode("Quads", mesh: glb.AddMesh("Quads", Quad(0f) with { Indices = [0, 1, 2, 0, 2, 3, 1] }, Quad(2f)));
                break;
            case "skinned and unskinned":
                {
                    // Only the first card has joints and weights, although the node applies a skin
                    // to the whole mesh.
                    var mesh = glb.AddMesh("Quads", Skinned(Quad(0f)), Quad(2f));
                    var hips = glb.AddNode("Hips");
                    glb.AddNode("Body", mesh: mesh, skin: glb.AddSkin([hips], [Matrix4x4.Identity]));
                    break;
                }

            default:
                throw new ArgumentOutOfRangeException(nameof(model));
        }

        return glb.Build();
    }

    private static GlbBuilder.Primitive Quad(float x) => new(
        [new(x - 0.5f, -0.5f, 0), new(x + 0.5f, -0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x - 0.5f, 0.5f, 0)],
        [0, 1, 2, 0, 2, 3],
        Normals: [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uvs: [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);

    // Joints 0 and 1 on every vertex; the weights as given (not summing to one are normalised), else an even split.
    private static GlbBuilder.Primitive Skinned(GlbBuilder.Primitive quad, float[]? weights = null) => quad with
    {
        Joints = [.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 0, 1, 0, 0 })],
        Weights = [.. Enumerable.Range(0, 4).SelectMany(_ => weights ?? [0.5f, 0.5f, 0, 0])],
    };

    /// <summary>
    /// Indices and submeshes are written out in full so that a failed comparison shows where they
    /// differ, while the longer vertex data is hashed. Materials are not part of the text, so this
    /// comparison does not cover them.
    /// </summary>
    private static string Summary(Mesh mesh) =>
        $"{mesh.Name} {mesh.VertexCount} v {Hash(mesh.Vertices)} n {Hash(mesh.Normals)} uv {Hash(mesh.UV)} j {Hash(mesh.Joints)} w {Hash(mesh.Weights)}"
        + $" i [{string.Join(",", mesh.Indices)}] sub [{string.Join(", ", mesh.SubMeshes)}] bind {Hash(mesh.BindPoses)} bounds {mesh.Bounds}";

    /// <summary>
    /// Hashes the raw bytes, so values must match bit for bit, with no tolerance for rounding. The
    /// length comes first, and 16 hex digits of the digest are kept to hold the line short.
    /// </summary>
    private static string Hash<T>(T[] values)
        where T : unmanaged =>
        $"{values.Length}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(MemoryMarshal.AsBytes(values.AsSpan())))[..16]}";
}
