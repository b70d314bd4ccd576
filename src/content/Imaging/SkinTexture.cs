using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Imaging;

/// <summary>
/// The skin atlas: four presets in a 2 x 2 arrangement, each the full skin of the avatar laid out by
/// <see cref="FaceMapping"/>, with the brows, mouth and cheek blush painted on the face.
/// </summary>
internal static class SkinTexture
{
    public static RgbaImage Build(IReadOnlyList<SkinPresetDefinition> presets, FaceMapping face, Vector3 craniumRadii, int size = 1024)
    {
        if (presets.Count != 4)
        {
            throw new InvalidDataException("The skin atlas needs exactly four presets.");
        }

        return RgbaImage.Generate(size, size, (u, v) =>
        {
            var quarter = (u >= 0.5f ? 1 : 0) + (v >= 0.5f ? 2 : 0);
            var local = new Vector2(u * 2f % 1f, v * 2f % 1f);
            return new Vector4(Shade(presets[quarter], face.Direction(local), craniumRadii), 1f);
        });
    }

    private static Vector3 Shade(SkinPresetDefinition preset, Vector3 d, Vector3 radii)
    {
        var baseColor = ColorMath.Rgb(preset.Base);
        var color = Vector3.Lerp(baseColor, ColorMath.Rgb(preset.Shade), 0.45f * Sdf.SmoothStep(0.2f, -0.9f, d.Z) * Sdf.SmoothStep(0.3f, -0.8f, d.Y));
        if (d.Z <= 0.05f)
        {
            return color;
        }

        // The point of the head surface in this direction, relative to the head centre.
        var t = 1f / (d / radii).Length();
        var x = MathF.Abs(d.X * t);
        var y = d.Y * t;

        var cheek = MathF.Exp(-(Sq(x - 0.06f) + Sq(y + 0.034f)) / (2f * Sq(0.015f)));
        color = Vector3.Lerp(color, ColorMath.Rgb(preset.Blush), 0.45f * cheek);

        var smile = -0.058f + 9f * x * x;
        var mouthWidth = 0.021f;
        var lipThickness = 0.0026f * (1f - Sq(x / mouthWidth) * 0.6f);
        var mouth = (1f - Sdf.SmoothStep(lipThickness * 0.6f, lipThickness, MathF.Abs(y - smile))) * (1f - Sdf.SmoothStep(mouthWidth - 0.003f, mouthWidth, x));
        color = Vector3.Lerp(color, ColorMath.Rgb(preset.Lip), mouth);

        var browT = (x - 0.046f) / 0.025f;
        var browY = 0.047f + 0.009f * (1f - browT * browT) - 0.002f * browT;
        var browThickness = 0.0042f * (1f - 0.55f * browT * browT);
        var brow = (1f - Sdf.SmoothStep(browThickness * 0.55f, browThickness, MathF.Abs(y - browY))) * (1f - Sdf.SmoothStep(0.9f, 1.05f, MathF.Abs(browT)));
        return Vector3.Lerp(color, ColorMath.Rgb(preset.Brow), 0.92f * brow);
    }

    private static float Sq(float v) => v * v;
}
