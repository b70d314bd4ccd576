/*
 * Simplifies a mesh by merging vertex pairs, cheapest first, until few enough faces are left or no
 * candidate remains. Reduce copies the mesh into arrays, sums an error quadric per vertex, locks
 * the border vertices and queues the other edges by cost. Each edge taken from the queue is
 * checked for being out of date, for pinching and for flipped faces before its second vertex is
 * folded into its first. Queue entries are never deleted, only recognised as stale by version
 * numbers. The surviving faces are then packed into a new mesh, so the input stays as it was.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Reduces a closed-or-open triangle mesh by quadric edge collapses, keeping open borders fixed and
/// refusing collapses that would fold a face over or pinch the surface. Deterministic: ties in cost
/// are broken by vertex index.
/// </summary>
internal static class Decimator
{
    /// <summary>
    /// The target is where the loop stops trying, not a guarantee: locked borders and refused
    /// collapses can leave more faces. As a collapse normally takes two faces, the count can also
    /// end one below an odd target, going from 102 to 100 for a target of 101.
    /// </summary>
    public static MeshData Reduce(MeshData mesh, int targetTriangles)
    {
        var n = mesh.VertexCount;
        var pos = mesh.Positions.Select(p => new Vector3(p.X, p.Y, p.Z)).ToArray();
        var faces = new int[mesh.TriangleCount][];
        var alive = new bool[faces.Length];
        var vertexFaces = new List<int>[n];
        for (var v = 0; v < n; v++)
        {
            vertexFaces[v] = [];
        }

        var quadrics = new Quadric[n];
        for (var f = 0; f < faces.Length; f++)
        {
            faces[f] = [mesh.Indices[f * 3], mesh.Indices[f * 3 + 1], mesh.Indices[f * 3 + 2]];
            alive[f] = true;
            foreach (var v in faces[f])
            {
                vertexFaces[v].Add(f);
            }

            var q = Quadric.FromPlane(pos[faces[f][0]], pos[faces[f][1]], pos[faces[f][2]]);
            foreach (var v in faces[f])
            {
                quadrics[v] = quadrics[v].Add(q);
            }
        }

        // Locks are worked out once, from the input faces. They stay valid because Push refuses
        // locked ends, so a locked vertex is never moved or merged.
        var locked = BorderVertices(faces, n);
        var version = new int[n];
        var removed = new bool[n];
        var queue = new PriorityQueue<(int A, int B, int VA, int VB, Vector3 Target), (double Cost, int A, int B)>();
        void Push(int a, int b)
        {
            // Ordering the pair makes the lower index the survivor and gives equal costs a fixed
            // tie-break.
            if (a > b)
            {
                (a, b) = (b, a);
            }

            if (locked[a] || locked[b])
            {
                return;
            }

            var q = quadrics[a].Add(quadrics[b]);
            var mid = (pos[a] + pos[b]) * 0.5f;
            // The midpoint is tried first and replaced only by a strictly cheaper end, so it wins
            // where all three cost the same, as on flat ground.
            var best = mid;
            var cost = q.Error(mid);
            foreach (var candidate in new[] { pos[a], pos[b] })
            {
                var e = q.Error(candidate);
                if (e < cost)
                {
                    cost = e;
                    best = candidate;
                }
            }

            queue.Enqueue((a, b, version[a], version[b], best), (cost, a, b));
        }

        for (var f = 0; f < faces.Length; f++)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = faces[f][k];
                var b = faces[f][(k + 1) % 3];
                // Two consistently wound faces run through their shared edge in opposite
                // directions, as 3 to 7 and 7 to 3, so this test queues it once.
                if (a < b)
                {
                    Push(a, b);
                }
            }
        }

        var liveFaces = faces.Length;
        var neighboursA = new HashSet<int>();
        var neighboursB = new HashSet<int>();
        while (liveFaces > targetTriangles && queue.TryDequeue(out var edge, out _))
        {
            var (a, b, va, vb, target) = edge;
            // Both tests are needed: a survivor gets a new version, but a merged vertex keeps its
            // old one and is only marked as removed.
            if (removed[a] || removed[b] || version[a] != va || version[b] != vb)
            {
                continue;
            }

            Neighbours(a, faces, alive, vertexFaces, neighboursA);
            Neighbours(b, faces, alive, vertexFaces, neighboursB);
            if (!neighboursA.Contains(b))
            {
                continue;
            }

            neighboursA.IntersectWith(neighboursB);
            // An edge between two faces has exactly two common neighbours, the corners opposite
            // it. A third would mean a ring of three edges without a face, which the collapse
            // would squash into a pinch. Both ends move to the target, so the faces around each
            // are tested. A refused edge is dropped and returns only if a later collapse queues it
            // again.
            if (neighboursA.Count != 2 || Flips(a, b, target, faces, alive, vertexFaces, pos) || Flips(b, a, target, faces, alive, vertexFaces, pos))
            {
                continue;
            }

            foreach (var f in vertexFaces[b])
            {
                if (!alive[f])
                {
                    continue;
                }

                // A face holding both ends shrinks to a line and dies; the others swap b for a in
                // the same corner, which keeps their winding.
                if (Array.IndexOf(faces[f], a) >= 0)
                {
                    alive[f] = false;
                    liveFaces--;
                    continue;
                }

                faces[f][Array.IndexOf(faces[f], b)] = a;
                vertexFaces[a].Add(f);
            }

            // Only this list is purged. The opposite corners still list the dead faces, which is
            // why Neighbours and Flips test alive.
            vertexFaces[a].RemoveAll(f => !alive[f]);
            vertexFaces[b].Clear();
            removed[b] = true;
            pos[a] = target;
            quadrics[a] = quadrics[a].Add(quadrics[b]);
            // The version must rise before the pushes below, since Push stores the current one in
            // each new entry.
            version[a]++;
            Neighbours(a, faces, alive, vertexFaces, neighboursA);
            foreach (var other in neighboursA.Order())
            {
                Push(a, other);
            }
        }

        var result = new MeshData();
        var map = new int[n];
        Array.Fill(map, -1);
        for (var f = 0; f < faces.Length; f++)
        {
            if (!alive[f])
            {
                continue;
            }

            foreach (var v in faces[f])
            {
                if (map[v] < 0)
                {
                    // Only the position follows the collapses. Normal, texture coordinate and
                    // weights are still those the surviving vertex had in the input.
                    map[v] = result.AddVertex(pos[v], mesh.Normals[v], mesh.Uvs[v], mesh.Weights[v]);
                }
            }

            result.AddTriangle(map[faces[f][0]], map[faces[f][1]], map[faces[f][2]], mesh.Slots[f]);
        }

        return result;
    }

    private static void Neighbours(int v, int[][] faces, bool[] alive, List<int>[] vertexFaces, HashSet<int> into)
    {
        into.Clear();
        foreach (var f in vertexFaces[v])
        {
            if (!alive[f])
            {
                continue;
            }

            foreach (var w in faces[f])
            {
                if (w != v)
                {
                    into.Add(w);
                }
            }
        }
    }

    // A collapse must not turn any surviving face around the moved vertex by more than about 80 degrees.
    private static bool Flips(int moved, int other, Vector3 target, int[][] faces, bool[] alive, List<int>[] vertexFaces, Vector3[] pos)
    {
        foreach (var f in vertexFaces[moved])
        {
            if (!alive[f] || Array.IndexOf(faces[f], other) >= 0)
            {
                continue;
            }

            var face = faces[f];
            var p0 = pos[face[0]];
            var p1 = pos[face[1]];
            var p2 = pos[face[2]];
            var before = Vector3.Cross(p1 - p0, p2 - p0);
            var slot = Array.IndexOf(face, moved);
            p0 = slot == 0 ? target : p0;
            p1 = slot == 1 ? target : p1;
            p2 = slot == 2 ? target : p2;
            var after = Vector3.Cross(p1 - p0, p2 - p0);
            // The limit 0.2 is the cosine of about 78 degrees. The length test comes first to
            // refuse faces that shrink to almost nothing, which have no usable direction.
            if (after.LengthSquared() < 1e-14f || Vector3.Dot(Vector3.Normalize(before), Vector3.Normalize(after)) < 0.2f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool[] BorderVertices(int[][] faces, int n)
    {
        var edgeCount = new Dictionary<(int, int), int>();
        foreach (var f in faces)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = f[k];
                var b = f[(k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                edgeCount[key] = edgeCount.GetValueOrDefault(key) + 1;
            }
        }

        var locked = new bool[n];
        foreach (var ((a, b), count) in edgeCount)
        {
            // A count of 1 is an open border and 3 or more is a place where several sheets meet;
            // both are kept fixed.
            if (count != 2)
            {
                locked[a] = true;
                locked[b] = true;
            }
        }

        return locked;
    }

    /// <summary>
    /// The ten distinct entries of a symmetric 4x4 matrix, the plane's coefficients multiplied with
    /// each other. The default value is all zeros and adds no error.
    /// </summary>
    private readonly record struct Quadric(double A2, double AB, double AC, double AD, double B2, double BC, double BD, double C2, double CD, double D2)
    {
        public static Quadric FromPlane(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            var cross = Vector3.Cross(p1 - p0, p2 - p0);
            var area = cross.Length();
            if (area < 1e-12f)
            {
                return default;
            }

            var nrm = cross / area;
            double a = nrm.X, b = nrm.Y, c = nrm.Z, d = -Vector3.Dot(nrm, p0);
            // The cross product is twice the triangle's area, so half of it weights each plane by
            // area and large faces count for more.
            var w = area * 0.5;
            return new Quadric(a * a * w, a * b * w, a * c * w, a * d * w, b * b * w, b * c * w, b * d * w, c * c * w, c * d * w, d * d * w);
        }

        public Quadric Add(Quadric o) => new(A2 + o.A2, AB + o.AB, AC + o.AC, AD + o.AD, B2 + o.B2, BC + o.BC, BD + o.BD, C2 + o.C2, CD + o.CD, D2 + o.D2);

        /// <summary>
        /// Gives the sum of squared distances to the added planes, each times its area: for the
        /// plane z = 0 with area 2, a point at z = 0.1 costs 2 * 0.01 = 0.02.
        /// </summary>
        public double Error(Vector3 v)
        {
            double x = v.X, y = v.Y, z = v.Z;
            return A2 * x * x + 2 * AB * x * y + 2 * AC * x * z + 2 * AD * x + B2 * y * y + 2 * BC * y * z + 2 * BD * y + C2 * z * z + 2 * CD * z + D2;
        }
    }
}
