/*
 * Runs whole remote loads while the server or the local cache misbehaves, and checks what ends up
 * registered. Tests often use two scenes in turn over the same RemoteContent: the first fills the
 * on-disk cache and is disposed, then the cache, server or published content is changed before the
 * second loads. The edge counts requests, which tells a download from a cache hit. Expected counts
 * therefore add up over all the scenes in a test.
 */
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Module.Tests.Remote;

/// <summary>The remote load against a content server that fails, recovers, vanishes or publishes a newer catalogue, and against a damaged cache.</summary>
public sealed class CatalogueServerTests : IDisposable
{
    private readonly RemoteContent content = new RemoteContent().WithAssets(4);
    private readonly CdnServer server;
    private readonly FaultingEdge edge;

    public CatalogueServerTests()
    {
        content.Publish();
        server = CdnServer.Start(content);
        edge = new FaultingEdge(server.BaseUrl);
    }

    [Fact]
    public void A_corrupted_cached_bundle_is_downloaded_again_and_the_asset_still_loads()
    {
        using (var warm = new RemoteScene(content))
        {
            Assert.True(warm.Load(content.Rows(), edge.AndroidUrl));
        }

        var damaged = content.BundleOf("remote_02");
        var cached = Path.Combine(content.Cache, "bundles", damaged);
        var bytes = File.ReadAllBytes(cached);
        // XOR with a nonzero mask is certain to change the byte while the file keeps its length,
        // so a check of size alone would not notice the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);

        using var scene = new RemoteScene(content);
        Assert.True(scene.Load(content.Rows(), edge.AndroidUrl));

        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
        // One request came from the warm load and one from the repair.
        Assert.Equal(2, edge.RequestsFor(damaged));
        // Four bundles in the warm load plus the damaged one again make five; the other three were
        // served from the cache.
        Assert.Equal(5, edge.BundleRequests);
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.Android, damaged)), File.ReadAllBytes(cached));
    }

    [Fact]
    public void A_server_answering_500_fails_the_load_or_skips_its_assets_and_everything_loads_once_it_recovers()
    {
        using var scene = new RemoteScene(content, retryDelay: 0.5f);
        edge.FailEverything = true;

        Assert.False(scene.Load(content.Rows(), edge.AndroidUrl));

        edge.FailEverything = false;
        foreach (var key in content.Ids.Keys)
        {
            // Initialisation can succeed now, but three faults per bundle use up the attempts of
            // the next load, so the downloads fail one by one instead of the load as a whole.
            edge.FailNext(content.BundleOf(key), 3);
        }

        // The load still reports success although its assets were skipped; the warnings and the
        // missing registrations are what show the loss.
        Assert.True(scene.Load(content.Rows(), edge.AndroidUrl));
        // The first load's failed initialisation leaves its warning ahead of the skipped downloads'.
        Assert.StartsWith("[ADDR] Catalogue initialisation at " + edge.AndroidUrl + " failed: ", scene.Warnings.First(), StringComparison.Ordinal);
        Assert.Equal(Enumerable.Repeat("Downloaded asset is null", 4), scene.Warnings.Skip(1));
        Assert.All(content.Ids.Values, id => Assert.False(scene.IsRegistered(id)));
        Assert.Empty(scene.Manager.CoreAssetHandles);

        Assert.True(scene.Load(content.Rows(), edge.AndroidUrl));
        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
        // Four bundles at three failed attempts each make 12, and the final load adds 4, giving
        // 16. The first load failed at initialisation and asked for no bundle.
        Assert.Equal(16, edge.BundleRequests);
    }

    [Fact]
    public void An_unreachable_server_fails_the_load_cold_and_with_a_cached_catalogue_and_nothing_is_downloaded()
    {
        // Read while the listener is running, because BaseUrl takes the port from it and cannot
        // report the bound port once it has stopped.
        var url = edge.AndroidUrl;
        using (var warm = new RemoteScene(content))
        {
            // Loading one row leaves a catalogue and a bundle in the cache, so the next scene
            // shows that a cached catalogue alone does not make the load succeed.
            Assert.True(warm.Load(content.Rows("remote_00"), url));
        }

        edge.Dispose();
        using (var cached = new RemoteScene(content))
        {
            Assert.False(cached.Load(content.Rows(), url));
            Assert.All(content.Ids.Values, id => Assert.False(cached.IsRegistered(id)));
            Assert.Empty(cached.Errors);
        }

        // Without the cache folder the last scene starts cold, with no earlier catalogue to fall
        // back on.
        Directory.Delete(content.Cache, recursive: true);
        using var cold = new RemoteScene(content);
        Assert.False(cold.Load(content.Rows(), url));
        Assert.False(cold.Catalogue.IsInitialized);
    }

    [Fact]
    public void A_stale_cached_catalogue_is_replaced_by_the_update_and_the_new_content_loads()
    {
        using (var first = new RemoteScene(content))
        {
            Assert.True(first.Load(content.Rows("remote_00"), edge.AndroidUrl));
            Assert.Equal("Remote Hat", first.Avatar.Registry.GetAssetSOByGuid(content.Ids["remote_00"])!.ItemUIName);
        }

        // The key and GUID stay the same and the display name changes, so a scene that kept using
        // its cached catalogue or bundle would still show the old name.
        content.AddAsset("remote_00", "Recoloured Hat", content.Ids["remote_00"]);
        var added = content.AddAsset("remote_new");
        content.Publish();

        using var scene = new RemoteScene(content);
        Assert.True(scene.Load(content.Rows("remote_00", "remote_new"), edge.AndroidUrl));

        Assert.Equal("Recoloured Hat", scene.Avatar.Registry.GetAssetSOByGuid(content.Ids["remote_00"])!.ItemUIName);
        Assert.True(scene.IsRegistered(added));
        // The first scene fetched the catalogue once and the second fetched the new version;
        // trusting the cached copy would leave this at 1.
        Assert.Equal(2, edge.RequestsFor("catalogue_v1.json"));
        Assert.Equal(File.ReadAllText(Path.Combine(content.Android, "catalogue_v1.hash")).Trim(), scene.Catalogue.CatalogueHash);
    }

    [Theory]
    [InlineData("Mock", true)]
    [InlineData("Sample", false)]
    public void The_facade_loads_from_the_test_address_in_Mock_and_from_the_Android_content_address_otherwise(string environment, bool throughEdge)
    {
        using var scene = new RemoteScene(content);
        var configs = new WebConfigsToEnvironmentContainerSO();
        // The configuration for Sample points at the server itself and the mocker below points at
        // the edge, so the two sources can be told apart by whether the edge sees bundle requests:
        // 4 for Mock, 0 for Sample.
        configs.configsArray[(int)AppEnvironment.Sample] = new WebRequestConfigSO { CDN_SERVER_ANDROID_URL = server.AndroidUrl };
        var necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
        necessary.configsContainerSO = configs;
        var mocker = new SceneObject("LocalDataMocker").AddComponent<LocalDataMocker>();
        mocker.SetMockedRemotaDataUrl(edge.AndroidUrl);
        var facade = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        facade.necessaryDataManager = necessary;
        facade.localDataMocker = mocker;
        facade.configsContainerSO = configs;
        // The facade is given the scene's own loader, so the assets land in the registry that
        // scene.IsRegistered looks at.
        facade.assetsDataManager = scene.Loader;
        // The environment arrives in this JSON, after the configurations and the facade are wired
        // and before the load that depends on it.
        necessary.ReceiveNativeInitDataJson($$"""{"token":"t","topIndentData":0,"environmentData":"{{environment}}"}""");

        Assert.True(scene.Run(facade.LoadMetadataAssetsInParallel(content.Rows())));

        Assert.Equal(throughEdge ? edge.AndroidUrl : server.AndroidUrl, AddressablesRuntimeConfig.RemoteDataURL);
        Assert.Equal(throughEdge ? 4 : 0, edge.BundleRequests);
        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
    }

    public void Dispose()
    {
        edge.Dispose();
        server.Dispose();
        content.Dispose();
    }
}
