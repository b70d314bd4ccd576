using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A vertical capsule standing on its base: a cylinder between two half spheres, for a background seen from inside.
/// U runs around the axis; V runs down the wall (0 at the picture's top row) between two chosen heights, so a
/// background picture covers the part of the wall the cameras see and its end rows continue above and below.
/// </summary>
public static class CapsuleMesh
{
    // Keeps V off the picture's very edges: a repeating texture would blend its top and bottom rows there.
    private const float EdgeInset = 0.004f;

    /// <summary>
    /// Builds a capsule of the given radius and total height whose lowest point is at the origin. The picture spans
    /// the heights <paramref name="pictureTop"/> (V = 0) down to <paramref name="pictureBottom"/> (V = 1) and wraps
    /// <paramref name="repeats"/> times around the axis.
    /// </summary>
    public static Mesh Create(float radius, float height, float pictureTop, float pictureBottom, float repeats = 1f,
        int segments = 64, int capRings = 12, string name = "Capsule")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2f * radius);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(pictureTop, pictureBottom);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeats);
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

        // Rows at the picture's edges keep the picture from being smeared across a long face.
        InsertRowAt(profile, pictureTop, radius, height);
        InsertRowAt(profile, pictureBottom, radius, height);

        var columns = segments + 1;
        var vertices = new Vector3[profile.Count * columns];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var row = 0; row < profile.Count; row++)
        {
            var (y, r, n) = profile[row];
            var v = Math.Clamp((pictureTop - y) / (pictureTop - pictureBottom), EdgeInset, 1f - EdgeInset);
            for (var column = 0; column < columns; column++)
            {
                var angle = MathF.Tau * column / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var index = (row * columns) + column;
                vertices[index] = new Vector3(r * sin, y, r * cos);
                normals[index] = Vector3.Normalize(new Vector3(n.X * sin, n.Y, n.X * cos));
                uv[index] = new Vector2(repeats * column / segments, v);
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

    // Adds a profile row at height y (when it lies on the straight part or a cap and is not already a row).
    private static void InsertRowAt(List<(float Y, float R, Vector2 Normal)> profile, float y, float radius, float height)
    {
        if (y <= 0f || y >= height || profile.Any(p => MathF.Abs(p.Y - y) < 1e-4f))
        {
            return;
        }

        var index = profile.FindIndex(p => p.Y < y);
        var centre = y > height - radius ? height - radius : y < radius ? radius : y;
        var dy = (y - centre) / radius;
        var r = radius * MathF.Sqrt(MathF.Max(0f, 1f - (dy * dy)));
        var normal = new Vector2(r / radius, dy);
        profile.Insert(index < 0 ? profile.Count : index, (y, r, normal));
    }
}
