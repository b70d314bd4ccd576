using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Presentation;
using MyApp.Module.Tests.Remote;
using MyApp.Platform;
using MyApp.Purchases;
using MyApp.Runtime;
using MyApp.Scenes;
using MyApp.State;
using MyApp.Web;

namespace MyApp.Module.Tests.Purchases;

/// <summary>The game scene online against the real server with the generated remote content: buying, then saving by either path.</summary>
public sealed class BuyAndSaveJourneyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unowned_worn_asset_is_bought_once_and_the_saved_avatar_comes_back_from_the_server_as_saved(bool storageUpload)
    {
        using var server = RealServer.Start(GeneratedRemoteContent.MetadataFile, GeneratedRemoteContent.CatalogueFolder);
        using var driver = new FrameDriver();
        var host = new AnsweringHost(driver.Engine) { TokenToSend = server.Login(storageUpload ? "storage-saver" : "form-saver") };
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings
        {
            ContentFolder = GeneratedRemoteContent.Path,
            SampleServerUrl = server.BaseUrl,
            SampleUsesStorageUpload = storageUpload,
        });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"","topIndentData":0,"environmentData":"Sample"}""");
        driver.StepUntilWithIo(() => host.CallsTo("sendInfo").Any(i => i[0] == "OnlineModeLoadSuccess"), TimeSpan.FromSeconds(60));
        Assert.Contains(host.CallsTo("sendInfo"), i => i[0] == "OnlineModeLoadSuccess");

        // Wear an asset that costs points and is not owned.
        var registry = RuntimeAssetsManager.Singleton!;
        var purchases = PurchaseManager.Singleton!;
        var appData = AppDataManager.Singleton!;
        var row = appData.GetCurrentAssetMetadata().First(m => m.cost > 0 && registry.GetAssetSOByGuid(m.id) is not null);
        registry.EquipAssetByGuid(row.id);
        var asset = registry.GetAssetSOByGuid(row.id)!;
        Assert.Contains(asset, purchases.GetUnpurchasedAssetsList()!);
        Assert.True(purchases.GetCurrentUnpurchasedAssetsPointsAmount() >= row.cost);
        var bought = new List<CoreAssetSO>();
        purchases.OnAssetPurchaseSuccess += (_, record) => bought.Add(record);

        Assert.True(Await(driver, purchases.PurchaseItemAsync(asset)));
        var tokenRequests = host.CallsTo("requestToken").Count();
        Assert.True(Await(driver, purchases.PurchaseItemAsync(asset)));

        Assert.Equal([asset], bought);
        Assert.True(purchases.IsAssetPurchased(asset));
        Assert.True(asset.Purchased);
        Assert.DoesNotContain(asset, purchases.GetUnpurchasedAssetsList()!);
        Assert.Same(appData.GetPurchasedAssetsGuidsHashSet(), appData.GetPurchasedAssetsGuidsHashSet());
        Assert.Contains(row.id, appData.GetPurchasedAssetsGuidsHashSet()!);
        Assert.Equal(tokenRequests, host.CallsTo("requestToken").Count());
        var points = Assert.Single(host.Calls, c => c.Method == "sendPointsChangedEvent");
        Assert.Equal(new object?[] { row.cost, "purchase", 1000 - row.cost, 1000 }, points.Args);

        // Save and export by the path the scene's settings chose.
        var config = appData.configsContainerSO!.GetConfig(AppEnvironment.Sample)!;
        Assert.Equal(storageUpload, config.IsUsingS3UploadFormat);
        var errorsBefore = host.CallsTo("sendError").Count();
        Assert.True(Await(driver, appData.SaveAvatar()));
        Assert.True(Await(driver, appData.ExportSavedAvatarData()));
        var record = EngineObject.FindObjectOfType<AvatarStateDataManager>()!.CurrentExportAvatarData!;
        Assert.Equal(errorsBefore, host.CallsTo("sendError").Count());

        // Fetched back the way the module loads a saved state, and read with its reader.
        var fetched = Await(driver, EngineObject.FindObjectOfType<WebRequestHandler>()!.FetchAvatarStateJson(config, server.Login(storageUpload ? "storage-saver" : "form-saver")));
        Assert.Equal(record.CurrentAvatarStateJson, fetched);
        var serializer = AvatarStateSerializer.Singleton!;
        var saved = serializer.DeserializeAvatarStateFromJson(fetched!);
        Assert.Equal(serializer.SerializeAvatarState(serializer.CreateCurrentAvatarState()), serializer.SerializeAvatarState(saved));
        Assert.Contains(saved.AvatarAssetInfoList, info => info.AssetId == asset.AssetGuid.ToString("D"));

        var token = server.Login(storageUpload ? "storage-saver" : "form-saver");
        foreach (var (size, width, height, bytes) in new[]
        {
            ("small", 72, 72, record.CurrentPngSnapshotSmall),
            ("medium", 200, 200, record.CurrentPngSnapshotMedium),
            ("full", 350, 650, record.CurrentPngSnapshotFull),
        })
        {
            var picture = server.GetBytes("/api/v1/avatar/pictures/" + size, token)!;
            Assert.Equal(bytes, picture);
            var header = PngHeader.Read(picture);
            Assert.Equal((width, height), (header.Width, header.Height));
        }
    }

    private static T Await<T>(FrameDriver driver, Task<T> task)
    {
        driver.StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        return task.GetAwaiter().GetResult();
    }
}
