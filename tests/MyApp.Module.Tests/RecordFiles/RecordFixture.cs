/*
 * Builds a small content folder on disk for tests that read records from files. The constructor
 * creates a fresh temporary directory and fills it with linked JSON records and a glTF model, and
 * disposal deletes the whole tree. The static builders return record text with chosen fields open
 * to change, so a test can overwrite a file through Write with one altered value, or take a file
 * away with Delete. Records point at one another by paths relative to the folder of the file that
 * names them, so moving one file means changing the paths in the others.
 */
namespace MyApp.Module.Tests.RecordFiles;

/// <summary>A small hand-written content folder in a temporary directory: one type, one asset, one background.</summary>
internal sealed class RecordFixture : IDisposable
{
    public const string TypeGuid = "c9cfd599-bb46-4619-8e6b-710a1182c27f";
    public const string AssetGuid = "4ed87306-6c42-4d6c-aee0-0e0f409cf15f";

    // A self-contained glTF with one named node: enough for a model template.
    public const string TinyModel = """
        { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [ 0 ] } ], "nodes": [ { "name": "Hat" } ] }
        """;

    public RecordFixture()
    {
        // The new GUID gives this instance a folder of its own, so fixtures alive at the same time
        // do not overwrite each other's files.
        Root = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Write("types/hat.json", Type());
        Write("assets/hat_red/record.json", Asset());
        Write("assets/hat_red/model.gltf", TinyModel);
        Write("backgrounds/plain/record.json", Background("b6f39f45-2749-4eec-b1eb-fceb0d4fd355"));
        Write("starting/starting_assets.json", """
            {
              "assetsOfTypeList": [ { "assetType": "../types/hat.json", "assets": [ "../assets/hat_red/record.json" ] } ],
              "bgAssets": [ "../backgrounds/plain/record.json" ]
            }
            """);
    }

    public string Root { get; }

    /// <summary>
    /// With the $$ prefix, single braces stay literal JSON and double braces insert a value.
    /// Arguments go in unescaped, so a quote or backslash in one changes the JSON itself.
    /// </summary>
    public static string Type(string defaultAsset = "../assets/hat_red/record.json", string guid = TypeGuid) => $$"""
        {
          "kind": "AvatarAssetType",
          "name": "Type_Hat",
          "assetTypeGuid": "{{guid}}",
          "typeName": "Hat",
          "cannotBeEmpty": true,
          "defaultAsset": "{{defaultAsset}}",
          "uiGroup": "Cloth",
          "uiAssetTypeIcon": "",
          "uiEmptyTypeIcon": "",
          "sceneVCamType": "Head",
          "assetTypeReferenceKey": "types/hat"
        }
        """;

    public static string Asset(string model = "model.gltf", string guid = AssetGuid, string colorChange = "AllSkinnedMeshes") => $$"""
        {
          "kind": "AvatarAsset",
          "name": "Hat_Red",
          "itemName": "hat_red",
          "itemUIName": "Red Hat",
          "assetGuid": "{{guid}}",
          "icon": "",
          "itemCost": 30,
          "isPurchasable": true,
          "model": "{{model}}",
          "assetColorChangeType": "{{colorChange}}",
          "colorChangeMaterialIndex": 0,
          "assetSkinColorChangeType": "NoSkinColorChange",
          "requiredLowerBodyMesh": 0,
          "requiredUpperBodyMesh": 8,
          "assetType": "../../types/hat.json"
        }
        """;

    public static string Background(string guid) => $$"""
        {
          "kind": "BackgroundAsset",
          "name": "Bg_Plain",
          "itemName": "bg_plain",
          "itemUIName": "Plain",
          "assetGuid": "{{guid}}",
          "icon": "",
          "itemCost": 0,
          "isPurchasable": false,
          "skyboxMaterial": { "name": "Plain", "color": [0.5, 0.25, 1, 1], "texture": "" }
        }
        """;

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        // WriteAllText does not create folders, so the parents are made first; an existing file is
        // replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed. A folder that is
        // already gone raises a kind of IOException too, so a second call does no harm.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
