/*
 * Follows one imported catalogue item through an online session: it is equipped, bought, saved and
 * exported, and then the avatar state is fetched back from the server. The steps build on each
 * other, since wearing the item puts it on the unpurchased list and the saved state must name what
 * is worn.
 */
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Module.Tests.App;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Purchases;
using MyApp.State;
using MyApp.Web;

namespace MyApp.Module.Tests.Purchases;

/// <summary>The catalogue's imported item (an artist's glTF run through the content builder's import) online against the real server.</summary>
public sealed class ImportedAssetJourneyTests
{
    [Fact]
    public void The_imported_bracelet_is_worn_on_the_left_forearm_bought_for_its_cost_and_named_by_the_saved_state()
    {
        using var scene = new OnlineGameScene("bracelet-buyer");
        var registry = RuntimeAssetsManager.Singleton!;
        var purchases = PurchaseManager.Singleton!;
        var appData = AppDataManager.Singleton!;
        var row = appData.GetCurrentAssetMetadata().Single(m => m.key == "bracelet");
        Assert.Equal(40, row.cost);

        registry.EquipAssetByGuid(row.id);
        var bracelet = registry.GetAssetSOByGuid(row.id)!;
        // Inactive copies are filtered out, so Single proves that exactly one bracelet is showing.
        var worn = EngineObject.FindObjectsOfType<SkinnedMeshRenderer>().Where(r => r.SceneObject.Name == "Bracelet" && r.SceneObject.ActiveInHierarchy).ToList();
        var renderer = Assert.Single(worn);
        var used = renderer.Bones.Select(b => b!.SceneObject.Name).ToList();
        Assert.Contains("LeftLowerArm", used);
        Assert.Contains(bracelet, purchases.GetUnpurchasedAssetsList()!);

        Assert.True(scene.Await(purchases.PurchaseItemAsync(bracelet)));
        Assert.True(purchases.IsAssetPurchased(bracelet));
        var points = Assert.Single(scene.Host.Calls, c => c.Method == "sendPointsChangedEvent");
        // The arguments carry the cost, the reason, the new balance and the old one: 1000 - 40 =
        // 960.
        Assert.Equal(new object?[] { 40, "purchase", 960, 1000 }, points.Args);

        Assert.True(scene.Await(appData.SaveAvatar()));
        Assert.True(scene.Await(appData.ExportSavedAvatarData()));
        var config = appData.configsContainerSO!.GetConfig(AppEnvironment.Sample)!;
        // The state is read back over the web with a new login for the same user, so the last
        // check covers what the server stored.
        var fetched = scene.Await(EngineObject.FindObjectOfType<WebRequestHandler>()!.FetchAvatarStateJson(config, scene.Server.Login("bracelet-buyer")));
        var saved = AvatarStateSerializer.Singleton!.DeserializeAvatarStateFromJson(fetched!);
        // AssetId is text, so the guid is compared in its hyphenated "D" form.
        Assert.Contains(saved.AvatarAssetInfoList, info => info.AssetId == row.id.ToString("D"));
    }
}
