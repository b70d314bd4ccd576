/*
 * Runs one purchase and one save through the online game scene and compares what the client holds
 * with what the server gives back. A priced, unowned asset is worn, bought twice in a row and
 * looked up in the purchase state and in the calls the host received. The avatar is then saved and
 * exported, and its JSON and three pictures are fetched again with a login of the same user. Both
 * upload formats follow the same steps, each with a user of its own.
 */
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.App;
using MyApp.Module.Tests.Presentation;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Purchases;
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
        using var scene = new OnlineGameScene(storageUpload ? "storage-saver" : "form-saver", storageUpload);
        var (server, driver, host) = (scene.Server, scene.Driver, scene.Host);

        // Wear an asset that costs points and is not owned.
        var registry = RuntimeAssetsManager.Singleton!;
        var purchases = PurchaseManager.Singleton!;
        var appData = AppDataManager.Singleton!;
        // Metadata alone is not enough: the registry must also know the asset, or it could not be
        // equipped. First throws if no row fits, so the content has to hold at least one.
        var row = appData.GetCurrentAssetMetadata().First(m => m.cost > 0 && registry.GetAssetSOByGuid(m.id) is not null);
        registry.EquipAssetByGuid(row.id);
        var asset = registry.GetAssetSOByGuid(row.id)!;
        Assert.Contains(asset, purchases.GetUnpurchasedAssetsList()!);
        Assert.True(purchases.GetCurrentUnpurchasedAssetsPointsAmount() >= row.cost);
        var bought = new List<CoreAssetSO>();
        purchases.OnAssetPurchaseSuccess += (_, record) => bought.Add(record);

        Assert.True(scene.Await(purchases.PurchaseItemAsync(asset)));
        // Counted between the two purchases. The second call must report success without another
        // token request, and the list of success events must still hold one entry.
        var tokenRequests = host.CallsTo("requestToken").Count();
        Assert.True(scene.Await(purchases.PurchaseItemAsync(asset)));

        Assert.Equal([asset], bought);
        Assert.True(purchases.IsAssetPurchased(asset));
        Assert.True(asset.Purchased);
        Assert.DoesNotContain(asset, purchases.GetUnpurchasedAssetsList()!);
        // Two calls must return the very same set, not merely equal ones.
        Assert.Same(appData.GetPurchasedAssetsGuidsHashSet(), appData.GetPurchasedAssetsGuidsHashSet());
        Assert.Contains(row.id, appData.GetPurchasedAssetsGuidsHashSet()!);
        Assert.Equal(tokenRequests, host.CallsTo("requestToken").Count());
        var points = Assert.Single(host.Calls, c => c.Method == "sendPointsChangedEvent");
        // The arguments are cost, reason, new balance and old balance, with the user starting at
        // 1000. For a cost of 150 they would be 150, "purchase", 850, 1000.
        Assert.Equal(new object?[] { row.cost, "purchase", 1000 - row.cost, 1000 }, points.Args);

        // Save and export by the path the scene's settings chose.
        var config = appData.configsContainerSO!.GetConfig(AppEnvironment.Sample)!;
        // Makes sure the scene really took the requested format; otherwise both cases could pass
        // over the same path.
        Assert.Equal(storageUpload, config.IsUsingS3UploadFormat);
        // Errors are compared with this count, so that only those sent during saving and exporting
        // fail the test.
        var errorsBefore = host.CallsTo("sendError").Count();
        Assert.True(scene.Await(appData.SaveAvatar()));
        Assert.True(scene.Await(appData.ExportSavedAvatarData()));
        var record = EngineObject.FindObjectOfType<AvatarStateDataManager>()!.CurrentExportAvatarData!;
        Assert.Equal(errorsBefore, host.CallsTo("sendError").Count());

        // Fetched back the way the module loads a saved state, and read with its reader.
        var fetched = scene.Await(EngineObject.FindObjectOfType<WebRequestHandler>()!.FetchAvatarStateJson(config, server.Login(storageUpload ? "storage-saver" : "form-saver")));
        Assert.Equal(record.CurrentAvatarStateJson, fetched);
        var serializer = AvatarStateSerializer.Singleton!;
        var saved = serializer.DeserializeAvatarStateFromJson(fetched!);
        // Both states go through the same serializer, which compares their content as text and not
        // the identity of two separately built objects.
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
            // The picture must match the exported bytes exactly. Its header then proves the
            // expected size, and decoding proves that the image data behind the header can be read
            // as well.
            Assert.Equal(bytes, picture);
            var header = PngHeader.Read(picture);
            Assert.Equal((width, height), (header.Width, header.Height));
            var decoded = Texture2D.FromEncoded(picture);
            Assert.NotNull(decoded);
            Assert.Equal((width, height), (decoded.Width, decoded.Height));
        }
    }
}
