/*
 * Checks the remote definition from three sides: the totals and spread of the real one, the
 * messages given for broken copies of it, and a full build from the small definition held in this
 * class. The build test generates the built-in content first, because the remote build works on
 * that same folder. It then follows a key through the catalogue to its bundle and entries, using
 * Entries and Glb, and compares the models, the records and the rows written for the server.
 */
using System.Text.Json;
using MyApp.Content.Catalogue;
using MyApp.Content.Definition;
using MyApp.Platform.Catalogue;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests.Catalogue;

/// <summary>The remote content definition and its build: variations of the built-in models packed into the Android catalogue.</summary>
public sealed class RemoteContentTests
{
    private static readonly string Repository = RepositoryPaths.FindRoot(AppContext.BaseDirectory)!;

    private static string DefinitionPath => RepositoryPaths.DefinitionPath(Repository);

    /// <summary>
    /// The remote definition is expected in the same folder as the built-in one.
    /// </summary>
    private static string RemotePath => Path.Combine(Path.GetDirectoryName(DefinitionPath)!, RemoteContentBuilder.DefinitionFileName);

    [Fact]
    public void The_remote_definition_has_at_least_150_assets_across_every_type_and_backgrounds_mostly_for_sale()
    {
        var builtIn = DefinitionLoader.Load(DefinitionPath);
        var remote = RemoteDefinition.Load(RemotePath);

        var assets = remote.Resolve(builtIn);

        Assert.True(assets.Count + remote.Backgrounds.Count >= 150, $"{assets.Count + remote.Backgrounds.Count} remote assets");
        // Both sides are sorted, so only the sets matter: each built-in type needs at least one
        // remote asset, and no other type may appear.
        Assert.Equal(builtIn.AssetTypes.Select(t => t.Key).Order(), assets.Select(a => a.Asset.Type).Distinct().Order());
        Assert.True(remote.Backgrounds.Count >= 10);
        // Assets without a pattern have an empty name here and are dropped before the comparison;
        // each known pattern must be used at least once.
        Assert.Equal(GarmentPattern.Names.Order(), assets.Select(a => a.Pattern).Where(p => p.Length > 0).Distinct().Order());
        var costs = assets.Select(a => a.Asset.Cost).Concat(remote.Backgrounds.Select(b => b.Cost)).ToList();
        // Integer division sets the ceiling: with 155 items, between 1 and 15 may be free.
        Assert.InRange(costs.Count(c => c == 0), 1, costs.Count / 10);
        Assert.All(assets, a => Assert.Equal(a.Asset.Cost > 0, a.Asset.Purchasable));
        // Each asset is reduced to its parameters, sorted by key so their order does not matter,
        // plus its style. Assets equal in both count once, so the total exceeds the number of
        // built-in styles only if parameters or styles really vary.
        Assert.True(assets.Select(a => string.Join(",", a.Asset.Params.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")) + a.Asset.Style).Distinct().Count() > builtIn.Assets.Select(a => a.Style).Distinct().Count(),
            "no variation changes a shape");
    }

    /// <summary>
    /// Each row gives a text in the real definition, its replacement and a part of the expected
    /// message. The texts must match the file exactly, spacing included; the cost row runs over a
    /// line break into the colour to single out one asset's cost.
    /// </summary>
    [Theory]
    [InlineData("\"base\": \"hair_short\"", "\"base\": \"hair_none\"", "is not a built-in asset")]
    [InlineData("\"key\": \"hair_short_auburn\"", "\"key\": \"hair_short\"", "is used twice")]
    [InlineData("\"key\": \"hair_short_auburn\"", "\"key\": \"Hair Short\"", "lower-case letters")]
    [InlineData("\"cost\": 20,\n      \"color\": [0.541", "\"cost\": -1,\n      \"color\": [0.541", "is negative")]
    [InlineData("\"pattern\": \"stripes\"", "\"pattern\": \"zigzag\"", "is not one of")]
    [InlineData("\"purchasable\": true", "\"purchasable\": false", "exactly when its cost")]
    [InlineData("\"model\": \"imported/bracelet.glb\"", "\"model\": \"../../secret.glb\"", "plain relative path inside the definition's folder")]
    [InlineData("\"model\": \"imported/bracelet.glb\"", "\"model\": \"/etc/bracelet.glb\"", "plain relative path inside the definition's folder")]
    [InlineData("\"type\": \"accessory\"", "\"type\": \"skin\"", "the type 'skin' is not one of hair, top, bottom, shoes, accessory")]
    [InlineData("\"model\": \"imported/bracelet.glb\",", "\"model\": \"imported/bracelet.glb\", \"base\": \"hair_short\",", "an imported model takes no base")]
    public void A_broken_remote_definition_is_refused_with_what_is_wrong(string find, string replace, string problem)
    {
        var text = File.ReadAllText(RemotePath);
        // Fails clearly when the definition has moved on and a row no longer matches; ReplaceFirst
        // would otherwise slice at -1 and throw something unrelated.
        Assert.Contains(find, text, StringComparison.Ordinal);
        var folder = Directory.CreateTempSubdirectory("remote-definition-");
        try
        {
            var broken = Path.Combine(folder.FullName, "remote.json");
            File.WriteAllText(broken, ReplaceFirst(text, find, replace));

            // Load and Resolve share the lambda because a row passes whichever of them refuses the
            // definition.
            var error = Assert.Throws<InvalidDataException>(() => RemoteDefinition.Load(broken).Resolve(DefinitionLoader.Load(DefinitionPath)));

            Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_remote_build_writes_restyled_variations_packs_them_with_the_types_and_lists_exactly_them_for_the_server()
    {
        using var fixture = new ContentFixture();
        var generated = Path.Combine(fixture.Root, "generated");
        ContentBuilder.Build(DefinitionPath, generated, previews: false);
        var remotePath = Path.Combine(fixture.Root, "remote.json");
        File.WriteAllText(remotePath, SmallRemoteDefinition);

        var result = RemoteContentBuilder.Build(DefinitionPath, remotePath, generated);

        Assert.Equal(Path.Combine(generated, "catalogue", "Android"), result.CatalogueFolder);
        // The order is part of the check: assets as the definition lists them, then backgrounds.
        // The id is the definition's guid.
        Assert.Equal(
            [("8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a01", "top_tshirt_test_plain", 20L), ("8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a02", "top_tshirt_test_striped", 25L),
             ("8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a03", "skin_light_test", 0L), ("8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a04", "bg_test", 15L)],
            ReadRows(Path.Combine(generated, "metadata.json")));
        // The type record can be found in the catalogue by key although the metadata rows above do
        // not list it.
        Assert.True(result.Pack.Catalogue.TryGetLocations("type_top", out var typeLocation));
        Assert.Equal("AvatarAssetType", typeLocation[0].Kind);

        var plain = Glb(result, "top_tshirt_test_plain");
        var striped = Glb(result, "top_tshirt_test_striped");
        // Both tops share one base. The one without a pattern carries no texture, while the
        // striped one needs a texture and texture coordinates to show it.
        Assert.Empty(plain.LogicalTextures);
        Assert.Equal("Top_Test_Plain", plain.LogicalMaterials[0].Name);
        // The red of 0.1 in the small definition must reach the material unchanged, to three
        // decimals.
        Assert.Equal(0.1f, plain.LogicalMaterials[0].FindChannel("BaseColor")!.Value.Color.X, 3);
        Assert.Single(striped.LogicalTextures);
        Assert.NotNull(striped.LogicalMeshes[0].Primitives[0].GetVertexAccessor("TEXCOORD_0"));
        // Equal vertex counts show that the pattern restyles the base shape without adding or
        // removing vertices.
        Assert.Equal(plain.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").Count, striped.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").Count);

        var entries = Entries(result, "top_tshirt_test_plain");
        // Entries under icons/ are left out; the rest must come in exactly this order.
        Assert.Equal(["remote/top_tshirt_test_plain/icon.png", "remote/top_tshirt_test_plain/model.glb", "remote/top_tshirt_test_plain/record.json", "types/top.json"],
            entries.Names.Where(n => !n.StartsWith("icons/", StringComparison.Ordinal)));
        using var record = JsonDocument.Parse(entries.ReadText("remote/top_tshirt_test_plain/record.json"));
        // The record's link is relative to its own entry, so a link such as ../../types/top.json
        // has to climb two folders to reach the shared type.
        Assert.Equal("types/top.json", BundleEntries.ResolveRelative("remote/top_tshirt_test_plain/record.json", record.RootElement.GetProperty("assetType").GetString()!));
        // The small definition gives this asset a cost of 20 and no purchasable value, yet its
        // record must say it can be bought.
        Assert.True(record.RootElement.GetProperty("isPurchasable").GetBoolean());

        // The hashes are taken before the second build because that build writes to the same
        // folder. Equal dictionaries mean the same file names with the same bytes.
        var first = Snapshot(result.CatalogueFolder);
        RemoteContentBuilder.Build(DefinitionPath, remotePath, generated);
        Assert.Equal(first, Snapshot(result.CatalogueFolder));
    }

    /// <summary>
    /// The keys, guids, costs and colours here are repeated in the build test's expectations, so
    /// change both together.
    /// </summary>
    private const string SmallRemoteDefinition = """
        {
          "formatVersion": 1,
          "assets": [
            { "key": "top_tshirt_test_plain", "base": "top_tshirt", "name": "Top_Test_Plain", "uiName": "Plain", "guid": "8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a01", "cost": 20, "color": [0.1, 0.2, 0.3] },
            { "key": "top_tshirt_test_striped", "base": "top_tshirt", "name": "Top_Test_Striped", "uiName": "Striped", "guid": "8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a02", "cost": 25, "color": [0.9, 0.9, 0.9], "trimColor": [0.1, 0.1, 0.5], "pattern": "stripes" },
            { "key": "skin_light_test", "base": "skin_light", "name": "Skin_Test", "uiName": "Test", "guid": "8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a03", "cost": 0 }
          ],
          "backgrounds": [
            { "key": "bg_test", "name": "Bg_Test", "uiName": "Test", "guid": "8c7f1a4e-0d6b-4b52-9a1e-3c5d7e9f1a04", "cost": 15, "purchasable": true, "pattern": "dots", "colors": [[0.2, 0.3, 0.4]], "accent": [1, 1, 1], "seed": 3 }
          ]
        }
        """;

    private static ModelRoot Glb(RemoteContentResult result, string key) =>
        ModelRoot.ParseGLB(Entries(result, key).ReadBytes($"remote/{key}/model.glb").ToArray());

    /// <summary>
    /// Follows a key to its first location, from there to the bundle, and reads that bundle's file
    /// from the catalogue folder. An unknown key fails the assertion.
    /// </summary>
    private static BundleEntries Entries(RemoteContentResult result, string key)
    {
        Assert.True(result.Pack.Catalogue.TryGetLocations(key, out var locations));
        var bundle = result.Pack.Catalogue.FindBundle(locations[0].Bundle)!;
        return BundleArchive.Read(bundle, File.ReadAllBytes(Path.Combine(result.CatalogueFolder, bundle.Name)), 1 << 28);
    }

    /// <summary>
    /// The collection expression runs the query before the document is disposed; a lazy result
    /// would read it too late.
    /// </summary>
    private static List<(string, string, long)> ReadRows(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(file));
        return [.. json.RootElement.EnumerateArray().Select(r => (r.GetProperty("id").GetString()!, r.GetProperty("key").GetString()!, r.GetProperty("cost").GetInt64()))];
    }

    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => ContentHash.Sha256Hex(File.ReadAllBytes(f)));

    /// <summary>
    /// Changes one occurrence only, so a text that appears in many assets breaks just the first.
    /// The text must be present.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
