/*
 * Chooses the shape code for an asset by its style alone: clothes and shoes go to GarmentShapes,
 * hair, lashes and headwear to HeadShapes. Both helpers are created once with the same
 * ContentContext and reused for each Build call.
 */
using MyApp.Content.Definition;

namespace MyApp.Content.Models;

/// <summary>Builds an asset's model from its style.</summary>
internal sealed class AssetModels(ContentContext context)
{
    private readonly GarmentShapes garments = new(context);
    private readonly HeadShapes heads = new(context);

    /// <summary>
    /// "skin" has no geometry of its own and gets the empty model. A style without an arm here
    /// throws and names the asset, so a new style must be added to this switch.
    /// </summary>
    public ModelFile Build(AssetDefinition a) => a.Style switch
    {
        "skin" => ModelFile.Empty,
        "hairShort" or "hairLong" or "hairBun" or "hairCurly" => heads.Hair(a),
        "eyesClassic" or "eyesLashes" or "eyesBold" => heads.Lashes(a),
        "tshirt" => garments.TShirt(a),
        "sweater" => garments.Sweater(a),
        "tank" => garments.Tank(a),
        "puffer" => garments.Puffer(a),
        "jeans" => garments.Trousers(a, 0.009f, 0.006f),
        "shorts" => garments.Trousers(a, 0.009f, 0.008f),
        "skirt" => garments.Skirt(a),
        "sneakers" => garments.Shoes(a, top: 1.82f, offset: 0.011f, toe: 0.008f, sole: 0.024f),
        "boots" => garments.Shoes(a, top: 1.25f, offset: 0.013f, toe: 0.006f, sole: 0.032f),
        "slipons" => garments.Shoes(a, top: 1.93f, offset: 0.009f, toe: 0.005f, sole: 0.016f),
        "glasses" => heads.Glasses(a),
        "headphones" => heads.Headphones(a),
        "beanie" => heads.Beanie(a),
        _ => throw new InvalidDataException($"Asset {a.Key} has the unknown style {a.Style}."),
    };
}
