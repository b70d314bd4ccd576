/*
 * Runs the same four-row load twice against one real server and one cache folder, first with
 * writes to the cache refused, then with the obstacle removed. Load builds a loader in the given
 * scene and steps the engine until the load ends; AssertRegistered then checks where the assets
 * ended up. The order between the two scenes matters: leftovers are looked for first, then the
 * blocking files are deleted, and only then can the second load fill the cache. The rows come from
 * GeneratedRemoteCatalogueTests.ReadMetadata.
 */
using MyApp.Catalogue;
using MyApp.Module.Tests.Avatar;
using MyApp.Module.Tests.Data;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;

namespace MyApp.Module.Tests.Remote;

/// <summary>
/// A remote load from the real server while the content cache cannot take a single file: what downloads is used from
/// memory, the cache's trouble is a warning and not an error, and a later load fills the cache once it has room.
/// </summary>
public sealed class FullContentCacheTests
{
    [Theory]
    [InlineData("bundles")]
    [InlineData("catalogues")]
    [InlineData("bundles", "catalogues")]
    public void A_load_whose_cache_cannot_be_written_still_loads_every_asset_and_a_later_load_fills_the_cache(params string[] blocked)
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-full-cache", Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(root, "content");
        Directory.CreateDirectory(cache);
        // A file where the cache wants a folder refuses every write below it, for root as for anyone.
        foreach (var name in blocked)
        {
            File.WriteAllText(Path.Combine(cache, name), "no room");
        }

        var rows = GeneratedRemoteCatalogueTests.ReadMetadata(GeneratedRemoteContent.MetadataFile).Take(4).ToArray();
        var server = RealServer.Start(GeneratedRemoteContent.MetadataFile, GeneratedRemoteContent.CatalogueFolder);
        try
        {
            var url = server.BaseUrl + "/cdn/Android";
            using (var full = new AvatarTestScene())
            {
                Assert.True(Load(full, cache, rows, url));
                AssertRegistered(full, rows);
                Assert.Empty(full.Errors);
                Assert.DoesNotContain(full.Driver.LogMessages, m => m.Contains("Internal error", StringComparison.Ordinal));
                var refused = full.Warnings.Where(w => w.StartsWith("Cannot write ", StringComparison.Ordinal)).ToList();
                Assert.NotEmpty(refused);
                Assert.All(refused, w => Assert.Contains(" to the content cache: ", w, StringComparison.Ordinal));
                // Each blocked name needs a refusal of its own. The trailing separator demands a
                // path below the blocking file, so a warning about bundles cannot stand in for one
                // about catalogues.
                Assert.All(blocked, name => Assert.Contains(refused, w => w.Contains(Path.Combine(cache, name) + Path.DirectorySeparatorChar, StringComparison.Ordinal)));
            }

            // A refused write must leave no temporary file, and this has to be checked before the
            // second load writes to the same folder.
            Assert.Empty(Directory.EnumerateFiles(cache, "*.tmp", SearchOption.AllDirectories));
            foreach (var name in blocked)
            {
                File.Delete(Path.Combine(cache, name));
            }

            using (var roomy = new AvatarTestScene())
            {
                Assert.True(Load(roomy, cache, rows, url));
                AssertRegistered(roomy, rows);
                Assert.Empty(roomy.Errors);
                Assert.Empty(roomy.Warnings);
            }

            // EnumerateFiles throws when the folder is missing, so this fails for a folder that
            // was never made as well as for an empty one.
            Assert.All(new[] { "bundles", "catalogues" }, name =>
                Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(cache, name), "*", SearchOption.AllDirectories)));
        }
        finally
        {
            server.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    private static bool Load(AvatarTestScene avatar, string cache, AssetMetadataStruct[] rows, string url)
    {
        ContentCatalogue.Install(avatar.Driver.Engine, new CatalogueSettings { CacheFolder = cache });
        var manager = new SceneObject("AddressablesManager").AddComponent<AddressablesManager>();
        var loader = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
        loader.addressablesManager = manager;
        avatar.Driver.ClearLog();
        var load = loader.LoadMetadataAssetsInParallel(rows, url);
        // The load advances with the engine's frames, so Result is read only after stepping;
        // blocking on it earlier would stop the thread that does the stepping.
        avatar.Driver.StepUntilWithIo(() => load.IsCompleted, TimeSpan.FromSeconds(60));
        return load.Result;
    }

    /// <summary>
    /// Backgrounds are kept by the skybox and not by the registry, so a row counts as registered
    /// when either one knows its id.
    /// </summary>
    private static void AssertRegistered(AvatarTestScene avatar, AssetMetadataStruct[] rows) =>
        Assert.All(rows, row => Assert.True(
            avatar.Registry.IsAssetAllreadyLoaded(row.id) || avatar.Skybox.GetBgAssetByAssetGuid(row.id) is not null, $"{row.key} was not registered"));
}
