/*
 * Checks the local sources that replace the server in the Mock environment: the purchased list,
 * the metadata asset and the remote data address. Each test puts text assets on the scene's
 * Mocker, or leaves them unset, and then either calls the Mocker directly or sends a Mock
 * initialisation message and loads through AppData. Problems show up as log warnings or as coded
 * reports to the host.
 */
using MyApp.Catalogue;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Module.Tests.Data;

public sealed class LocalMockDataTests
{
    private const string Warning = "Local purchase data serialization error. Loading empty purchased list";

    /// <summary>
    /// The second row accepts a plain and a braced GUID in any letter case. The last row holds one
    /// good id and a null and still gives 0, so a single bad entry discards the whole list.
    /// </summary>
    [Theory]
    [InlineData("[]", 0, false)]
    [InlineData("""["0f8fad5b-d9cb-469f-a165-70867728950e","{7C9E6679-7425-40DE-944B-E07FC1F90AE7}"]""", 2, false)]
    [InlineData("", 0, true)]
    [InlineData("null", 0, true)]
    [InlineData("""{"ids":[]}""", 0, true)]
    [InlineData("""["not-a-guid"]""", 0, true)]
    [InlineData("""[5]""", 0, true)]
    [InlineData("""["0f8fad5b-d9cb-469f-a165-70867728950e",null]""", 0, true)]
    public void The_local_purchased_list_reads_guid_texts_and_anything_else_gives_an_empty_list_with_a_warning(
        string text, int count, bool warns)
    {
        using var scene = new DataScene();
        scene.Mocker.localPurchasedJson = new TextAsset("purchased", text);

        Assert.Equal(count, scene.Mocker.GetPurchasedAssetsGuidsListFromLocalJson().Count);

        Assert.Equal(warns, scene.Driver.LogLines.Any(l => l.Level == LogLevel.Warning && l.Message == Warning));
        // Unreadable text is only logged. A report goes to the host when the asset itself is
        // missing, as the next test shows.
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void A_missing_local_purchased_asset_reports_10004_and_gives_an_empty_list()
    {
        using var scene = new DataScene();

        Assert.Empty(scene.Mocker.GetPurchasedAssetsGuidsListFromLocalJson());

        Assert.Equal([("10004", "Null reference in LocalDataMocker: localPurchasedJson not set!")], scene.Reports);
        Assert.Contains(scene.Driver.LogLines, l => l.Level == LogLevel.Warning && l.Message == Warning);
    }

    [Fact]
    public void A_local_purchased_asset_holding_an_empty_array_gives_an_empty_owned_set_not_an_absent_one()
    {
        using var scene = new DataScene();
        // The shipped assets go in first because this call also sets localPurchasedJson, which the
        // next line replaces. The metadata asset is needed as well, since without it the owned set
        // stays null.
        NecessaryDataTests.LoadShippedMockAssets(scene.Mocker);
        scene.Mocker.localPurchasedJson = new TextAsset("purchased", "[]");
        scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Mock"}""");

        Assert.True(scene.Await(scene.AppData.LoadNecessaryOnlineDataAsync()));

        Assert.NotNull(scene.AppData.GetPurchasedAssetsGuidsHashSet());
        Assert.Empty(scene.AppData.GetPurchasedAssetsGuidsHashSet()!);
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void A_new_metadata_asset_replaces_the_old_one_only_when_present()
    {
        using var scene = new DataScene();
        var first = new TextAsset("first", "[]");
        scene.Mocker.SetLocalMetadataJson(first);

        scene.Mocker.SetLocalMetadataJson(null);

        Assert.Same(first, scene.Mocker.GetAssetsMetadataLocalJson());
        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void In_Mock_an_empty_test_url_reaches_the_remote_load_and_the_configuration_is_still_looked_up_once()
    {
        // A new folder name for each run keeps content cached by an earlier run out of the result.
        var cache = Path.Combine(Path.GetTempPath(), "avatar-module-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var scene = new DataScene();
            ContentCatalogue.Install(scene.Driver.Engine, new CatalogueSettings { CacheFolder = cache });
            var loader = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
            loader.addressablesManager = new SceneObject("AddressablesManager").AddComponent<AddressablesManager>();
            scene.AppData.assetsDataManager = loader;
            scene.Necessary.ReceiveNativeInitDataJson("""{"environmentData":"Mock"}""");
            // The log is cleared after the initialisation message, so the single warning expected
            // below is counted from the load alone.
            scene.Driver.ClearLog();
            Assert.Equal(string.Empty, scene.Mocker.GetMockedRemoteDataUrl());

            scene.Await(scene.AppData.LoadMetadataAssetsInParallel([]));

            Assert.Equal(string.Empty, AddressablesRuntimeConfig.RemoteDataURL);
            // The whole message must match, so nothing may follow the equals sign when the address
            // is empty.
            Assert.Contains("[ADDR] Runtime BaseURL = ", scene.Driver.LogMessages);
            Assert.Single(scene.Driver.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("Invalid AppEnvironment value (Mock)", StringComparison.Ordinal));
        }
        finally
        {
            // The scene is declared inside the try block and is therefore disposed before its
            // cache folder is deleted. The folder may not exist if the test stopped early.
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }
}
