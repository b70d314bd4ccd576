/*
 * Checks that packing a mesh and reading it back loses nothing and changes nothing a caller can
 * see. Each test takes the arrays or the counts it needs, calls Pack, and then looks at the mesh
 * again. The order of the reads matters: reading an array unpacks the mesh, so whatever is to be
 * seen in the packed state is checked before the first array is read.
 */
using System.Numerics;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Meshes whose arrays wait packed until read: what the engine's API shows meanwhile, and what comes back.</summary>
public sealed class MeshPackTests
{
    [Theory]
    [InlineData(TestMeshes.Shape.Quad)]
    [InlineData(TestMeshes.Shape.NoNormalsNoUV)]
    [InlineData(TestMeshes.Shape.SkinnedTube)]
    [InlineData(TestMeshes.Shape.ZeroUVs)]
    [InlineData(TestMeshes.Shape.WideIndices)]
    [InlineData(TestMeshes.Shape.JointsPastAByte)]
    [InlineData(TestMeshes.Shape.OddFloats)]
    [InlineData(TestMeshes.Shape.NoIndices)]
    public void A_packed_mesh_shows_the_same_counts_and_unpacks_to_the_very_same_bits(TestMeshes.Shape shape)
    {
        var mesh = TestMeshes.Make(shape);
        var original = TestMeshes.Arrays(mesh);
        var (version, count, skin, subMeshes, bounds) = (mesh.Version, mesh.VertexCount, mesh.HasSkin, mesh.SubMeshCount, mesh.Bounds);
        var wholeRange = mesh.GetSubMesh(0);

        Assert.True(mesh.Pack());

        Assert.True(mesh.IsPacked);
        Assert.True(mesh.PackedBytes > 0);
        Assert.Equal(count, mesh.VertexCount);
        Assert.Equal(skin, mesh.HasSkin);
        Assert.Equal(subMeshes, mesh.SubMeshCount);
        Assert.Equal(wholeRange, mesh.GetSubMesh(0));
        Assert.Equal(bounds, mesh.Bounds);
        // Asked a second time because none of the reads above may unpack the mesh: counts,
        // sub-mesh ranges and bounds have to be answered while the arrays stay packed.
        Assert.True(mesh.IsPacked);

        var read = TestMeshes.Arrays(mesh);
        Assert.False(mesh.IsPacked);
        // Unpacking is not an edit, so the version stays what it was before Pack.
        Assert.Equal(version, mesh.Version);
        TestMeshes.AssertSameArrays(original, read);
    }

    [Fact]
    public void A_skinned_mesh_packs_to_less_than_half_its_arrays()
    {
        var mesh = TestGeometry.TubeMesh();
        var bytes = Bytes(TestMeshes.Arrays(mesh));

        mesh.Pack();

        // The lower bound of 1 matters: a mesh that had not packed and reported 0 bytes would
        // otherwise pass as very small.
        Assert.InRange(mesh.PackedBytes, 1, bytes / 2);
    }

    [Fact]
    public void Packing_does_nothing_for_an_empty_or_already_packed_mesh()
    {
        var empty = new Mesh("Empty");
        var quad = TestGeometry.Quad();

        Assert.False(empty.Pack());
        Assert.False(empty.IsPacked);
        Assert.True(quad.Pack());
        var bytes = quad.PackedBytes;
        Assert.False(quad.Pack());
        Assert.Equal(bytes, quad.PackedBytes);
    }

    [Fact]
    public void A_packed_mesh_given_new_vertices_keeps_its_other_arrays()
    {
        var mesh = TestGeometry.TubeMesh();
        var original = TestMeshes.Arrays(mesh);
        var version = mesh.Version;
        mesh.Pack();

        // Replaces one array while all are packed. The version must rise by exactly one, for the
        // assignment alone and not for the unpacking it causes.
        mesh.Vertices = [.. original.Vertices.Select(v => v + Vector3.UnitX)];

        Assert.False(mesh.IsPacked);
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(original.Normals, mesh.Normals);
        Assert.Equal(original.Joints, mesh.Joints);
        Assert.Equal(original.Indices, mesh.Indices);
        Assert.Equal(original.Vertices[5] + Vector3.UnitX, mesh.Vertices[5]);
    }

    [Fact]
    public void A_mesh_packed_and_unpacked_again_packs_again()
    {
        var mesh = TestGeometry.TubeMesh();
        var original = TestMeshes.Arrays(mesh);
        mesh.Pack();
        // Reading a single array unpacks the whole mesh; without it the next Pack would return
        // false, as for a mesh already packed.
        _ = mesh.Indices;

        Assert.True(mesh.Pack());
        Assert.Equal(original.Weights, mesh.Weights);
    }

    /// <summary>
    /// Size in bytes of the plain arrays: 12 for three floats, 8 for two, 2 for a ushort, 4 for a
    /// float or an int. Four vertices with normals and UVs and six indices come to 48 + 48 + 32 +
    /// 24 = 152.
    /// </summary>
    private static int Bytes((Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) a) =>
        (a.Vertices.Length * 12) + (a.Normals.Length * 12) + (a.UV.Length * 8) + (a.Joints.Length * 2) + (a.Weights.Length * 4) + (a.Indices.Length * 4);
}
