using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>
/// The six planes of a camera's view volume, taken from its row-vector view-projection matrix (OpenGL depth -1..1),
/// each facing inwards. A box is tested against them before it is drawn.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    private Frustum(Matrix4x4 m)
    {
        // Clip coordinates are the point times the matrix's columns: inside means -w <= x, y, z <= w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = w + x;
        right = w - x;
        bottom = w + y;
        top = w - y;
        near = w + z;
        far = w - z;
    }

    /// <summary>The view volume of a camera as it renders (its own view and projection).</summary>
    public static Frustum Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return FromViewProjection(camera.ViewMatrix * camera.ProjectionMatrix);
    }

    /// <summary>The view volume of a row-vector view-projection matrix.</summary>
    public static Frustum FromViewProjection(Matrix4x4 viewProjection) => new(viewProjection);

    /// <summary>
    /// False only when the box lies wholly on the outer side of one plane. A box near a corner of the volume may pass
    /// without being seen; one that is seen never fails.
    /// </summary>
    public bool Intersects(Bounds box) =>
        Inside(left, box) && Inside(right, box) && Inside(bottom, box) && Inside(top, box) && Inside(near, box) && Inside(far, box);

    // The box's corner furthest along the plane's normal decides: centre distance plus the extents' reach.
    private static bool Inside(Vector4 plane, Bounds box)
    {
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        var reach = Vector3.Dot(Vector3.Abs(normal), box.Extents);
        return Vector3.Dot(normal, box.Center) + plane.W + reach >= 0f;
    }
}
