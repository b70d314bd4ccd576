using System.Numerics;

namespace MyApp.Platform.Mathematics;

/// <summary>Angle and rotation helpers in degrees, with yaw about +Y, pitch about +X and roll about +Z.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float DegToRad(float degrees) => degrees * Deg2Rad;

    /// <summary>The rotation that rolls about Z, then pitches about X, then yaws about Y (angles in degrees).</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each wrapped into [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2f * ((y * z) - (w * x));
        float pitch, yaw, roll;
        if (MathF.Abs(m12) < 0.99999f)
        {
            pitch = MathF.Asin(-m12);
            yaw = MathF.Atan2(2f * ((x * z) + (w * y)), 1f - (2f * ((x * x) + (y * y))));
            roll = MathF.Atan2(2f * ((x * y) + (w * z)), 1f - (2f * ((x * x) + (z * z))));
        }
        else
        {
            pitch = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            yaw = MathF.Atan2(-2f * ((x * z) - (w * y)), 1f - (2f * ((y * y) + (z * z))));
            roll = 0f;
        }

        return new Vector3(Repeat360(pitch * Rad2Deg), Repeat360(yaw * Rad2Deg), Repeat360(roll * Rad2Deg));
    }

    /// <summary>A pure rotation of a number of degrees about the up axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>The rotation that turns +Z to the given forward direction with +Y as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, forward);
        }

        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0)
        {
            r += 360f;
        }

        return r >= 360f ? 0f : r;
    }

    /// <summary>The shortest signed difference from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = Repeat360(to - from);
        return d > 180f ? d - 360f : d;
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
