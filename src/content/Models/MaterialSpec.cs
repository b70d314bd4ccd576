using System.Numerics;
using MyApp.Content.Imaging;

namespace MyApp.Content.Models;

/// <summary>A material as written to glTF and as the icon renderer shades it.</summary>
internal sealed record MaterialSpec(string Name, Vector4 BaseColor, RgbaImage? Texture = null, float Roughness = 0.85f)
{
    public static MaterialSpec Solid(string name, float[] rgb, float roughness = 0.85f) =>
        new(name, new Vector4(rgb[0], rgb[1], rgb[2], 1f), null, roughness);
}
