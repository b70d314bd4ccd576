using System.Numerics;

namespace MyApp.Content.Imaging;

/// <summary>A white iris with a dark pupil and soft streaks: the eye material's colour tints it.</summary>
internal static class IrisTexture
{
    public static RgbaImage Build(int size = 256) => RgbaImage.Generate(size, size, (u, v) =>
    {
        var dx = u - 0.5f;
        var dy = v - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy) / 0.5f;
        var angle = MathF.Atan2(dy, dx);
        var streaks = 0.9f + 0.1f * MathF.Sin(angle * 23f) * MathF.Sin(angle * 7f + r * 9f);
        var value = (r < 0.62f ? 1f : 1f - 0.3f * (r - 0.62f) / 0.38f) * streaks;
        value *= 1f - 0.55f * Geometry.Sdf.SmoothStep(0.82f, 0.98f, r);
        value = MathF.Min(value, Geometry.Sdf.SmoothStep(0.34f, 0.4f, r) * 0.95f + 0.04f);
        return new Vector4(value, value, value, 1f);
    });
}
