/*
 * Runs CataloguePacker.Pack on the folder that ContentFixture writes and reads the results back
 * from disk: bundles, catalogue, hash file and metadata rows. Each test that packs makes its own
 * fixture in its own temp folder, so it can change the content without affecting another test. The
 * usual path is to pack, open a key's bundle with EntriesOf, then check entry names or the JSON
 * inside. Other tests pack twice to compare the outputs, or break the input first and expect a
 * particular exception.
 */
using System.Text.Json;
using MyApp.Content.Catalogue;
using MyApp.Platform.Catalogue;

namespace MyApp.Content.Tests.Catalogue;

/// <summary>Packing generated records into hash-named bundles, the catalogue, its hash file and the metadata rows.</summary>
public sealed class CataloguePackerTests
{
    [Fact]
    public void Each_asset_is_packed_with_its_model_icon_and_type_record_into_a_bundle_named_by_its_hash()
    {
        using var content = new ContentFixture();

        var result = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        var json = File.ReadAllBytes(result.CatalogueFile);
        // The expected hash text is computed from the catalogue bytes on disk, so the two files
        // must agree as written.
        Assert.Equal(CatalogueDocument.HashFileText(json), File.ReadAllText(result.HashFile));
        var catalogue = CatalogueDocument.Parse(json);
        // The keys keep the order of the records passed in, which is the order of
        // ContentFixture.AllRecords.
        Assert.Equal(["hat", "eyes", "artist", "sky", "type_hair"], catalogue.Keys.Select(k => k.Key));
        Assert.Equal(5, catalogue.Bundles.Count);
        foreach (var bundle in catalogue.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content.Out, bundle.Name));
            // Describing the bytes on disk afresh must give the listed entry, so a bundle whose
            // content does not fit its catalogue entry fails here.
            Assert.Equal(CatalogueBundle.For(bytes), bundle);
        }

        // The type record and its two icons come in through the asset's reference to its type, and
        // are repeated in the eyes bundle too. The unrelated icon in the fixture must stay out.
        Assert.Equal(
            ["assets/hat/icon.png", "assets/hat/model.glb", "assets/hat/record.json", "icons/empty_hair.png", "icons/type_hair.png", "types/hair.json"],
            EntriesOf(content, catalogue, "hat").Names);
        // The eyes record has an empty model name, which means no model entry rather than an
        // error.
        Assert.Equal(
            ["assets/eyes/icon.png", "assets/eyes/record.json", "icons/empty_hair.png", "icons/type_hair.png", "types/hair.json"],
            EntriesOf(content, catalogue, "eyes").Names);
        // A background has no asset type, so no type files follow it; its texture is found through
        // the nested skybox material.
        Assert.Equal(
            ["backgrounds/sky/icon.png", "backgrounds/sky/record.json", "backgrounds/sky/texture.png"],
            EntriesOf(content, catalogue, "sky").Names);
        Assert.Equal(["icons/empty_hair.png", "icons/type_hair.png", "types/hair.json"], EntriesOf(content, catalogue, "type_hair").Names);
        Assert.True(catalogue.TryGetLocations("hat", out var hat));
        // The bundle name depends on the content hash, so it is taken from the result; this line
        // checks the kind, the record path and that there is a single location.
        Assert.Equal(new CatalogueKeyLocation(hat[0].Bundle, "AvatarAsset", "assets/hat/record.json"), Assert.Single(hat));
        Assert.True(catalogue.TryGetLocations("sky", out var sky));
        Assert.Equal("BackgroundAsset", sky[0].Kind);
        Assert.True(catalogue.TryGetLocations("type_hair", out var type));
        Assert.Equal("AvatarAssetType", type[0].Kind);
    }

    [Fact]
    public void The_record_references_resolve_inside_its_bundle()
    {
        using var content = new ContentFixture();

        var result = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        var entries = EntriesOf(content, result.Catalogue, "hat");
        using var record = JsonDocument.Parse(entries.ReadText("assets/hat/record.json"));
        foreach (var member in new[] { "model", "icon", "assetType" })
        {
            // References are relative to the record's own folder: "../../types/hair.json" seen
            // from assets/hat gives types/hair.json, which must be an entry of the same bundle.
            var resolved = BundleEntries.ResolveRelative("assets/hat/record.json", record.RootElement.GetProperty(member).GetString()!);
            Assert.True(resolved is not null && entries.Contains(resolved), $"{member} does not resolve inside the bundle");
        }
    }

    [Fact]
    public void A_packed_type_record_names_no_default_asset_so_its_bundle_reads_on_its_own()
    {
        using var content = new ContentFixture();

        var result = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        // The fixture's type names the hat as its default asset. The hat's record is in the hat
        // bundle but not in the type's own bundle, and the reference must be blank in both.
        foreach (var key in new[] { "hat", "type_hair" })
        {
            using var type = JsonDocument.Parse(EntriesOf(content, result.Catalogue, key).ReadText("types/hair.json"));
            Assert.Equal("", type.RootElement.GetProperty("defaultAsset").GetString());
            Assert.Equal("Type_Hair", type.RootElement.GetProperty("name").GetString());
            Assert.Equal("../icons/type_hair.png", type.RootElement.GetProperty("uiAssetTypeIcon").GetString());
        }

        // The default is dropped from the packed copy only; the source record on disk keeps it.
        Assert.Contains("../assets/hat/record.json", File.ReadAllText(Path.Combine(content.Content, "types", "hair.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_gltf_model_brings_its_external_buffers_and_images_but_not_embedded_data()
    {
        using var content = new ContentFixture();

        var result = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        var names = EntriesOf(content, result.Catalogue, "artist").Names;
        Assert.Contains("assets/artist/model.gltf", names);
        Assert.Contains("assets/artist/model.bin", names);
        // The glTF file writes this name as "skin%20tone.png", so the packer has to decode the URI
        // before it looks for the file and names the entry.
        Assert.Contains("assets/artist/textures/skin tone.png", names);
        Assert.DoesNotContain(names, n => n.StartsWith("data:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_metadata_rows_list_every_packed_asset_with_its_guid_key_and_cost()
    {
        using var content = new ContentFixture();

        var result = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        // Rows follow the record order, and type_hair gets none because it is a type, not an item.
        // The fixture writes the sky guid in upper case, so the lower-case value expected here
        // shows that ids are normalised.
        PackedMetadataRow[] expected =
        [
            new(ContentFixture.HatGuid, "hat", 40),
            new(ContentFixture.EyesGuid, "eyes", 0),
            new(ContentFixture.ArtistGuid, "artist", 15),
            new(ContentFixture.SkyGuid, "sky", 5),
        ];
        Assert.Equal(expected, result.Metadata);
        // With no metadata path given, the file goes into the content folder.
        Assert.Equal(Path.Combine(content.Content, "metadata.json"), result.MetadataFile);
        using var file = JsonDocument.Parse(File.ReadAllBytes(result.MetadataFile));
        Assert.Equal(
            expected.Select(r => (r.Id, r.Key, r.Cost)),
            file.RootElement.EnumerateArray().Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("key").GetString()!, e.GetProperty("cost").GetInt64())));
    }

    [Fact]
    public void The_same_content_packs_to_the_same_files_byte_for_byte()
    {
        using var content = new ContentFixture();
        var second = Path.Combine(content.Root, "cdn-again");

        CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);
        // The second run needs its own metadata path; with the default one it would overwrite the
        // first run's file and leave nothing to compare.
        CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, second, Path.Combine(content.Root, "metadata-again.json"));

        // Directory.GetFiles promises no order, so both listings are sorted before they are
        // compared.
        var first = Directory.GetFiles(content.Out).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(first.Select(Path.GetFileName), Directory.GetFiles(second).Order(StringComparer.Ordinal).Select(Path.GetFileName));
        Assert.All(first, f => Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(second, Path.GetFileName(f)))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.Content, "metadata.json")), File.ReadAllBytes(Path.Combine(content.Root, "metadata-again.json")));
    }

    [Fact]
    public void Repacking_deletes_bundles_no_longer_listed_and_leaves_unchanged_files_untouched()
    {
        using var content = new ContentFixture();
        var first = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);
        // A file in the output folder that is not a bundle, used to show that the clean-up removes
        // old bundles without emptying the folder.
        var notes = Path.Combine(content.Out, "README.txt");
        File.WriteAllText(notes, "kept");
        first.Catalogue.TryGetLocations("hat", out var hat);
        first.Catalogue.TryGetLocations("sky", out var sky);
        var skyFile = Path.Combine(content.Out, sky[0].Bundle);
        var skyWritten = File.GetLastWriteTimeUtc(skyFile);
        // Moving the time back an hour makes a rewrite visible, since a rewritten file would carry
        // the current time even when its bytes are the same.
        File.SetLastWriteTimeUtc(skyFile, skyWritten.AddHours(-1));
        // Only the hat's content changes, so its bundle must get a new name while the sky's bundle
        // keeps its name and file.
        content.Write("assets/hat/icon.png", "a new icon");

        var second = CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out);

        second.Catalogue.TryGetLocations("hat", out var newHat);
        Assert.NotEqual(hat[0].Bundle, newHat[0].Bundle);
        Assert.False(File.Exists(Path.Combine(content.Out, hat[0].Bundle)));
        Assert.True(File.Exists(Path.Combine(content.Out, newHat[0].Bundle)));
        Assert.Equal(skyWritten.AddHours(-1), File.GetLastWriteTimeUtc(skyFile));
        Assert.True(File.Exists(notes));
        Assert.NotEqual(first.CatalogueHash, second.CatalogueHash);
    }

    [Theory]
    [InlineData("../../../outside.glb")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/model.glb")]
    [InlineData("sub\\model.glb")]
    public void A_record_naming_a_file_outside_the_content_folder_is_refused_and_nothing_is_written(string model)
    {
        using var content = new ContentFixture();
        // From assets/hat, three steps up lead to this file. It exists, so the first case must be
        // refused for its location and not because the file is missing.
        File.WriteAllText(Path.Combine(content.Root, "outside.glb"), "secret");
        content.WriteAsset("hat", ContentFixture.HatGuid, 40, model);

        Assert.Throws<InvalidDataException>(() => CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out));

        // The fixture never creates the output folder, so its absence shows that the record was
        // refused before anything was written there.
        Assert.False(Directory.Exists(content.Out));
    }

    [Fact]
    public void A_record_naming_a_missing_file_is_refused()
    {
        using var content = new ContentFixture();
        content.WriteAsset("hat", ContentFixture.HatGuid, 40, "missing.glb");

        // A path that is allowed but has no file gives a different exception from one that leaves
        // the content folder.
        Assert.Throws<FileNotFoundException>(() => CataloguePacker.Pack(content.Content, ContentFixture.AllRecords, content.Out));
    }

    [Theory]
    [InlineData("../elsewhere/record.json")]
    [InlineData("/etc/record.json")]
    public void A_record_path_outside_the_content_folder_is_refused(string recordPath)
    {
        using var content = new ContentFixture();

        // Here the bad path comes from the caller's record list, hence ArgumentException; a bad
        // path inside a record gives InvalidDataException.
        Assert.Throws<ArgumentException>(() => CataloguePacker.Pack(content.Content, [("hat", recordPath)], content.Out));
    }

    [Fact]
    public void A_key_listed_twice_is_refused()
    {
        using var content = new ContentFixture();

        // The two records differ and both exist, so the repeated key alone must cause the refusal.
        Assert.Throws<ArgumentException>(() => CataloguePacker.Pack(
            content.Content, [("hat", "assets/hat/record.json"), ("hat", "assets/eyes/record.json")], content.Out));
    }

    [Fact]
    public void The_asset_records_of_a_content_folder_are_found_by_item_name()
    {
        using var content = new ContentFixture();

        var records = CataloguePacker.AssetRecordsOf(content.Content);

        // The key is the itemName, so the background appears as "sky" and not by its name
        // "Bg_Sky". The type record is not listed, and paths are relative to the content folder
        // with forward slashes.
        Assert.Equal(
            [("artist", "assets/artist/record.json"), ("eyes", "assets/eyes/record.json"), ("hat", "assets/hat/record.json"), ("sky", "backgrounds/sky/record.json")],
            records);
    }

    /// <summary>
    /// Follows the route from key to first location, to bundle entry, to the file in the output
    /// folder, and opens it. An unknown key fails the assertion here rather than later in the test.
    /// </summary>
    private static BundleEntries EntriesOf(ContentFixture content, CatalogueDocument catalogue, string key)
    {
        Assert.True(catalogue.TryGetLocations(key, out var locations));
        var bundle = catalogue.FindBundle(locations[0].Bundle)!;
        return BundleArchive.Read(bundle, File.ReadAllBytes(Path.Combine(content.Out, bundle.Name)), 1 << 26);
    }
}
