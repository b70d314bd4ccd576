/*
 * Holds a triangle mesh in growing lists that the geometry code fills, filters, joins and reads
 * directly. Vertex attributes lie in four parallel lists and triangles in an index list with one
 * slot per three indices. AddVertex and AddTriangle keep these in step, and Subset and Append
 * build on them.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>An indexed triangle mesh with per-vertex attributes and a material slot per triangle.</summary>
internal sealed class MeshData
{
    /// <summary>
    /// The lists are open to change, so code that adds to one directly must add to the other vertex
    /// lists too; one index means the same vertex in all four.
    /// </summary>
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<VertexWeights> Weights { get; } = [];
    public List<int> Indices { get; } = [];
    public List<int> Slots { get; } = [];

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// Returns the new vertex's index, which callers keep for AddTriangle. Equal vertices are not
    /// merged.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv = default, VertexWeights w = default)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Weights.Add(w);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c, int slot = 0)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
        Slots.Add(slot);
    }

    public Vector3 Centroid(int triangle) =>
        (Positions[Indices[triangle * 3]] + Positions[Indices[triangle * 3 + 1]] + Positions[Indices[triangle * 3 + 2]]) / 3f;

    /// <summary>The triangles that pass the filter, with only the vertices they use, in the original order.</summary>
    public MeshData Subset(Func<int, bool> keepTriangle)
    {
        var result = new MeshData();
        // Maps old vertex indices to new ones, with -1 for not copied yet, so a vertex shared by
        // several kept triangles is added once.
        var map = new int[VertexCount];
        Array.Fill(map, -1);
        // Allocated outside the loop because stack memory is freed only when the method returns.
        Span<int> v = stackalloc int[3];
        for (var t = 0; t < TriangleCount; t++)
        {
            if (!keepTriangle(t))
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var old = Indices[t * 3 + k];
                if (map[old] < 0)
                {
                    map[old] = result.AddVertex(Positions[old], Normals[old], Uvs[old], Weights[old]);
                }

                v[k] = map[old];
            }

            result.AddTriangle(v[0], v[1], v[2], Slots[t]);
        }

        return result;
    }

    public void Append(MeshData other, int slotOffset = 0)
    {
        // Must be read before vertices are added: with 10 vertices already here, index 2 of the
        // other mesh becomes 12.
        var start = VertexCount;
        for (var i = 0; i < other.VertexCount; i++)
        {
            AddVertex(other.Positions[i], other.Normals[i], other.Uvs[i], other.Weights[i]);
        }

        for (var t = 0; t < other.TriangleCount; t++)
        {
            AddTriangle(other.Indices[t * 3] + start, other.Indices[t * 3 + 1] + start, other.Indices[t * 3 + 2] + start, other.Slots[t] + slotOffset);
        }
    }

    /// <summary>
    /// Turns every triangle whose winding disagrees with its vertex normals, where the grid's
    /// ambiguous cells or a fold left it facing inwards (it would be culled and show as a hole).
    /// </summary>
    public int FixWinding()
    {
        var fixedCount = 0;
        for (var t = 0; t < TriangleCount; t++)
        {
            var a = Indices[t * 3];
            var b = Indices[t * 3 + 1];
            var c = Indices[t * 3 + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            // The sum of the normals needs no scaling, as only the sign matters. A triangle
            // without area gives zero and is left alone; swapping two corners turns the others.
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0f)
            {
                Indices[t * 3 + 1] = c;
                Indices[t * 3 + 2] = b;
                fixedCount++;
            }
        }

        return fixedCount;
    }

    /// <summary>
    /// An empty mesh gives a minimum above the maximum, so callers can tell it by that.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
