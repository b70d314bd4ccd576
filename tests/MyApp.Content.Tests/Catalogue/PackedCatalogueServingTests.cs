/*
 * Builds the content, packs its asset records into a catalogue folder, serves that folder from a
 * server in the same process and loads each record back by key. The steps feed one another: the
 * pack supplies the metadata file the server starts with, and the server's base address is what
 * the catalogue initialises from. CheckRecord then holds each loaded bundle against its metadata
 * row and opens the files its record links to.
 */
using System.Text.Json;
using MyApp.Content.Catalogue;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Testing;
using MyApp.Server;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests.Catalogue;

/// <summary>The real generated content, packed and served by the reference server, loads key by key through the engine's catalogue.</summary>
public sealed class PackedCatalogueServingTests
{
    private static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Every_packed_asset_of_the_generated_content_loads_from_the_server_with_a_readable_model_and_type()
    {
        using var folder = new ContentFixture();
        var generated = Path.Combine(folder.Root, "generated");
        var repository = RepositoryPaths.FindRoot(AppContext.BaseDirectory)!;
        ContentBuilder.Build(RepositoryPaths.DefinitionPath(repository), generated, previews: false);
        var records = CataloguePacker.AssetRecordsOf(generated);
        var packed = CataloguePacker.Pack(generated, records, Path.Combine(folder.Root, "cdn"));
        Assert.Equal(records.Count, packed.Metadata.Count);

        // Task.Run starts the host on a pool thread, so blocking here cannot deadlock on a
        // continuation that wants this thread back.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(folder.Root, "data"),
            CatalogueFolder = Path.Combine(folder.Root, "cdn"),
            MetadataFile = packed.MetadataFile,
        })).GetAwaiter().GetResult();
        try
        {
            using var driver = new FrameDriver();
            using var catalogue = new ContentCatalogue(driver.Engine, new CatalogueSettings { CacheFolder = Path.Combine(folder.Root, "cache") });
            var init = catalogue.InitializeAsync(server.BaseUrl + "/cdn");
            // IsCompleted is also true for a faulted task, so the GetResult that follows is what
            // surfaces a failed initialisation.
            driver.StepUntilWithIo(() => init.IsCompleted, IoLimit);
            init.GetAwaiter().GetResult();

            // ToList starts each load once, before any waiting; a lazy query would call LoadAsset
            // again on every enumeration below.
            var handles = records.Select(r => (r.Key, Handle: catalogue.LoadAsset<BundleContents>(r.Key))).ToList();
            driver.StepUntilWithIo(() => handles.All(h => h.Handle.IsDone), IoLimit);

            foreach (var (key, handle) in handles)
            {
                Assert.True(handle.Status == CatalogueStatus.Succeeded, $"{key}: {handle.OperationException}");
                CheckRecord(handle.Result!, packed.Metadata.Single(m => m.Key == key));
            }
        }
        finally
        {
            // The catalogue and driver are declared inside the try, so they are disposed before
            // the server stops; the content folder goes last.
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Links in a record are resolved from the bundle's primary entry. Backgrounds return early
    /// because they are checked by their skybox texture instead of a type record and a model.
    /// </summary>
    private static void CheckRecord(BundleContents contents, PackedMetadataRow row)
    {
        using var record = JsonDocument.Parse(contents.ReadPrimaryText());
        var root = record.RootElement;
        Assert.Equal(row.Id, root.GetProperty("assetGuid").GetString());
        Assert.Equal(contents.Kind, root.GetProperty("kind").GetString());
        Assert.True(IsPng(contents.ReadBytes(contents.ResolveFromPrimary(root.GetProperty("icon").GetString()!)!).Span));
        if (contents.Kind == "BackgroundAsset")
        {
            var texture = root.GetProperty("skyboxMaterial").GetProperty("texture").GetString()!;
            Assert.True(IsPng(contents.ReadBytes(contents.ResolveFromPrimary(texture)!).Span));
            return;
        }

        using var type = JsonDocument.Parse(contents.ReadText(contents.ResolveFromPrimary(root.GetProperty("assetType").GetString()!)!));
        Assert.Equal("AvatarAssetType", type.RootElement.GetProperty("kind").GetString());
        var model = root.GetProperty("model").GetString()!;
        if (model.Length > 0)
        {
            var glb = contents.ReadBytes(contents.ResolveFromPrimary(model)!);
            var gltf = ModelRoot.ParseGLB(glb.ToArray());

            // Skin presets only move the skin texture, so their model carries no mesh; every other asset has one.
            var changesSkin = root.GetProperty("assetSkinColorChangeType").GetString() != "NoSkinColorChange";
            Assert.True(changesSkin || gltf.LogicalMeshes.Count > 0, $"{contents.Key} has no mesh");
        }
    }

    /// <summary>
    /// Compares only the first four bytes of the PNG signature; a shorter span gives false.
    /// </summary>
    private static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]);
}
