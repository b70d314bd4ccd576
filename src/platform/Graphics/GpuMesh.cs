using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A mesh uploaded to GL: one vertex buffer with the attributes interleaved, one index buffer (16-bit while the
/// vertices allow, else 32-bit) and a vertex array; each submesh draws its own range of the indices. A skinned mesh
/// carries its four joints and weights per vertex for skinning in the vertex shader; a dynamic one takes CPU-skinned
/// positions and normals instead.
/// </summary>
internal sealed unsafe partial class GpuMesh : IDisposable
{
    /// <summary>The attribute locations the scene shader declares.</summary>
    public const int PositionLocation = 0;
    public const int TexCoordLocation = 1;
    public const int NormalLocation = 2;
    public const int JointsLocation = 6;
    public const int WeightsLocation = 7;

    private const int GlTriangles = 0x0004;
    private const int GlUnsignedByte = 0x1401;
    private const int GlUnsignedShort = 0x1403;
    private const int GlUnsignedInt = 0x1405;
    private const int GlFloat = 0x1406;
    private const int GlCopyReadBuffer = 0x8F36;

    private readonly uint vertexArray;
    private readonly uint vertexBuffer;
    private readonly uint indexBuffer;
    private readonly bool wideIndices;
    private readonly SubMesh[] ranges;
    private readonly Vertex[]? dynamicVertices;
    private readonly int vertexCount;
    private readonly int indexCount;
    private readonly bool skinned;
    private readonly bool withNormals;
    private readonly bool withUV;
    private readonly int thread = Environment.CurrentManagedThreadId;
    private bool disposed;

    private GpuMesh(Mesh source, bool dynamic, bool skinned)
    {
        Source = source;
        SourceVersion = source.Version;
        var count = source.VertexCount;
        var indices = source.Indices;
        vertexCount = count;
        indexCount = indices.Length;
        this.skinned = skinned;
        withNormals = source.Normals.Length == count;
        withUV = source.UV.Length == count;

        // GL does not check what it reads: indices and ranges outside the mesh are refused before anything is made.
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)count)
            {
                throw new InvalidOperationException($"Mesh '{source.Name}' has the index {index} for its {count} vertices.");
            }
        }

        ranges = new SubMesh[source.SubMeshCount];
        for (var s = 0; s < ranges.Length; s++)
        {
            ranges[s] = source.GetSubMesh(s);
            if (ranges[s].IndexStart < 0 || ranges[s].IndexCount < 0 || ranges[s].IndexStart + ranges[s].IndexCount > indices.Length)
            {
                throw new InvalidOperationException($"Mesh '{source.Name}' has a submesh outside its {indices.Length} indices.");
            }
        }

        wideIndices = count > ushort.MaxValue + 1;
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        if (skinned)
        {
            var vertices = ArrayPool<SkinnedVertex>.Shared.Rent(count);
            HoldsEverything = Fill(source, vertices);
            fixed (SkinnedVertex* p = vertices)
            {
                vertexBuffer = Rlgl.LoadVertexBuffer(p, count * sizeof(SkinnedVertex), false);
            }

            ArrayPool<SkinnedVertex>.Shared.Return(vertices);
            SetAttributes(sizeof(SkinnedVertex));
            Attribute(JointsLocation, 4, GlUnsignedByte, sizeof(SkinnedVertex), sizeof(Vertex));
            Attribute(WeightsLocation, 4, GlFloat, sizeof(SkinnedVertex), sizeof(Vertex) + 4);
        }
        else
        {
            // A dynamic mesh keeps its vertices to write the skinned positions into; a static one only lends them to GL.
            var vertices = dynamic ? new Vertex[count] : ArrayPool<Vertex>.Shared.Rent(count);
            Fill(source, vertices);
            HoldsEverything = !dynamic && source.Joints.Length == 0 && source.Weights.Length == 0;
            fixed (Vertex* p = vertices)
            {
                vertexBuffer = Rlgl.LoadVertexBuffer(p, count * sizeof(Vertex), dynamic);
            }

            SetAttributes(sizeof(Vertex));
            if (dynamic)
            {
                dynamicVertices = vertices;
            }
            else
            {
                ArrayPool<Vertex>.Shared.Return(vertices);
            }
        }

        if (wideIndices)
        {
            fixed (int* p = indices)
            {
                indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
            }
        }
        else
        {
            var narrow = ArrayPool<ushort>.Shared.Rent(indices.Length);
            for (var i = 0; i < indices.Length; i++)
            {
                narrow[i] = (ushort)indices[i];
            }

            fixed (ushort* p = narrow)
            {
                indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            }

            ArrayPool<ushort>.Shared.Return(narrow);
        }

        Rlgl.DisableVertexArray();
        HoldsEverything &= (withNormals || source.Normals.Length == 0) && (withUV || source.UV.Length == 0);
    }

    public Mesh Source { get; }

    /// <summary>
    /// Whether the buffers hold the whole source mesh as it is, so its arrays can be read back from them: not for a
    /// dynamic copy, an array of a length that does not match the vertices, or joints past the shader's matrix array.
    /// </summary>
    public bool HoldsEverything { get; }

    public int SourceVersion { get; }

    public int LastUsedFrame { get; set; }

    public int PartCount => ranges.Length;

    /// <summary>Uploads a mesh: static (with joints and weights when it has a skin) or dynamic (a CPU skinning target).</summary>
    public static GpuMesh Upload(Mesh source, bool dynamic) => new(source, dynamic, !dynamic && source.HasSkin);

    /// <summary>Draws one submesh with the shader, uniforms and texture already bound.</summary>
    public void Draw(int subMesh)
    {
        var range = ranges[subMesh];
        Rlgl.EnableVertexArray(vertexArray);
        var size = wideIndices ? sizeof(int) : sizeof(ushort);
        GlDrawElements(GlTriangles, range.IndexCount, wideIndices ? GlUnsignedInt : GlUnsignedShort, (nint)range.IndexStart * size);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Writes skinned world-space positions and normals (indexed like the source mesh) into the vertex buffer.</summary>
    /// <remarks>This and the vertex fills are compiled optimised from the start, like the skinning loop: the first frame
    /// that shows an avatar copies every vertex of it.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        var vertices = dynamicVertices ?? throw new InvalidOperationException("Only a dynamic mesh takes new vertices.");
        var withNormals = normals.Length >= vertices.Length;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i].Position = positions[i];
            if (withNormals)
            {
                vertices[i].Normal = normals[i];
            }
        }

        fixed (Vertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffer, p, vertices.Length * sizeof(Vertex), 0);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // A mesh whose arrays live only here takes them back before the buffers go.
        if (Source.IsHeldBy(this) && !Source.IsDestroyed)
        {
            Source.ReadBack();
        }

        disposed = true;
        Rlgl.UnloadVertexArray(vertexArray);
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
    }

    /// <summary>The source mesh's arrays read back from the buffers (see <see cref="HoldsEverything"/>), on the thread that made them.</summary>
    public (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) ReadBack()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!HoldsEverything)
        {
            throw new InvalidOperationException($"The GPU copy of mesh '{Source.Name}' does not hold all of its arrays.");
        }

        if (Environment.CurrentManagedThreadId != thread)
        {
            throw new InvalidOperationException($"Mesh '{Source.Name}' keeps its arrays on the GPU since it was uploaded; read them on the thread that draws it.");
        }

        var positions = new Vector3[vertexCount];
        var normals = withNormals ? new Vector3[vertexCount] : [];
        var uv = withUV ? new Vector2[vertexCount] : [];
        var joints = skinned ? new ushort[vertexCount * 4] : [];
        var weights = skinned ? new float[vertexCount * 4] : [];
        if (skinned)
        {
            var read = ArrayPool<SkinnedVertex>.Shared.Rent(vertexCount);
            try
            {
                fixed (SkinnedVertex* p = read)
                {
                    ReadBuffer(vertexBuffer, p, vertexCount * sizeof(SkinnedVertex));
                }

                for (var i = 0; i < vertexCount; i++)
                {
                    ref var v = ref read[i];
                    Unpack(v.Vertex, i, positions, normals, uv);
                    for (var k = 0; k < 4; k++)
                    {
                        joints[(i * 4) + k] = v.Joints[k];
                        weights[(i * 4) + k] = v.Weights[k];
                    }
                }
            }
            finally
            {
                ArrayPool<SkinnedVertex>.Shared.Return(read);
            }
        }
        else
        {
            var read = ArrayPool<Vertex>.Shared.Rent(vertexCount);
            try
            {
                fixed (Vertex* p = read)
                {
                    ReadBuffer(vertexBuffer, p, vertexCount * sizeof(Vertex));
                }

                for (var i = 0; i < vertexCount; i++)
                {
                    Unpack(read[i], i, positions, normals, uv);
                }
            }
            finally
            {
                ArrayPool<Vertex>.Shared.Return(read);
            }
        }

        var indices = new int[indexCount];
        if (wideIndices)
        {
            fixed (int* p = indices)
            {
                ReadBuffer(indexBuffer, p, indexCount * sizeof(int));
            }
        }
        else
        {
            var narrow = ArrayPool<ushort>.Shared.Rent(indexCount);
            try
            {
                fixed (ushort* p = narrow)
                {
                    ReadBuffer(indexBuffer, p, indexCount * sizeof(ushort));
                }

                for (var i = 0; i < indexCount; i++)
                {
                    indices[i] = narrow[i];
                }
            }
            finally
            {
                ArrayPool<ushort>.Shared.Return(narrow);
            }
        }

        return (positions, normals, uv, joints, weights, indices);
    }

    private static void Unpack(in Vertex v, int i, Vector3[] positions, Vector3[] normals, Vector2[] uv)
    {
        positions[i] = v.Position;
        if (normals.Length > 0)
        {
            normals[i] = v.Normal;
        }

        if (uv.Length > 0)
        {
            uv[i] = v.UV;
        }
    }

    // Reads a buffer through the copy-read binding, which no draw state depends on.
    private static void ReadBuffer(uint buffer, void* target, int bytes)
    {
        if (bytes == 0)
        {
            return;
        }

        GlBindBuffer(GlCopyReadBuffer, buffer);
        GlGetBufferSubData(GlCopyReadBuffer, 0, bytes, target);
        GlBindBuffer(GlCopyReadBuffer, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(Mesh source, Vertex[] target)
    {
        var positions = source.Vertices;
        var normals = source.Normals.Length == positions.Length ? source.Normals : null;
        var uv = source.UV.Length == positions.Length ? source.UV : null;
        for (var i = 0; i < positions.Length; i++)
        {
            target[i] = new Vertex(positions[i], normals is null ? Vector3.UnitY : normals[i], uv is null ? Vector2.Zero : uv[i]);
        }
    }

    // Returns whether every joint fitted the shader's matrix array (nothing was left out).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Fill(Mesh source, SkinnedVertex[] target)
    {
        var whole = true;
        var positions = source.Vertices;
        var normals = source.Normals.Length == positions.Length ? source.Normals : null;
        var uv = source.UV.Length == positions.Length ? source.UV : null;
        var joints = source.Joints;
        var weights = source.Weights;
        for (var i = 0; i < positions.Length; i++)
        {
            ref var v = ref target[i];
            v.Vertex = new Vertex(positions[i], normals is null ? Vector3.UnitY : normals[i], uv is null ? Vector2.Zero : uv[i]);
            for (var k = 0; k < 4; k++)
            {
                // Joints past the shader's matrix array are left out, as the CPU path leaves out joints it has no bone for.
                var joint = joints[(i * 4) + k];
                var inRange = joint < GlShaders.MaxGpuBones;
                v.Joints[k] = inRange ? (byte)joint : (byte)0;
                v.Weights[k] = inRange ? weights[(i * 4) + k] : 0f;
                whole &= inRange;
            }
        }

        return whole;
    }

    private static void SetAttributes(int stride)
    {
        Attribute(PositionLocation, 3, GlFloat, stride, 0);
        Attribute(NormalLocation, 3, GlFloat, stride, sizeof(Vector3));
        Attribute(TexCoordLocation, 2, GlFloat, stride, 2 * sizeof(Vector3));
    }

    private static void Attribute(int location, int components, int type, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, components, type, false, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glDrawElements")]
    private static partial void GlDrawElements(int mode, int count, int type, nint offset);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void GlBindBuffer(int target, uint buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetBufferSubData")]
    private static partial void GlGetBufferSubData(int target, nint offset, nint size, void* data);

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        public Vector3 Position = position;
        public Vector3 Normal = normal;
        public Vector2 UV = uv;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SkinnedVertex
    {
        public Vertex Vertex;
        public fixed byte Joints[4];
        public fixed float Weights[4];
    }
}
