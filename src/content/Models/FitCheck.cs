using System.Globalization;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;

namespace MyApp.Content.Models;

/// <summary>
/// The build's check that nothing pokes through what is worn over it in the rest pose: the skin a garment leaves
/// shown (its body variants) against the garment, and every hair style against every hat.
/// </summary>
internal static class FitCheck
{
    private const float Buried = 0.004f;

    // Deeper under the skin than the skin mesh strays from the body surface.
    private const float UnderSkin = 0.002f;

    private static readonly string[] UpperVariants = ["A0", "A1", "A2", "S0"];
    private static readonly string[] LowerVariants = ["L0", "L1", "L2"];

    /// <summary>Throws with the asset's name when anything stands out through it.</summary>
    public static void Check(Func<System.Numerics.Vector3, float> bodyDistance, ModelFile avatar, IReadOnlyList<AssetDefinition> assets, IReadOnlyList<ModelFile> models)
    {
        var failures = Find(bodyDistance, avatar, assets, models);
        if (failures.Count > 0)
        {
            throw new InvalidDataException(string.Join(Environment.NewLine, failures));
        }
    }

    /// <summary>One line per asset and what pokes through it; empty when everything fits.</summary>
    public static List<string> Find(Func<System.Numerics.Vector3, float> bodyDistance, ModelFile avatar, IReadOnlyList<AssetDefinition> assets, IReadOnlyList<ModelFile> models)
    {
        var pairs = new List<(AssetDefinition Outer, MeshData OuterMesh, string InnerName, MeshData InnerMesh)>();
        for (var i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            if (models[i].Meshes.Count == 0)
            {
                continue;
            }

            var outer = Merged(models[i]);
            if (asset.Type is "top" or "bottom" or "shoes")
            {
                foreach (var variant in Shown(asset))
                {
                    var skin = avatar.Meshes.FirstOrDefault(m => m.NodeName == variant);
                    if (skin is not null)
                    {
                        pairs.Add((asset, outer, "the body variant " + variant, skin.Mesh));
                    }
                }
            }
            else if (IsHat(asset))
            {
                for (var h = 0; h < assets.Count; h++)
                {
                    if (assets[h].Type == "hair" && models[h].Meshes.Count > 0)
                    {
                        pairs.Add((asset, outer, assets[h].Name, Merged(models[h])));
                    }
                }
            }
        }

        var lines = new string?[pairs.Count];
        Parallel.For(0, pairs.Count, p =>
        {
            var (asset, outer, innerName, inner) = pairs[p];
            // What lies inside the body (the buried inner side of hair, the cut face of a garment under the skin at
            // its opening) is never seen, so it can neither show through nor be shown through.
            var points = new PokeThrough(outer, q => bodyDistance(q) < -UnderSkin).Find(inner).Where(q => bodyDistance(q) > -Buried).ToList();
            if (points.Count > 0)
            {
                var first = points[0];
                lines[p] = string.Format(
                    CultureInfo.InvariantCulture,
                    "{0} ({1}): {2} points of {3} poke through it in the rest pose, the first at ({4:0.000}, {5:0.000}, {6:0.000}).",
                    asset.Name,
                    asset.Key,
                    points.Count,
                    innerName,
                    first.X,
                    first.Y,
                    first.Z);
            }
        });
        return [.. lines.OfType<string>()];
    }

    /// <summary>Hats cover the top of the head, where every hair style must fit under them.</summary>
    public static bool IsHat(AssetDefinition asset) => asset.Style is "beanie";

    /// <summary>The body variants shown with a garment, from its upper and lower body masks.</summary>
    public static IEnumerable<string> Shown(AssetDefinition asset)
    {
        for (var bit = 0; bit < UpperVariants.Length; bit++)
        {
            if ((asset.UpperBody & (1 << bit)) != 0)
            {
                yield return UpperVariants[bit];
            }
        }

        for (var bit = 0; bit < LowerVariants.Length; bit++)
        {
            if ((asset.LowerBody & (1 << bit)) != 0)
            {
                yield return LowerVariants[bit];
            }
        }
    }

    private static MeshData Merged(ModelFile model)
    {
        if (model.Meshes.Count == 1)
        {
            return model.Meshes[0].Mesh;
        }

        var all = new MeshData();
        foreach (var mesh in model.Meshes)
        {
            all.Append(mesh.Mesh);
        }

        return all;
    }
}
