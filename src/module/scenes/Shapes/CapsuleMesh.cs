using System.Numerics;
using MyApp.Platform;

namespace MyApp.Scenes;

/// <summary>
/// A vertical capsule standing on its base: a cylinder between two half spheres. U runs once around the axis and V
/// from the top pole (0) to the bottom pole (1), so a background picture wraps around it with its top row overhead.
/// </summary>
internal static class CapsuleMesh
{
    /// <summary>Builds a capsule of the given radius and total height whose lowest point is at the origin.</summary>
    public static Mesh Create(float radius, float height, int segments = 48, int capRings = 12, string name = "Capsule")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2f * radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(capRings, 2);

        // Profile rows from the top pole down: the top cap, then the bottom cap; the straight part joins them.
        var profile = new List<(float Y, float R, Vector2 Normal)>();
        for (var i = 0; i <= capRings; i++)
        {
            var a = MathF.PI / 2f * i / capRings;
            profile.Add((height - radius + (radius * MathF.Cos(a)), radius * MathF.Sin(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }

        for (var i = 0; i <= capRings; i++)
        {
            var a = (MathF.PI / 2f) + (MathF.PI / 2f * i / capRings);
            profile.Add((radius + (radius * MathF.Cos(a)), radius * MathF.Sin(a), new Vector2(MathF.Sin(a), MathF.Cos(a))));
        }

        // V follows the length along the profile, so the picture is not squeezed on the caps.
        var lengths = new float[profile.Count];
        for (var i = 1; i < profile.Count; i++)
        {
            var dy = profile[i].Y - profile[i - 1].Y;
            var dr = profile[i].R - profile[i - 1].R;
            lengths[i] = lengths[i - 1] + MathF.Sqrt((dy * dy) + (dr * dr));
        }

        var total = lengths[^1];
        var columns = segments + 1;
        var vertices = new Vector3[profile.Count * columns];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var row = 0; row < profile.Count; row++)
        {
            var (y, r, n) = profile[row];
            for (var column = 0; column < columns; column++)
            {
                var angle = MathF.Tau * column / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var index = (row * columns) + column;
                vertices[index] = new Vector3(r * sin, y, r * cos);
                normals[index] = Vector3.Normalize(new Vector3(n.X * sin, n.Y, n.X * cos));
                uv[index] = new Vector2((float)column / segments, lengths[row] / total);
            }
        }

        var indices = new List<int>(profile.Count * segments * 6);
        for (var row = 0; row + 1 < profile.Count; row++)
        {
            for (var column = 0; column < segments; column++)
            {
                var a = (row * columns) + column;
                var b = a + 1;
                var c = a + columns;
                var d = c + 1;

                // Counter-clockwise seen from outside.
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv, Indices = [.. indices] };
        mesh.RecalculateBounds();
        return mesh;
    }
}
