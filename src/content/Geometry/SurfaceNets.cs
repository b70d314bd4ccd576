/*
 * Meshes the zero surface of a field that is negative inside. Build samples the field on a grid
 * through Sample, puts one vertex in each cell with mixed signs, moves the vertices towards the
 * surface in parallel, and then joins the four cells around each crossed grid edge through Quad.
 * The array cellVertex links the two halves, so the vertices must exist before the quads are made.
 * BuildReduced adds a pass through Decimator and renews the normals after it.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Turns a signed field into a closed triangle mesh: one vertex per grid cell the surface crosses,
/// pulled onto the surface, one quad per crossed grid edge, normals from the field gradient.
/// </summary>
internal static class SurfaceNets
{
    /// <summary>
    /// The field is called from several threads at once, so it must not change shared state. The
    /// box should enclose the surface, as the mesh stays open where the surface leaves the grid.
    /// </summary>
    public static MeshData Build(Func<Vector3, float> field, Vector3 min, Vector3 max, float step)
    {
        // The extra points leave a margin of one step on both sides. A width of 1 with step 0.25
        // gives 4 + 3 = 7 points, from 0.25 below the minimum to 0.25 above the maximum.
        var nx = (int)MathF.Ceiling((max.X - min.X) / step) + 3;
        var ny = (int)MathF.Ceiling((max.Y - min.Y) / step) + 3;
        var nz = (int)MathF.Ceiling((max.Z - min.Z) / step) + 3;
        var origin = min - new Vector3(step);
        var values = Sample(field, origin, step, nx, ny, nz);
        int Index(int i, int j, int k) => (k * ny + j) * nx + i;
        var mesh = new MeshData();
        var cellVertex = new int[nx * ny * nz];
        // -1 marks a cell without a vertex, which Quad looks for.
        Array.Fill(cellVertex, -1);
        for (var k = 0; k < nz - 1; k++)
        {
            for (var j = 0; j < ny - 1; j++)
            {
                for (var i = 0; i < nx - 1; i++)
                {
                    var sum = Vector3.Zero;
                    var count = 0;
                    var inside = 0;
                    for (var c = 0; c < 8; c++)
                    {
                        // The bits of a corner number are its x, y and z offsets, so corner 5 is
                        // (1, 0, 1). CubeEdges uses the same numbering.
                        if (values[Index(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1))] < 0f)
                        {
                            inside++;
                        }
                    }

                    if (inside == 0 || inside == 8)
                    {
                        continue;
                    }

                    foreach (var (a, b) in CubeEdges)
                    {
                        var va = values[Index(i + (a & 1), j + ((a >> 1) & 1), k + ((a >> 2) & 1))];
                        var vb = values[Index(i + (b & 1), j + ((b >> 1) & 1), k + ((b >> 2) & 1))];
                        if ((va < 0f) == (vb < 0f))
                        {
                            continue;
                        }

                        // The signs differ, so the divisor is not zero; values of -1 and 3 put the
                        // crossing at 0.25 of the edge.
                        var t = va / (va - vb);
                        var pa = new Vector3(a & 1, (a >> 1) & 1, (a >> 2) & 1);
                        var pb = new Vector3(b & 1, (b >> 1) & 1, (b >> 2) & 1);
                        sum += pa + (pb - pa) * t;
                        count++;
                    }

                    // Mixed corners imply at least one crossed edge, so count is above zero. The
                    // average lies within the cell, in units of one step. The normal given here is
                    // overwritten in the parallel pass below.
                    var p = origin + (new Vector3(i, j, k) + sum / count) * step;
                    cellVertex[Index(i, j, k)] = mesh.AddVertex(p, Vector3.UnitY);
                }
            }
        }

        var positions = mesh.Positions;
        // Each pass writes only its own index and the lists do not grow, so the workers do not
        // disturb each other.
        Parallel.For(0, positions.Count, v =>
        {
            var p = positions[v];
            var start = p;
            for (var it = 0; it < 2; it++)
            {
                var g = Gradient(field, p, step * 0.25f);
                var d = field(p);
                var n2 = g.LengthSquared();
                // A flat gradient gives no direction to move in, and the division below would blow
                // up.
                if (n2 < 1e-12f)
                {
                    break;
                }

                // A Newton step along the gradient. Dividing by the squared length allows for
                // fields that are not true distances: a value of 0.1 with slope 2 moves the point
                // by 0.05.
                p -= g * (d / n2);
            }

            // Near a crease the pull would gather neighbouring vertices on the crease line and leave
            // slivers (holes to the eye); there the grid's own crossing average is kept.
            if ((p - start).Length() > step * 0.35f)
            {
                p = start;
            }

            positions[v] = p;
            mesh.Normals[v] = BodyField.Gradient(field, p, step * 0.25f);
        });

        // Starting at 1 keeps the indices of the cells before each point, at minus one, inside the
        // grid.
        for (var k = 1; k < nz - 1; k++)
        {
            for (var j = 1; j < ny - 1; j++)
            {
                for (var i = 1; i < nx - 1; i++)
                {
                    var here = values[Index(i, j, k)] < 0f;
                    if (i < nx - 1 && here != (values[Index(i + 1, j, k)] < 0f))
                    {
                        // An edge along x is shared by the four cells that differ in y and z; the
                        // other two cases follow the same pattern for y and z.
                        Quad(mesh, here, cellVertex[Index(i, j - 1, k - 1)], cellVertex[Index(i, j, k - 1)], cellVertex[Index(i, j, k)], cellVertex[Index(i, j - 1, k)]);
                    }

                    if (j < ny - 1 && here != (values[Index(i, j + 1, k)] < 0f))
                    {
                        Quad(mesh, here, cellVertex[Index(i - 1, j, k - 1)], cellVertex[Index(i - 1, j, k)], cellVertex[Index(i, j, k)], cellVertex[Index(i, j, k - 1)]);
                    }

                    if (k < nz - 1 && here != (values[Index(i, j, k + 1)] < 0f))
                    {
                        Quad(mesh, here, cellVertex[Index(i - 1, j - 1, k)], cellVertex[Index(i, j - 1, k)], cellVertex[Index(i, j, k)], cellVertex[Index(i - 1, j, k)]);
                    }
                }
            }
        }

        return mesh;
    }

    /// <summary>
    /// Samples the field on the grid. The field is first sampled every fourth point; a block whose
    /// corners are all far from the surface (more than twice the block size, with the same sign) is
    /// filled by interpolation, and only blocks near the surface are sampled point by point.
    /// </summary>
    private static float[] Sample(Func<Vector3, float> field, Vector3 origin, float step, int nx, int ny, int nz)
    {
        const int block = 4;
        var values = new float[nx * ny * nz];
        var cx = (nx + block - 2) / block + 1;
        var cy = (ny + block - 2) / block + 1;
        var cz = (nz + block - 2) / block + 1;
        var coarse = new float[cx * cy * cz];
        Parallel.For(0, cz, k =>
        {
            for (var j = 0; j < cy; j++)
            {
                for (var i = 0; i < cx; i++)
                {
                    coarse[(k * cy + j) * cx + i] = field(origin + new Vector3(i, j, k) * (step * block));
                }
            }
        });

        // Twice the diagonal of a block, about 0.139 for a step of 0.01. No point in a block is
        // more than half a diagonal from its nearest corner, so a field would have to change over
        // four times as fast as distance to reach zero in a block that is skipped. Steeper fields
        // can lose detail here.
        var far = 2f * block * step * MathF.Sqrt(3f);
        Parallel.For(0, cz - 1, bk =>
        {
            Span<float> c = stackalloc float[8];
            for (var bj = 0; bj < cy - 1; bj++)
            {
                for (var bi = 0; bi < cx - 1; bi++)
                {
                    var allFar = true;
                    for (var n = 0; n < 8; n++)
                    {
                        c[n] = coarse[((bk + ((n >> 2) & 1)) * cy + bj + ((n >> 1) & 1)) * cx + bi + (n & 1)];
                        // Each corner is compared with the first for its sign, so one near or
                        // opposite corner is enough to have the block sampled in full.
                        allFar &= MathF.Abs(c[n]) > far && (c[n] < 0f) == (c[0] < 0f);
                    }

                    // Blocks cover half-open ranges, so no two workers write the same value; the
                    // minimum trims blocks that reach past the grid.
                    for (var k = bk * block; k < Math.Min((bk + 1) * block, nz); k++)
                    {
                        for (var j = bj * block; j < Math.Min((bj + 1) * block, ny); j++)
                        {
                            for (var i = bi * block; i < Math.Min((bi + 1) * block, nx); i++)
                            {
                                float v;
                                if (allFar)
                                {
                                    // A weighted average of eight corners with one sign keeps that
                                    // sign, which is what the crossing tests need this far from
                                    // the surface.
                                    var fx = (i - bi * block) / (float)block;
                                    var fy = (j - bj * block) / (float)block;
                                    var fz = (k - bk * block) / (float)block;
                                    var x00 = c[0] + (c[1] - c[0]) * fx;
                                    var x10 = c[2] + (c[3] - c[2]) * fx;
                                    var x01 = c[4] + (c[5] - c[4]) * fx;
                                    var x11 = c[6] + (c[7] - c[6]) * fx;
                                    var y0 = x00 + (x10 - x00) * fy;
                                    var y1 = x01 + (x11 - x01) * fy;
                                    v = y0 + (y1 - y0) * fz;
                                }
                                else
                                {
                                    v = field(origin + new Vector3(i, j, k) * step);
                                }

                                values[(k * ny + j) * nx + i] = v;
                            }
                        }
                    }
                }
            }
        });

        return values;
    }

    /// <summary>Builds the mesh, reduces it to about the given share of its triangles and takes fresh normals from the field.</summary>
    public static MeshData BuildReduced(Func<Vector3, float> field, Vector3 min, Vector3 max, float step, float keep)
    {
        var mesh = Build(field, min, max, step);
        if (keep < 1f)
        {
            // The target is rounded down, so half of 1001 triangles asks for 500. Reduce moves
            // vertices but keeps their old normals, so these are taken again at the new positions.
            // A keep of 1 or more skips both steps.
            mesh = Decimator.Reduce(mesh, (int)(mesh.TriangleCount * keep));
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            Parallel.For(0, positions.Count, v => normals[v] = BodyField.Gradient(field, positions[v], step * 0.25f));
        }

        return mesh;
    }

    // With the inside at the lower end of the crossed edge the four cells, in this order, wind
    // counter-clockwise seen from outside; the order is reversed otherwise.
    private static void Quad(MeshData mesh, bool insideFirst, int a, int b, int c, int d)
    {
        // A missing cell vertex drops the whole quad, since -1 is no valid index.
        if (a < 0 || b < 0 || c < 0 || d < 0)
        {
            return;
        }

        // Swapping b and d reverses the direction round the quad without changing which corners
        // are opposite.
        if (!insideFirst)
        {
            (b, d) = (d, b);
        }

        var p = mesh.Positions;
        // Splits along the shorter diagonal, which avoids long thin triangles; both splits keep
        // the same winding.
        if (Vector3.DistanceSquared(p[a], p[c]) <= Vector3.DistanceSquared(p[b], p[d]))
        {
            mesh.AddTriangle(a, b, c);
            mesh.AddTriangle(a, c, d);
        }
        else
        {
            mesh.AddTriangle(a, b, d);
            mesh.AddTriangle(b, c, d);
        }
    }

    /// <summary>
    /// Central differences, at six field calls each. The result is not normalised because the
    /// Newton step in Build needs the slope's length.
    /// </summary>
    private static Vector3 Gradient(Func<Vector3, float> f, Vector3 p, float e) =>
        new Vector3(
            f(p + new Vector3(e, 0, 0)) - f(p - new Vector3(e, 0, 0)),
            f(p + new Vector3(0, e, 0)) - f(p - new Vector3(0, e, 0)),
            f(p + new Vector3(0, 0, e)) - f(p - new Vector3(0, 0, e))) / (2f * e);

    /// <summary>
    /// Corner pairs that differ in one bit, one row each for the edges along x, y and z.
    /// </summary>
    private static readonly (int A, int B)[] CubeEdges =
    [
        (0, 1), (2, 3), (4, 5), (6, 7),
        (0, 2), (1, 3), (4, 6), (5, 7),
        (0, 4), (1, 5), (2, 6), (3, 7),
    ];
}
