using System.Numerics;

namespace MyApp.Content.Geometry;

/// <summary>
/// The skin texture's layout: directions from the head centre, mapped azimuthally around the face
/// (the face in the middle of a preset, the back of the head and the body in the outer ring).
/// It has no seam but a single point straight behind the head, where the skin is plain.
/// </summary>
internal sealed class FaceMapping(Vector3 headCenter)
{
    private const float Exponent = 0.75f;
    private const float Margin = 0.01f;

    public Vector3 HeadCenter { get; } = headCenter;

    /// <summary>Position inside one preset, 0..1 both ways, (0.5, 0.5) the centre of the face.</summary>
    public Vector2 Local(Vector3 p)
    {
        var d = p - HeadCenter;
        var len = d.Length();
        if (len < 1e-6f)
        {
            return new Vector2(0.5f, 0.5f);
        }

        d /= len;
        var alpha = MathF.Acos(Math.Clamp(d.Z, -1f, 1f));
        var radial = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var (cx, cy) = radial < 1e-6f ? (0f, 0f) : (d.X / radial, d.Y / radial);
        var r = (0.5f - Margin) * MathF.Pow(alpha / MathF.PI, Exponent);
        return new Vector2(0.5f + r * cx, 0.5f - r * cy);
    }

    /// <summary>The texture coordinate in the atlas for preset 0 (top-left quarter).</summary>
    public Vector2 Atlas(Vector3 p) => Local(p) * 0.5f;

    /// <summary>The direction from the head centre that a preset-local position shows.</summary>
    public Vector3 Direction(Vector2 local)
    {
        var dx = local.X - 0.5f;
        var dy = 0.5f - local.Y;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var alpha = MathF.PI * MathF.Pow(Math.Clamp(r / (0.5f - Margin), 0f, 1f), 1f / Exponent);
        var (cx, cy) = r < 1e-6f ? (0f, 0f) : (dx / r, dy / r);
        var s = MathF.Sin(alpha);
        return new Vector3(s * cx, s * cy, MathF.Cos(alpha));
    }
}
