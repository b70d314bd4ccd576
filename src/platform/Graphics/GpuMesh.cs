using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A mesh uploaded to GL: one raylib mesh per submesh holding only the vertices that submesh uses (raylib indices
/// are 16-bit; larger submeshes are drawn without indices). Dynamic ones take CPU-skinned vertices every frame.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly Part[] parts;
    private bool disposed;

    private GpuMesh(Mesh source, Part[] parts, bool dynamic, bool gpuSkinned)
    {
        Source = source;
        SourceVersion = source.Version;
        this.parts = parts;
        Dynamic = dynamic;
        GpuSkinned = gpuSkinned;
    }

    public Mesh Source { get; }

    public int SourceVersion { get; }

    public bool Dynamic { get; }

    public bool GpuSkinned { get; }

    public int LastUsedFrame { get; set; }

    public int PartCount => parts.Length;

    public RlMesh this[int index] => parts[index].Mesh;

    /// <summary>Uploads a mesh: static, dynamic (CPU skinning target) or with joints and weights for GPU skinning.</summary>
    /// <remarks>This and <see cref="UpdateVertices"/> are compiled optimised from the start, like the skinning loop: the
    /// first frame that shows an avatar copies every vertex of it.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GpuMesh Upload(Mesh source, bool dynamic, bool gpuSkinned)
    {
        var vertices = source.Vertices;
        var normals = source.Normals.Length == vertices.Length ? source.Normals : null;
        var uv = source.UV.Length == vertices.Length ? source.UV : null;
        var parts = new Part[source.SubMeshCount];
        var map = new int[vertices.Length];
        for (var s = 0; s < parts.Length; s++)
        {
            var range = source.GetSubMesh(s);
            Array.Fill(map, -1);
            var order = new List<int>();
            var local = new int[range.IndexCount];
            for (var i = 0; i < range.IndexCount; i++)
            {
                var v = source.Indices[range.IndexStart + i];
                var l = map[v];
                if (l < 0)
                {
                    l = order.Count;
                    map[v] = l;
                    order.Add(v);
                }

                local[i] = l;
            }

            var indexed = order.Count <= ushort.MaxValue;
            var sourceOfVertex = indexed ? [.. order] : source.Indices.AsSpan(range.IndexStart, range.IndexCount).ToArray();
            var mesh = new RlMesh(sourceOfVertex.Length, range.IndexCount / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            var pos = mesh.VerticesAs<Vector3>();
            var nrm = mesh.NormalsAs<Vector3>();
            var tex = mesh.TexCoordsAs<Vector2>();
            for (var i = 0; i < sourceOfVertex.Length; i++)
            {
                var v = sourceOfVertex[i];
                pos[i] = vertices[v];
                nrm[i] = normals?[v] ?? Vector3.UnitY;
                tex[i] = uv?[v] ?? Vector2.Zero;
            }

            if (indexed)
            {
                mesh.AllocIndices();
                var idx = mesh.IndicesAs<ushort>();
                for (var i = 0; i < local.Length; i++)
                {
                    idx[i] = (ushort)local[i];
                }
            }

            if (gpuSkinned && source.HasSkin)
            {
                var count = sourceOfVertex.Length;
                mesh.BoneIds = (byte*)Raylib.MemAlloc((uint)(count * 4));
                mesh.BoneWeights = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
                for (var i = 0; i < count; i++)
                {
                    var v = sourceOfVertex[i] * 4;
                    for (var k = 0; k < 4; k++)
                    {
                        var joint = source.Joints[v + k];
                        var weight = source.Weights[v + k];
                        mesh.BoneIds[(i * 4) + k] = joint < GlShaders.MaxGpuBones ? (byte)joint : (byte)0;
                        mesh.BoneWeights[(i * 4) + k] = joint < GlShaders.MaxGpuBones ? weight : 0f;
                    }
                }
            }

            Raylib.UploadMesh(ref mesh, dynamic);
            parts[s] = new Part(mesh, sourceOfVertex);
        }

        return new GpuMesh(source, parts, dynamic, gpuSkinned);
    }

    /// <summary>Writes skinned world-space vertices (indexed like the source mesh) into every part's buffers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Vector3[] scratch)
    {
        foreach (var part in parts)
        {
            var map = part.SourceOfVertex;
            for (var i = 0; i < map.Length; i++)
            {
                scratch[i] = positions[map[i]];
            }

            fixed (Vector3* p = scratch)
            {
                Raylib.UpdateMeshBuffer(part.Mesh, 0, p, map.Length * sizeof(Vector3), 0);
            }

            if (normals.Length >= positions.Length)
            {
                for (var i = 0; i < map.Length; i++)
                {
                    scratch[i] = normals[map[i]];
                }

                fixed (Vector3* p = scratch)
                {
                    Raylib.UpdateMeshBuffer(part.Mesh, 2, p, map.Length * sizeof(Vector3), 0);
                }
            }
        }
    }

    /// <summary>The largest part's vertex count (the size of the scratch buffer <see cref="UpdateVertices"/> needs).</summary>
    public int MaxPartVertices => parts.Length == 0 ? 0 : parts.Max(p => p.SourceOfVertex.Length);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var part in parts)
        {
            Raylib.UnloadMesh(part.Mesh);
        }
    }

    private readonly record struct Part(RlMesh Mesh, int[] SourceOfVertex);
}
