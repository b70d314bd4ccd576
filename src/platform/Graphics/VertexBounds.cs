using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Boxes around a mesh's vertices as they are now, for culling: one around them all, and for a skinned mesh one per
/// joint around the vertices that joint moves. A skinned vertex is a weighted mean of its joints' placements of it,
/// so it lies in the box around those joints' placed boxes whatever the pose: the renderer places a box per joint
/// instead of skinning to learn where the mesh is. Made once per mesh version.
/// </summary>
internal sealed class VertexBounds
{
    private readonly Bounds[] joints;
    private readonly bool[] used;

    private VertexBounds(int version, Bounds all, Bounds[] joints, bool[] used, Bounds unweighted, bool hasUnweighted)
    {
        Version = version;
        All = all;
        this.joints = joints;
        this.used = used;
        Unweighted = unweighted;
        HasUnweighted = hasUnweighted;
    }

    public int Version { get; }

    /// <summary>The box around every vertex in the mesh's own space.</summary>
    public Bounds All { get; }

    // Vertices without a positive weight: the skinning places them with the first matrix.
    private Bounds Unweighted { get; }

    private bool HasUnweighted { get; }

    public static VertexBounds Compute(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var all = Bounds.FromPoints(vertices);
        if (!mesh.HasSkin)
        {
            return new VertexBounds(mesh.Version, all, [], [], default, false);
        }

        var jointIndices = mesh.Joints;
        var weights = mesh.Weights;
        var count = 0;
        foreach (var j in jointIndices)
        {
            count = Math.Max(count, j + 1);
        }

        var min = new Vector3[count + 1];
        var max = new Vector3[count + 1];
        var used = new bool[count + 1];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));

        // Slot `count` collects the vertices that no joint moves.
        for (var v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v];
            var weighted = false;
            for (var k = 0; k < 4; k++)
            {
                var i = (v * 4) + k;
                if (weights[i] > 0f)
                {
                    Add(jointIndices[i]);
                    weighted = true;
                }
            }

            if (!weighted)
            {
                Add(count);
            }

            void Add(int slot)
            {
                min[slot] = Vector3.Min(min[slot], p);
                max[slot] = Vector3.Max(max[slot], p);
                used[slot] = true;
            }
        }

        var boxes = new Bounds[count];
        for (var j = 0; j < count; j++)
        {
            boxes[j] = used[j] ? Bounds.FromMinMax(min[j], max[j]) : default;
        }

        var hasUnweighted = used[count];
        return new VertexBounds(
            mesh.Version,
            all,
            boxes,
            used[..count],
            hasUnweighted ? Bounds.FromMinMax(min[count], max[count]) : default,
            hasUnweighted);
    }

    /// <summary>
    /// The world box around the mesh skinned with these matrices (mesh space to world, one per bone). Joints past the
    /// matrices are left out of the skinning; a vertex left with no joint is placed by the first matrix, so their
    /// boxes go with it.
    /// </summary>
    public Bounds Skinned(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (joints.Length == 0 || matrices.IsEmpty)
        {
            return matrices.IsEmpty ? All : All.Transform(matrices[0]);
        }

        var first = Unweighted;
        var hasFirst = HasUnweighted;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var j = 0; j < joints.Length; j++)
        {
            if (!used[j])
            {
                continue;
            }

            if (j >= matrices.Length)
            {
                first = hasFirst ? first.Encapsulate(joints[j]) : joints[j];
                hasFirst = true;
                continue;
            }

            var placed = joints[j].Transform(matrices[j]);
            min = Vector3.Min(min, placed.Min);
            max = Vector3.Max(max, placed.Max);
        }

        if (hasFirst)
        {
            var placed = first.Transform(matrices[0]);
            min = Vector3.Min(min, placed.Min);
            max = Vector3.Max(max, placed.Max);
        }

        return Bounds.FromMinMax(min, max);
    }
}
