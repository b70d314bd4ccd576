using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>A flat, upward-facing rectangle on the XZ plane, centred on the origin.</summary>
public static class PlaneMesh
{
    /// <summary>
    /// Builds the plane with its texture coordinates spread over the given area of the picture (top-down UVs), so a
    /// floor can take just a strip of a background picture.
    /// </summary>
    public static Mesh Create(float width, float depth, Vector2 uvMin, Vector2 uvMax, string name = "Plane")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(depth);
        var x = width / 2f;
        var z = depth / 2f;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-x, 0, -z), new(x, 0, -z), new(-x, 0, z), new(x, 0, z)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],

            // The far edge (-z) takes the top of the strip, the near edge its bottom.
            UV = [new(uvMin.X, uvMin.Y), new(uvMax.X, uvMin.Y), new(uvMin.X, uvMax.Y), new(uvMax.X, uvMax.Y)],

            // Counter-clockwise seen from above.
            Indices = [0, 2, 1, 1, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
