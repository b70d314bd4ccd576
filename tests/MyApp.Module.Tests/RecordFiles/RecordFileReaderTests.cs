/*
 * Checks how RecordFileReader turns a folder of JSON records and models into linked catalogue
 * objects, and how it refuses bad content. RecordFixture supplies a small valid content folder
 * with a hat, its type and a background. A failure test spoils one file or reference first, then
 * reads through a new reader and checks the RecordFileException text, which has to lead a content
 * author to the file and member at fault. Tests about sharing keep a single reader, because the
 * identity of records is a matter of one reader's earlier reads.
 */
using MyApp.Catalogue;
using MyApp.Catalogue.RecordFiles;
using MyApp.Platform.Core;
using MyApp.Presentation;

namespace MyApp.Module.Tests.RecordFiles;

public sealed class RecordFileReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so files
    /// written or deleted by one test do not reach another.
    /// </summary>
    private readonly RecordFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_starting_container_reads_every_record_once_and_shares_it()
    {
        var reader = Reader();
        var container = reader.ReadStartingContainer("starting/starting_assets.json");

        var ofType = Assert.Single(container.AssetsOfTypeList);
        var type = ofType!.AssetTypeSO!;
        var asset = Assert.Single(ofType.AvatarAssetSOList)!;
        Assert.Same(type, asset.AssetTypeSO);
        // The links form a circle: the asset names its type and the type names the asset as its
        // default. Reading must close that circle with the same two objects instead of going round
        // it or making copies.
        Assert.Same(asset, type.DefaultAssetSO);
        Assert.Same(type, reader.ReadAssetType("types/hat.json"));
        Assert.Same(asset, reader.ReadAvatarAsset("assets/hat_red/record.json"));
        // The path is normalised before the lookup: "types/../assets/hat_red/./record.json" comes
        // down to "assets/hat_red/record.json", so it finds the record already read.
        Assert.Same(asset, reader.ReadRecord("types/../assets/hat_red/./record.json"));
        Assert.Equal("Hat", asset.AssetGOPrefab!.Transform.GetChild(0).SceneObject.Name);
        Assert.True(asset.AssetGOPrefab.IsTemplate);
    }

    [Fact]
    public void Record_fields_take_the_written_values()
    {
        var reader = Reader();
        var asset = reader.ReadAvatarAsset("assets/hat_red/record.json");
        var type = asset.AssetTypeSO!;
        var background = reader.ReadBackground("backgrounds/plain/record.json");

        Assert.Equal(("Hat_Red", "hat_red", "Red Hat", 30, true), (asset.Name, asset.ItemName, asset.ItemUIName, asset.ItemCost, asset.IsPurchasable));
        Assert.Equal(Guid.Parse(RecordFixture.AssetGuid), asset.AssetGuid);
        Assert.Equal(AssetColorChangeType.AllSkinnedMeshes, asset.AssetColorChangeType);
        Assert.Equal(RequiredUpperBodyMesh.UpperBody_S0, asset.RequiredUpperBodyMeshBitFlag);
        Assert.Equal(RequiredLowerBodyMesh.NoLowerBodyMesh, asset.RequiredLowerBodyMeshBitFlag);
        // An asset without an icon is accepted and reads as null, unlike one without a model.
        Assert.Null(asset.AssetIconSprite);
        Assert.Equal(("Type_Hat", "Hat", true, AvatarAssetTypeSO.AssetUIGroup.Cloth, VirtualCamerasManager.VCamType.Head), (type.Name, type.TypeName, type.CannotBeEmpty, type.UIGroup, type.SceneVCamType));
        Assert.Equal("types/hat", type.AssetTypeSOReference!.RuntimeKey);
        Assert.Equal("Plain", background.SkyboxMaterial!.Name);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), background.SkyboxMaterial.Color);
        Assert.True(background.SkyboxMaterial.Unlit);
        // Ownership is not a matter of the record: a background that has just been read counts as
        // not purchased.
        Assert.False(background.Purchased);
    }

    [Theory]
    [InlineData("4ED87306-6C42-4D6C-AEE0-0E0F409CF15F")]
    [InlineData("{4ed87306-6c42-4d6c-aee0-0e0f409cf15f}")]
    [InlineData("(4ed87306-6c42-4d6c-aee0-0e0f409cf15f)")]
    [InlineData("4ed873066c424d6caee00e0f409cf15f")]
    [InlineData(" 4ed87306-6c42-4d6c-aee0-0e0f409cf15f ")]
    public void Guids_in_any_usual_text_form_are_kept_in_lower_case_hyphenated_form(string written)
    {
        fixture.Write("assets/hat_red/record.json", RecordFixture.Asset(guid: written));

        var asset = Reader().ReadAvatarAsset("assets/hat_red/record.json");

        // The stored text is compared, not a parsed Guid, because a Guid would be equal for all
        // these spellings. Upper case, braces, parentheses, missing hyphens and outer spaces must
        // all be gone.
        Assert.Equal(RecordFixture.AssetGuid, asset.assetSerializableGuid.guidString);
    }

    [Fact]
    public void An_empty_guid_reads_as_the_all_zero_guid()
    {
        fixture.Write("backgrounds/plain/record.json", RecordFixture.Background(""));

        Assert.Equal(Guid.Empty, Reader().ReadBackground("backgrounds/plain/record.json").AssetGuid);
    }

    /// <summary>
    /// The rows cover a guid cut short by its last group, text that is no guid at all, and one of
    /// the right length whose last character, g, is not a hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("4ed87306-6c42-4d6c-aee0")]
    [InlineData("not a guid")]
    [InlineData("4ed87306-6c42-4d6c-aee0-0e0f409cf15g")]
    public void A_malformed_guid_names_the_file_the_member_and_the_text(string written)
    {
        fixture.Write("assets/hat_red/record.json", RecordFixture.Asset(guid: written));

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAvatarAsset("assets/hat_red/record.json"));

        // The message must give the full path on disk, not the path relative to the content that
        // was passed in.
        Assert.Contains(Path.Combine(fixture.Root, "assets", "hat_red", "record.json"), error.Message, StringComparison.Ordinal);
        Assert.Contains("'assetGuid'", error.Message, StringComparison.Ordinal);
        Assert.Contains(written, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_model_is_a_clear_error_naming_the_record_and_the_model_file()
    {
        fixture.Delete("assets/hat_red/model.gltf");

        // The error is raised while the container is being read, two links away from the asset,
        // yet it must name the asset's record and not the starting file.
        var error = Assert.Throws<RecordFileException>(() => Reader().ReadStartingContainer("starting/starting_assets.json"));

        var record = Path.Combine(fixture.Root, "assets", "hat_red", "record.json");
        Assert.Equal(record, error.RecordFile);
        Assert.StartsWith(record + ": the model 'model.gltf' (" + Path.Combine(fixture.Root, "assets", "hat_red", "model.gltf") + ") does not exist.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row is not even JSON. The second is well-formed JSON whose buffer points to a
    /// separate file, "outside.bin".
    /// </summary>
    [Theory]
    [InlineData("not glTF at all", "cannot be read")]
    [InlineData("{ \"asset\": { \"version\": \"2.0\" }, \"buffers\": [ { \"uri\": \"outside.bin\", \"byteLength\": 4 } ] }", "cannot be read")]
    public void A_model_that_is_not_readable_glTF_says_so(string content, string expected)
    {
        fixture.Write("assets/hat_red/model.gltf", content);

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAvatarAsset("assets/hat_red/record.json"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_asset_without_a_model_name_is_refused()
    {
        fixture.Write("assets/hat_red/record.json", RecordFixture.Asset(model: ""));

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAvatarAsset("assets/hat_red/record.json"));

        // An empty name gets a message of its own, instead of being looked up and reported as a
        // file that does not exist.
        Assert.Contains("'model' is empty", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first path exists but holds a record of another kind; the second does not exist. The two
    /// cases must be told apart in the message.
    /// </summary>
    [Theory]
    [InlineData("assets/hat_red/record.json", "it is an AvatarAsset record, not an AvatarAssetType record.")]
    [InlineData("types/missing.json", "does not exist.")]
    public void Reading_a_type_from_the_wrong_file_is_refused(string path, string expected)
    {
        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAssetType(path));

        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_already_read_as_another_kind_is_refused_too()
    {
        // Both reads must go through the same reader: the second then meets a record that is
        // already held, and the check of its kind has to apply there as well.
        var reader = Reader();
        reader.ReadAvatarAsset("assets/hat_red/record.json");

        Assert.Throws<RecordFileException>(() => reader.ReadBackground("assets/hat_red/record.json"));
    }

    /// <summary>
    /// The rows climb above the content folder, start at the file system root, name a drive, and
    /// use a backslash. The last one holds two backslashes, which JSON text reads as one.
    /// </summary>
    [Theory]
    [InlineData("../../../outside/record.json")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/content/record.json")]
    [InlineData("sub\\\\hat.json")]
    public void A_reference_that_leaves_the_content_is_refused(string reference)
    {
        fixture.Write("types/hat.json", RecordFixture.Type(defaultAsset: reference));

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAssetType("types/hat.json"));

        // The error names the member that holds the reference, since the file itself is a valid
        // place to read from.
        Assert.Contains("'defaultAsset'", error.Message, StringComparison.Ordinal);
        Assert.Contains("leaves the content", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row swaps one piece of the valid record. Names of enum values are case-sensitive, a
    /// number in quotes is not converted, 1 does not stand for true, and 16 is the first value past
    /// the mask's upper limit of 15 (8 + 4 + 2 + 1).
    /// </summary>
    [Theory]
    [InlineData("\"assetColorChangeType\": \"AllSkinnedMeshes\"", "\"assetColorChangeType\": \"allskinnedmeshes\"", "'assetColorChangeType' is 'allskinnedmeshes', not one of CannotChangeColor, AllSkinnedMeshes, StaticEyeMesh.")]
    [InlineData("\"itemName\": \"hat_red\",", "", "'itemName' is missing.")]
    [InlineData("\"itemCost\": 30", "\"itemCost\": \"30\"", "'itemCost' must be a whole number.")]
    [InlineData("\"isPurchasable\": true", "\"isPurchasable\": 1", "'isPurchasable' must be true or false.")]
    [InlineData("\"requiredUpperBodyMesh\": 8", "\"requiredUpperBodyMesh\": 16", "'requiredUpperBodyMesh' is 16, outside 0..15.")]
    [InlineData("\"kind\": \"AvatarAsset\"", "\"kind\": \"Hat\"", "it is a Hat record, not an AvatarAsset record.")]
    public void A_wrong_member_is_named_in_the_error(string original, string replacement, string expected)
    {
        // Replace needs the exact text and spacing of the fixture's record. If that text changes
        // and no longer matches, the record stays valid and the Throws below fails.
        fixture.Write("assets/hat_red/record.json", RecordFixture.Asset().Replace(original, replacement, StringComparison.Ordinal));

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAvatarAsset("assets/hat_red/record.json"));

        // Only the end is compared, which leaves out the file path in front of it.
        Assert.EndsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_is_not_json_gives_the_parser_message()
    {
        fixture.Write("types/hat.json", "{ \"kind\": ");

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadAssetType("types/hat.json"));

        Assert.Contains("is not valid JSON", error.Message, StringComparison.Ordinal);
        // The parser throws a type derived from JsonException, so a check for the exact type would
        // fail. Keeping it as the inner exception preserves the parser's position details.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(error.InnerException);
    }

    [Fact]
    public void A_missing_picture_names_the_member_and_the_file()
    {
        // The guid only has to be well formed here; the changed texture name is what makes the
        // read fail.
        fixture.Write("backgrounds/plain/record.json", RecordFixture.Background(RecordFixture.AssetGuid).Replace("\"texture\": \"\"", "\"texture\": \"sky.png\"", StringComparison.Ordinal));

        var error = Assert.Throws<RecordFileException>(() => Reader().ReadBackground("backgrounds/plain/record.json"));

        // A member inside a nested object is named with its dotted path, and the picture is looked
        // for in the record's own folder.
        Assert.Contains("'skyboxMaterial.texture'", error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(fixture.Root, "backgrounds", "plain", "sky.png"), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each call gives a reader that has read nothing yet. Tests that change files do so before
    /// calling it, and tests about shared records call it once and keep the result.
    /// </summary>
    private RecordFileReader Reader() => new(new FolderRecordSource(fixture.Root));
}
