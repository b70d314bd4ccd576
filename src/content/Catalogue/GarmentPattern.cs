using System.Numerics;
using MyApp.Content.Geometry;
using MyApp.Content.Imaging;

namespace MyApp.Content.Catalogue;

/// <summary>
/// Printed patterns for garment variations: a picture in the garment's two colours, laid on the front by a planar
/// projection of the model's bounds (one scale for both axes, so checks stay square).
/// </summary>
internal static class GarmentPattern
{
    public static readonly string[] Names = ["stripes", "pinstripes", "checks", "dots"];

    private const int Size = 256;

    /// <summary>Whether garments of the type can carry a pattern (their meshes follow the body, so a front projection reads well).</summary>
    public static bool Takes(string assetType) => assetType is "top" or "bottom";

    /// <summary>The pattern's picture: the main colour with the trim colour printed over it.</summary>
    public static RgbaImage Picture(string pattern, float[] color, float[] trim)
    {
        var main = ColorMath.Rgb(color);
        var print = ColorMath.Rgb(trim);
        return RgbaImage.Generate(Size, Size, (u, v) =>
        {
            var ink = pattern switch
            {
                "stripes" => Band(v * 12f, 0.42f),
                "pinstripes" => Band(u * 28f, 0.14f),
                "checks" => 0.55f * Band(u * 9f, 0.5f) + 0.55f * Band(v * 9f, 0.5f) - 0.2f * Band(u * 9f, 0.5f) * Band(v * 9f, 0.5f),
                "dots" => Dot(u * 14f, v * 14f + 0.5f * MathF.Floor(u * 14f)),
                _ => throw new InvalidDataException($"Unknown garment pattern {pattern}."),
            };
            return new Vector4(Vector3.Lerp(main, print, Math.Clamp(ink, 0f, 1f)), 1f);
        });
    }

    /// <summary>Texture coordinates from the front: x across, y down, both scaled by the larger side of the bounds.</summary>
    public static void ProjectFront(MeshData mesh)
    {
        if (mesh.VertexCount == 0)
        {
            return;
        }

        var (min, max) = mesh.Bounds();
        var scale = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (scale <= 0f)
        {
            return;
        }

        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            mesh.Uvs[i] = new Vector2((p.X - min.X) / scale, (max.Y - p.Y) / scale);
        }
    }

    // One soft-edged band per unit of t, covering the given share of it; the soft edge is about a pixel wide.
    private static float Band(float t, float share)
    {
        var f = t - MathF.Floor(t);
        var edge = 0.04f;
        return Sdf.SmoothStep(0f, edge, f) * (1f - Sdf.SmoothStep(share, share + edge, f));
    }

    private static float Dot(float x, float y)
    {
        var dx = x - MathF.Floor(x) - 0.5f;
        var dy = y - MathF.Floor(y) - 0.5f;
        return 1f - Sdf.SmoothStep(0.2f, 0.26f, MathF.Sqrt(dx * dx + dy * dy));
    }
}
