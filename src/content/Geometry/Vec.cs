/*
 * Helpers that read authored float arrays as vectors, mirror a point across the YZ plane and build
 * rotations; nothing is stored.
 */
using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>Conversions between authored number arrays and vectors.</summary>
internal static class Vec
{
    public static Vector3 From(float[] v) => v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : throw new InvalidDataException("A vector needs three numbers.");

    /// <summary>
    /// Alpha defaults to 1 when only three numbers are given.
    /// </summary>
    public static Vector4 Color(float[] v) => new(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);

    public static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Authored order is X, Y, Z in degrees, while the library takes yaw (Y) first.
    /// </summary>
    public static Matrix4x4 RotationDegrees(float[] euler)
    {
        const float toRad = MathF.PI / 180f;
        return Matrix4x4.CreateFromYawPitchRoll(euler[1] * toRad, euler[0] * toRad, euler[2] * toRad);
    }
}
