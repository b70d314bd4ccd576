/*
 * Builds a small content folder in a fresh temp directory for the packer tests and deletes it on
 * Dispose. The constructor writes the complete, valid tree; a test can then replace parts of it
 * through Write and WriteAsset before it packs. Content and Out are siblings under Root, which
 * leaves room for files outside the content folder. Images and buffers hold plain text, so they
 * suit tests that copy or hash bytes but not ones that decode pictures.
 */
using System.Buffers.Binary;
using System.Text;

namespace MyApp.Content.Tests.Catalogue;

/// <summary>A small generated-content folder in the builder's layout: a type, assets, a background and an artist's glTF.</summary>
internal sealed class ContentFixture : IDisposable
{
    public const string HatGuid = "0f0e5d1c-2b3a-4c5d-8e9f-a0b1c2d3e4f5";
    public const string EyesGuid = "1f0e5d1c-2b3a-4c5d-8e9f-a0b1c2d3e4f5";
    public const string SkyGuid = "2f0e5d1c-2b3a-4c5d-8e9f-a0b1c2d3e4f5";
    public const string ArtistGuid = "3f0e5d1c-2b3a-4c5d-8e9f-a0b1c2d3e4f5";

    public ContentFixture()
    {
        // A new guid for each fixture keeps tests that run at the same time out of each other's
        // files.
        Root = Path.Combine(Path.GetTempPath(), "packer-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Write("types/hair.json", """
            {"kind":"AvatarAssetType","name":"Type_Hair","assetTypeGuid":"c9cfd599-bb46-4619-8e6b-710a1182c27f","typeName":"Hair",
             "cannotBeEmpty":false,"defaultAsset":"../assets/hat/record.json","uiGroup":"BodyPart",
             "uiAssetTypeIcon":"../icons/type_hair.png","uiEmptyTypeIcon":"../icons/empty_hair.png","sceneVCamType":"Head","assetTypeReferenceKey":""}
            """);
        Write("icons/type_hair.png", "type icon");
        Write("icons/empty_hair.png", "empty icon");
        Write("icons/type_unrelated.png", "not used by any packed record");
        WriteAsset("hat", HatGuid, 40, "model.glb");
        // WriteAsset writes the record and the icon but not the model, so the named model file is
        // added separately.
        File.WriteAllBytes(Path.Combine(Content, "assets", "hat", "model.glb"), Glb("""{"asset":{"version":"2.0"}}"""));
        WriteAsset("eyes", EyesGuid, 0, "");
        WriteAsset("artist", ArtistGuid, 15, "model.gltf");
        // The first image name is percent-encoded while its file below has a real space, and the
        // second image is embedded data with no file behind it.
        Write("assets/artist/model.gltf", """
            {"asset":{"version":"2.0"},"buffers":[{"uri":"model.bin","byteLength":4}],
             "images":[{"uri":"textures/skin%20tone.png"},{"uri":"data:image/png;base64,AAAA"}]}
            """);
        Write("assets/artist/model.bin", "bin!");
        Write("assets/artist/textures/skin tone.png", "skin");
        // The guid is put in upper case to test its normalising. The space between the last two
        // braces is needed, because "}}" marks the end of an interpolation in a $$ string.
        Write("backgrounds/sky/record.json", $$"""
            {"kind":"BackgroundAsset","name":"Bg_Sky","itemName":"sky","itemUIName":"Sky","assetGuid":"{{SkyGuid.ToUpperInvariant()}}",
             "icon":"icon.png","itemCost":5,"isPurchasable":true,"skyboxMaterial":{"name":"Sky","color":[1,1,1,1],"texture":"texture.png"} }
            """);
        Write("backgrounds/sky/icon.png", "sky icon");
        Write("backgrounds/sky/texture.png", "sky texture");
    }

    public string Root { get; }

    public string Content { get; }

    /// <summary>
    /// Only a path: the folder is not created here, so tests can tell whether the packer wrote
    /// anything.
    /// </summary>
    public string Out => Path.Combine(Root, "cdn");

    /// <summary>
    /// The order matters, as tests expect catalogue keys and metadata rows to follow it.
    /// </summary>
    public static IReadOnlyList<(string Key, string RecordPath)> AllRecords =>
    [
        ("hat", "assets/hat/record.json"),
        ("eyes", "assets/eyes/record.json"),
        ("artist", "assets/artist/record.json"),
        ("sky", "backgrounds/sky/record.json"),
        ("type_hair", "types/hair.json"),
    ];

    /// <summary>
    /// Builds a binary glTF file with a single JSON chunk and no binary chunk.
    /// </summary>
    public static byte[] Glb(string json)
    {
        // Chunks must be a multiple of four bytes long, so the text is padded with spaces: 27
        // characters become (27 + 3) / 4 * 4 = 28. The count is in characters, so the JSON must be
        // ASCII for the bytes to line up.
        var chunk = Encoding.UTF8.GetBytes(json.PadRight((json.Length + 3) / 4 * 4));
        // The 20 bytes are a 12-byte file header and an 8-byte chunk header. The length at offset
        // 8 covers the whole file, the one at offset 12 just the padded chunk, here 48 and 28.
        var glb = new byte[20 + chunk.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)chunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        chunk.CopyTo(glb, 20);
        return glb;
    }

    public void Write(string entry, string text)
    {
        // The entry is relative to the content folder. Missing parent folders are created first
        // because WriteAllText does not create them, and an existing file is replaced.
        var path = Path.Combine(Content, entry);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteAsset(string key, string guid, int cost, string model, string icon = "icon.png")
    {
        // Backslashes in the model name are doubled so that the JSON stays valid and the reader
        // gets the name as passed; a bare "\m" would fail as a bad escape before the path could be
        // judged.
        Write($"assets/{key}/record.json", $$"""
            {"kind":"AvatarAsset","name":"{{key}}","itemName":"{{key}}","itemUIName":"{{key}}","assetGuid":"{{guid}}","icon":"{{icon}}",
             "itemCost":{{cost}},"isPurchasable":true,"model":"{{model.Replace("\\", "\\\\", StringComparison.Ordinal)}}","assetColorChangeType":"AllSkinnedMeshes",
             "colorChangeMaterialIndex":0,"assetSkinColorChangeType":"NoSkinColorChange","requiredLowerBodyMesh":0,"requiredUpperBodyMesh":0,
             "assetType":"../../types/hair.json"}
            """);
        // Just the default icon gets a file; a caller that passes another icon name must write it.
        if (icon == "icon.png")
        {
            Write($"assets/{key}/icon.png", $"icon of {key}");
        }
    }

    public void Dispose()
    {
        try
        {
            // A folder that is already gone raises DirectoryNotFoundException, which is an
            // IOException, so a second Dispose passes quietly.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server shutting down may still hold a file; the temp folder is cleaned later.
        }
    }
}
