/*
 * Turns definitions into the bytes of the JSON record files. Each public method hands a body to
 * Json, which wraps it in the root object and passes it to JsonFileWriter, while Core supplies the
 * fields that assets and backgrounds share. Records point at each other by relative path, so the
 * prefixes depend on the folder each record is stored in and must change together with that
 * layout.
 */
using System.Text;
using System.Text.Json;
using MyApp.Content.Definition;

namespace MyApp.Content.Records;

/// <summary>Writes the record files field by field in a fixed order, so the same definition gives the same bytes.</summary>
internal static class RecordWriter
{
    public static byte[] Type(AssetTypeDefinition t) => Json(w =>
    {
        w.WriteString("kind", "AvatarAssetType");
        w.WriteString("name", t.Name);
        w.WriteString("assetTypeGuid", t.Guid);
        w.WriteString("typeName", t.TypeName);
        w.WriteBoolean("cannotBeEmpty", t.CannotBeEmpty);
        // An empty default stays an empty string instead of becoming a path with a gap in it; a
        // default of "hat1" gives "../assets/hat1/record.json".
        w.WriteString("defaultAsset", t.DefaultAsset.Length == 0 ? "" : $"../assets/{t.DefaultAsset}/record.json");
        w.WriteString("uiGroup", t.UiGroup);
        w.WriteString("uiAssetTypeIcon", $"../icons/type_{t.Key}.png");
        w.WriteString("uiEmptyTypeIcon", $"../icons/empty_{t.Key}.png");
        w.WriteString("sceneVCamType", t.SceneVCamType);
        w.WriteString("assetTypeReferenceKey", t.AssetTypeReferenceKey);
    });

    public static byte[] Asset(AssetDefinition a) => Json(w =>
    {
        w.WriteString("kind", "AvatarAsset");
        // Calls run in file order, so the shared fields land between "kind" and "model".
        Core(w, a.Name, a.Key, a.UiName, a.Guid, a.Cost, a.Purchasable);
        w.WriteString("model", "model.glb");
        w.WriteString("assetColorChangeType", a.ColorChange);
        w.WriteNumber("colorChangeMaterialIndex", a.ColorMaterialIndex);
        w.WriteString("assetSkinColorChangeType", a.SkinColor);
        w.WriteNumber("requiredLowerBodyMesh", a.LowerBody);
        w.WriteNumber("requiredUpperBodyMesh", a.UpperBody);
        // Climbs two levels because an asset record sits in assets/KEY/, one folder deeper than a
        // type record.
        w.WriteString("assetType", $"../../types/{a.Type}.json");
    });

    public static byte[] Background(BackgroundDefinition b) => Json(w =>
    {
        w.WriteString("kind", "BackgroundAsset");
        Core(w, b.Name, b.Key, b.UiName, b.Guid, b.Cost, b.Purchasable);
        w.WriteStartObject("skyboxMaterial");
        // Strips spaces from the display name, so "Night Sky" becomes "NightSky".
        w.WriteString("name", b.UiName.Replace(" ", "", StringComparison.Ordinal));
        w.WriteStartArray("color");
        for (var i = 0; i < 4; i++)
        {
            w.WriteNumberValue(1);
        }

        w.WriteEndArray();
        w.WriteString("texture", "texture.png");
        w.WriteEndObject();
    });

    public static byte[] Starting(ContentDefinition d) => Json(w =>
    {
        w.WriteStartArray("assetsOfTypeList");
        foreach (var t in d.AssetTypes)
        {
            w.WriteStartObject();
            w.WriteString("assetType", $"../types/{t.Key}.json");
            w.WriteStartArray("assets");
            // Keeps the definition's order within a type. A type without assets still gets an
            // entry with an empty list, and an asset whose type matches no key is left out.
            foreach (var a in d.Assets.Where(a => a.Type == t.Key))
            {
                w.WriteStringValue($"../assets/{a.Key}/record.json");
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("bgAssets");
        foreach (var b in d.Backgrounds)
        {
            w.WriteStringValue($"../backgrounds/{b.Key}/record.json");
        }

        w.WriteEndArray();
    });

    public static byte[] BoneOrder(IEnumerable<string> bones) => Json(w =>
    {
        w.WriteStartArray("bones");
        foreach (var bone in bones)
        {
            w.WriteStringValue(bone);
        }

        w.WriteEndArray();
    });

    /// <summary>
    /// The key becomes "itemName" and the display name "itemUIName"; four neighbouring parameters
    /// are strings, so swapped arguments would still compile.
    /// </summary>
    private static void Core(Utf8JsonWriter w, string name, string key, string uiName, string guid, int cost, bool purchasable)
    {
        w.WriteString("name", name);
        w.WriteString("itemName", key);
        w.WriteString("itemUIName", uiName);
        w.WriteString("assetGuid", guid);
        w.WriteString("icon", "icon.png");
        w.WriteNumber("itemCost", cost);
        w.WriteBoolean("isPurchasable", purchasable);
    }

    /// <summary>
    /// The body runs inside an open object and must write named properties; a bare value there
    /// makes Utf8JsonWriter throw.
    /// </summary>
    private static byte[] Json(Action<Utf8JsonWriter> body) => JsonFileWriter.Write(w =>
    {
        w.WriteStartObject();
        body(w);
        w.WriteEndObject();
    });
}
