/*
 * Cuts a mesh where a function of position changes sign, leaving triangles wholly on one side
 * unchanged. Cut evaluates the function at each vertex, copies the vertices and then replaces each
 * crossed triangle by three smaller ones. Its local function Split makes the new vertices and
 * remembers them per edge, so neighbouring triangles share them and no crack opens.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Splits triangles along the zero line of a scalar function, so that regions chosen by that
/// function (trims, soles, body variants) end on a clean line instead of the grid's staircase.
/// </summary>
internal static class MeshCutter
{
    public static MeshData Cut(MeshData mesh, Func<Vector3, float> s)
    {
        var values = mesh.Positions.Select(p => s(p)).ToList();
        var result = new MeshData();
        // Copying the vertices first keeps their indices, so old triangles can be added as they
        // are and new vertices follow behind.
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            result.AddVertex(mesh.Positions[v], mesh.Normals[v], mesh.Uvs[v], mesh.Weights[v]);
        }

        var edgeVertex = new Dictionary<(int, int), int>();
        int Split(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (edgeVertex.TryGetValue(key, out var existing))
            {
                return existing;
            }

            // Split is called only for ends on different sides, so the divisor is not zero. Values
            // of -1 and 3 give t = 0.25, a quarter of the way from a.
            var t = values[a] / (values[a] - values[b]);
            var p = Vector3.Lerp(mesh.Positions[a], mesh.Positions[b], t);
            var n = Vector3.Normalize(Vector3.Lerp(mesh.Normals[a], mesh.Normals[b], t));
            var uv = Vector2.Lerp(mesh.Uvs[a], mesh.Uvs[b], t);
            // Bone weights are taken whole from the nearer end, not blended.
            var index = result.AddVertex(p, n, uv, t < 0.5f ? mesh.Weights[a] : mesh.Weights[b]);
            values.Add(0f);
            edgeVertex[key] = index;
            return index;
        }

        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var i0 = mesh.Indices[t * 3];
            var i1 = mesh.Indices[t * 3 + 1];
            var i2 = mesh.Indices[t * 3 + 2];
            var slot = mesh.Slots[t];
            var s0 = values[i0] < 0f;
            var s1 = values[i1] < 0f;
            var s2 = values[i2] < 0f;
            if (s0 == s1 && s1 == s2)
            {
                result.AddTriangle(i0, i1, i2, slot);
                continue;
            }

            // Rotate so that vertex a is the one alone on its side.
            int a, b, c;
            // The three cases are cyclic rotations, which keep the winding. A value of exactly
            // zero counts as the positive side.
            if (s0 != s1 && s0 != s2)
            {
                (a, b, c) = (i0, i1, i2);
            }
            else if (s1 != s0 && s1 != s2)
            {
                (a, b, c) = (i1, i2, i0);
            }
            else
            {
                (a, b, c) = (i2, i0, i1);
            }

            var ab = Split(a, b);
            var ac = Split(a, c);
            result.AddTriangle(a, ab, ac, slot);
            result.AddTriangle(ab, b, c, slot);
            result.AddTriangle(ab, c, ac, slot);
        }

        return result;
    }
}
