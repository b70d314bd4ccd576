using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Meshes of the kinds that store their arrays differently, and a mesh's arrays copied out and compared bit for bit.</summary>
public static class TestMeshes
{
    public enum Shape
    {
        Quad,
        NoNormalsNoUV,
        SkinnedTube,
        ZeroUVs,
        WideIndices,
        JointsPastAByte,
        OddFloats,
        NoIndices,
    }

    public static Mesh Make(Shape shape)
    {
        switch (shape)
        {
            case Shape.Quad:
                return TestGeometry.Quad();
            case Shape.NoNormalsNoUV:
                return new Mesh("Bare") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Indices = [0, 1, 2] };
            case Shape.SkinnedTube:
                return TestGeometry.TubeMesh();
            case Shape.ZeroUVs:
                // What a model without texture coordinates loads as: a UV array of zeros as long as the vertices.
                var bare = TestGeometry.TubeMesh();
                bare.UV = new Vector2[bare.VertexCount];
                return bare;
            case Shape.WideIndices:
                // More vertices than 16-bit indices reach: the index buffer is 32-bit.
                var grid = TestGeometry.Grid(260, 2f);
                grid.UV = [.. grid.Vertices.Select(v => new Vector2(v.X, v.Y))];
                return grid;
            case Shape.JointsPastAByte:
                var tube = TestGeometry.TubeMesh();
                tube.Joints = [.. tube.Joints.Select((j, i) => i % 4 == 1 ? (ushort)300 : j)];
                return tube;
            case Shape.OddFloats:
                // Negative zero, a NaN with a payload, infinities and the smallest subnormal.
                var odd = TestGeometry.Quad();
                odd.Vertices = [new(-0f, 0f, 1f), new(BitConverter.Int32BitsToSingle(0x7FC0_1234), float.PositiveInfinity, 0f), new(float.Epsilon, -float.Epsilon, float.NegativeInfinity), new(1e30f, -1e-30f, 0.1f)];
                return odd;
            default:
                return new Mesh("Points") { Vertices = [new(1, 2, 3), new(4, 5, 6)], Normals = [Vector3.UnitY, Vector3.UnitY] };
        }
    }

    public static (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) Arrays(Mesh mesh) =>
        ([.. mesh.Vertices], [.. mesh.Normals], [.. mesh.UV], [.. mesh.Joints], [.. mesh.Weights], [.. mesh.Indices]);

    /// <summary>Every array of the same length with the same bits (so a NaN's payload and a negative zero count).</summary>
    public static void AssertSameArrays(
        (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) expected,
        (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) actual)
    {
        AssertSameBits(expected.Vertices, actual.Vertices);
        AssertSameBits(expected.Normals, actual.Normals);
        AssertSameBits(expected.UV, actual.UV);
        AssertSameBits(expected.Joints, actual.Joints);
        AssertSameBits(expected.Weights, actual.Weights);
        AssertSameBits(expected.Indices, actual.Indices);
    }

    private static void AssertSameBits<T>(T[] expected, T[] actual)
        where T : unmanaged
    {
        Assert.Equal(expected.Length, actual.Length);
        Assert.True(MemoryMarshal.AsBytes(expected.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.AsSpan())), $"the {typeof(T).Name} arrays differ");
    }
}
