using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// Finds where an inner mesh (skin, hair) shows through an outer one (a garment, a hat) in the rest pose. From each
/// vertex of the inner mesh a short ray goes inwards, against its normal: when the first surface it meets is the
/// outer mesh seen from outside, the outer mesh lies under that vertex, so the vertex stands out through it.
/// </summary>
internal sealed class PokeThrough
{
    /// <summary>How deep under a point the outer surface is looked for (metres): about the thickness of cloth and hair; what stands out further is caught along its sides.</summary>
    public const float SearchDepth = 0.02f;

    /// <summary>
    /// How far a point may stand out before it counts (metres): less is within how far the coarse skin mesh strays
    /// from the body's surface where a garment's cut edge meets it, and under a pixel of the full snapshot.
    /// </summary>
    public const float Tolerance = 0.0025f;

    private const float CellSize = 0.02f;

    // Only faces turned much the way the point faces are cloth lying over it; cut edges and openings meet the ray
    // side on, and the lower rims of hats graze the hair under them.
    private const float FacingCosine = 0.5f;

    private readonly MeshData outer;
    private readonly Func<Vector3, bool>? hidden;
    private readonly Dictionary<(int, int, int), List<int>> cells = [];

    /// <summary>The outer mesh, and optionally where its surface is hidden anyway (inside the body) and cannot be stood out through.</summary>
    public PokeThrough(MeshData outer, Func<Vector3, bool>? hidden = null)
    {
        this.outer = outer;
        this.hidden = hidden;
        for (var t = 0; t < outer.TriangleCount; t++)
        {
            var (a, b, c) = Corners(t);
            var (lo, hi) = (Cell(Vector3.Min(a, Vector3.Min(b, c))), Cell(Vector3.Max(a, Vector3.Max(b, c))));
            for (var x = lo.X; x <= hi.X; x++)
            {
                for (var y = lo.Y; y <= hi.Y; y++)
                {
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        if (!cells.TryGetValue((x, y, z), out var list))
                        {
                            cells[(x, y, z)] = list = [];
                        }

                        list.Add(t);
                    }
                }
            }
        }
    }

    /// <summary>The vertices of the inner mesh that stand out through the outer one, in vertex order.</summary>
    public List<Vector3> Find(MeshData inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        var found = new bool[inner.VertexCount];
        Parallel.For(0, inner.VertexCount, v => found[v] = StandsOut(inner.Positions[v], inner.Normals[v]));
        return [.. Enumerable.Range(0, inner.VertexCount).Where(v => found[v]).Select(v => inner.Positions[v])];
    }

    /// <summary>
    /// True when the first outer surface under the point is met from outside (its face turned the way the point
    /// faces), more than the tolerance below it: the point is outside what should cover it.
    /// </summary>
    public bool StandsOut(Vector3 point, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var n = Vector3.Normalize(normal);
        var direction = -n;
        var (lo, hi) = (Cell(Vector3.Min(point, point + direction * SearchDepth)), Cell(Vector3.Max(point, point + direction * SearchDepth)));
        var nearest = float.MaxValue;
        var facing = false;
        for (var x = lo.X; x <= hi.X; x++)
        {
            for (var y = lo.Y; y <= hi.Y; y++)
            {
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    if (!cells.TryGetValue((x, y, z), out var list))
                    {
                        continue;
                    }

                    foreach (var t in list)
                    {
                        var (a, b, c) = Corners(t);
                        if (Hit(point, direction, a, b, c) is { } distance && distance < nearest && !(hidden?.Invoke(point + direction * distance) ?? false))
                        {
                            nearest = distance;
                            var face = Vector3.Cross(b - a, c - a);
                            facing = Vector3.Dot(Vector3.Normalize(face), n) > FacingCosine;
                        }
                    }
                }
            }
        }

        return nearest <= SearchDepth && nearest > Tolerance && facing;
    }

    private (Vector3 A, Vector3 B, Vector3 C) Corners(int t) =>
        (outer.Positions[outer.Indices[t * 3]], outer.Positions[outer.Indices[t * 3 + 1]], outer.Positions[outer.Indices[t * 3 + 2]]);

    private static (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Distance along the ray to the triangle (either side), or null when the ray misses it.</summary>
    private static float? Hit(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-14f)
        {
            return null;
        }

        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u is < 0f or > 1f)
        {
            return null;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return null;
        }

        var t = Vector3.Dot(e2, q) * inv;
        return t >= 0f ? t : null;
    }
}
