using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, UVs, four joints and weights per vertex, indices split
/// into submeshes, bounds and the inverse bind matrices of its skin. The renderer uploads it when first drawn; a mesh
/// that <see cref="ReleaseAfterUpload"/> then gives its arrays up and reads them back from the GPU when asked for them.
/// A mesh loaded but not drawn yet may be <see cref="Pack">packed</see>: its arrays wait in one compressed block.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private ushort[] joints = [];
    private float[] weights = [];
    private int[] indices = [];
    private List<SubMesh> subMeshes = [];
    private Matrix4x4[] bindPoses = [];
    private VertexBounds? vertexBounds;

    // While released, the GPU copy that holds the arrays; while packed, the block that does; and the counts the arrays had.
    private GpuMesh? heldBy;
    private PackedMeshArrays? packed;
    private int heldVertexCount;
    private int heldIndexCount;
    private bool heldSkin;

    public Mesh(string name = "Mesh") => Name = name;

    public override string Name { get; set; }

    public int VertexCount => ArraysAway ? heldVertexCount : vertices.Length;

    /// <summary>
    /// Whether the arrays are dropped from the CPU once the mesh is uploaded for drawing (the models loaded from files
    /// and bundles set it). A later reader of any array gets them read back from the GPU copy on the thread that draws,
    /// and they stay until the next upload; a CPU-skinned or unuploaded mesh keeps them.
    /// </summary>
    public bool ReleaseAfterUpload { get; set; }

    /// <summary>Whether the arrays live only on the GPU now (until a reader asks for them).</summary>
    public bool IsReleased => heldBy is not null;

    /// <summary>Whether the arrays wait in a compressed block now (until a reader or the renderer asks for them).</summary>
    public bool IsPacked => packed is not null;

    /// <summary>Bytes the packed arrays take (0 unless <see cref="IsPacked"/>).</summary>
    public int PackedBytes => packed?.PackedBytes ?? 0;

    /// <summary>Bumped on every change so GPU copies know to refresh.</summary>
    internal int Version { get; private set; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public Vector3[] Vertices
    {
        get
        {
            ReadBack();
            return vertices;
        }

        set
        {
            ReadBack();
            vertices = value ?? [];
            Changed();
        }
    }

    /// <summary>Unit normals, one per vertex (empty until set or computed).</summary>
    public Vector3[] Normals
    {
        get
        {
            ReadBack();
            return normals;
        }

        set
        {
            ReadBack();
            normals = value ?? [];
            Changed();
        }
    }

    /// <summary>Texture coordinates, with V = 0 at the top row of the image (glTF convention).</summary>
    public Vector2[] UV
    {
        get
        {
            ReadBack();
            return uv;
        }

        set
        {
            ReadBack();
            uv = value ?? [];
            Changed();
        }
    }

    /// <summary>Four joint indices per vertex (index into the renderer's bone array), flat: vertex i uses [4i .. 4i+3].</summary>
    public ushort[] Joints
    {
        get
        {
            ReadBack();
            return joints;
        }

        set
        {
            ReadBack();
            joints = value ?? [];
            Changed();
        }
    }

    /// <summary>Four weights per vertex matching <see cref="Joints"/>, summing to one.</summary>
    public float[] Weights
    {
        get
        {
            ReadBack();
            return weights;
        }

        set
        {
            ReadBack();
            weights = value ?? [];
            Changed();
        }
    }

    /// <summary>Triangle list indices into the vertex arrays, counter-clockwise front faces.</summary>
    public int[] Indices
    {
        get
        {
            ReadBack();
            return indices;
        }

        set
        {
            ReadBack();
            indices = value ?? [];
            Changed();
        }
    }

    /// <summary>Index ranges, one per material slot; a mesh without submeshes draws all indices as one.</summary>
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;

    public int SubMeshCount => Math.Max(1, subMeshes.Count);

    /// <summary>Inverse bind matrices, one per bone (row-vector: mesh space to bone space).</summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            bindPoses = value ?? [];
            Changed();
        }
    }

    public bool HasSkin => ArraysAway ? heldSkin : joints.Length == vertices.Length * 4 && weights.Length == vertices.Length * 4 && vertices.Length > 0;

    /// <summary>The box around the vertices in mesh space; refreshed by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Boxes around the vertices as they are now (whatever <see cref="Bounds"/> says), made again after a change.</summary>
    internal VertexBounds VertexBounds =>
        vertexBounds is { } made && made.Version == Version ? made : vertexBounds = VertexBounds.Compute(this);

    public void SetSubMeshes(IEnumerable<SubMesh> ranges)
    {
        ArgumentNullException.ThrowIfNull(ranges);
        subMeshes = [.. ranges];
        Changed();
    }

    /// <summary>The index range of a submesh (all indices for a mesh without submeshes).</summary>
    public SubMesh GetSubMesh(int index) =>
        subMeshes.Count == 0 && index == 0 ? new SubMesh(0, ArraysAway ? heldIndexCount : indices.Length) : subMeshes[index];

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(Vertices);

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        ReadBack();
        var sums = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }

        for (var i = 0; i < sums.Length; i++)
        {
            var length = sums[i].Length();
            sums[i] = length > 1e-12f ? sums[i] / length : Vector3.UnitY;
        }

        Normals = sums;
    }

    /// <summary>
    /// Keeps the arrays in one compressed block (indices and joints narrowed where they fit) until something reads them,
    /// for a mesh loaded but not drawn yet; the first read or upload unpacks them, equal to what they were. Nothing
    /// changes for the engine's API: same counts, submeshes, bounds and version. Does nothing for a mesh whose arrays
    /// are already away (packed or on the GPU) or empty. Returns whether it packed them.
    /// </summary>
    public bool Pack()
    {
        if (ArraysAway || vertices.Length == 0)
        {
            return false;
        }

        var block = PackedMeshArrays.Pack(vertices, normals, uv, joints, weights, indices);
        Hold();
        packed = block;
        return true;
    }

    /// <summary>Drops the arrays once <paramref name="gpu"/> holds all of them; the culling boxes are made first.</summary>
    internal void Release(GpuMesh gpu)
    {
        _ = VertexBounds;
        Hold();
        heldBy = gpu;
    }

    /// <summary>Takes the arrays back from the packed block or the GPU copy that held them (when it goes, or a reader asks).</summary>
    internal void ReadBack()
    {
        if (packed is { } block)
        {
            (vertices, normals, uv, joints, weights, indices) = block.Unpack();
            packed = null;
            return;
        }

        if (heldBy is not { } gpu)
        {
            return;
        }

        var arrays = gpu.ReadBack();
        heldBy = null;
        (vertices, normals, uv, joints, weights, indices) = arrays;
    }

    /// <summary>Whether <paramref name="gpu"/> is the copy holding this mesh's arrays.</summary>
    internal bool IsHeldBy(GpuMesh gpu) => ReferenceEquals(heldBy, gpu);

    private bool ArraysAway => heldBy is not null || packed is not null;

    // Notes the counts the arrays have, then lets them go (to whatever holds them now).
    private void Hold()
    {
        heldVertexCount = vertices.Length;
        heldIndexCount = indices.Length;
        heldSkin = HasSkin;
        vertices = [];
        normals = [];
        uv = [];
        joints = [];
        weights = [];
        indices = [];
    }

    private void Changed() => Version++;
}
