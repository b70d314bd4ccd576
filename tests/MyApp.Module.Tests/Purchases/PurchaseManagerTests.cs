/*
 * Checks how the purchase manager derives the unpurchased list and its sum from what is worn, and
 * how a purchase changes them. The offline tests use an AvatarTestScene alone and hand over the
 * owned ids through UpdatePurchasedData. The purchases that reach a server first go through
 * OnlineData, which builds the data components around the same scene, and then step the driver
 * until the tasks complete. Worn supplies the equipped assets in both cases, and the order of its
 * calls is the worn order the list is compared with.
 */
using MyApp.Bridge;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.Avatar;
using MyApp.Module.Tests.Data;
using MyApp.Platform.Core;
using MyApp.Web;

namespace MyApp.Module.Tests.Purchases;

public sealed class PurchaseManagerTests
{
    [Fact]
    public void The_unowned_list_is_the_worn_unowned_assets_in_worn_order_then_the_current_unowned_background()
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Sky");
        AvatarTestScene.Init(background, cost: 15);
        var top = Worn(scene, "Top", 20);
        var hat = Worn(scene, "Hat", 30);
        var owned = Worn(scene, "Shoes", 50);
        // A worn asset that costs 0 needs no purchase, so it must stay out of the list even though
        // its id is not among the owned ones.
        Worn(scene, "Free", 0);
        scene.Purchases.UpdatePurchasedData([owned.AssetGuid]);

        Assert.Equal([top, hat, background], scene.Purchases.GetUnpurchasedAssetsList());
        // The sum is 20 + 30 + 15 = 65; the owned shoes (50) and the free item add nothing.
        Assert.Equal(65, scene.Purchases.GetCurrentUnpurchasedAssetsPointsAmount());
    }

    [Fact]
    public void An_unbought_background_with_only_owned_assets_puts_the_avatar_button_into_cart_mode()
    {
        using var scene = new AvatarTestScene();
        var hat = Worn(scene, "Hat", 30);
        scene.Purchases.UpdatePurchasedData([hat.AssetGuid]);
        // With the only worn asset owned and no background yet, the button must be out of cart
        // mode, which shows that the background alone causes the later change.
        scene.Flow.UpdateCartStatus();
        Assert.False(scene.Ui.AvatarButtonIsInCartMode);

        var background = AvatarTestScene.Background("Sky");
        AvatarTestScene.Init(background, cost: 15);
        // The cart status is worked out again by this call, after the background has become the
        // current one.
        scene.Flow.UpdateCartStatus();

        Assert.True(scene.Ui.AvatarButtonIsInCartMode);
        Assert.Equal([background], scene.Purchases.GetUnpurchasedAssetsList());
    }

    [Fact]
    public void With_nothing_unowned_the_sum_is_0_and_without_a_registry_there_is_no_list_and_the_sum_is_minus_1()
    {
        using var scene = new AvatarTestScene();
        Worn(scene, "Free", 0);

        Assert.Empty(scene.Purchases.GetUnpurchasedAssetsList()!);
        Assert.Equal(0, scene.Purchases.GetCurrentUnpurchasedAssetsPointsAmount());

        EngineObject.Destroy(scene.Registry.SceneObject);
        // A frame runs after Destroy before the manager is asked again.
        scene.Driver.Step();

        Assert.Null(scene.Purchases.GetUnpurchasedAssetsList());
        // -1 keeps "the sum cannot be worked out" apart from 0, which means nothing is left to
        // buy, just as a null list differs from an empty one.
        Assert.Equal(-1, scene.Purchases.GetCurrentUnpurchasedAssetsPointsAmount());
    }

    [Fact]
    public void Recording_a_purchase_adds_to_the_handed_over_set_refreshes_the_flag_and_announces_it_once()
    {
        using var scene = new AvatarTestScene();
        var hat = Worn(scene, "Hat", 30);
        var set = new HashSet<Guid>();
        // The manager must keep this very set instead of a copy: the test reads the purchase back
        // from its own variable below.
        scene.Purchases.UpdatePurchasedData(set);
        var changes = 0;
        hat.OnAssetPurchaseInfoChange += (_, _) => changes++;
        var announced = new List<CoreAssetSO>();
        scene.Purchases.OnAssetPurchaseSuccess += (sender, asset) =>
        {
            Assert.Same(scene.Purchases, sender);
            announced.Add(asset);
        };

        scene.Purchases.AssetPurchaseStateChanged(hat);

        Assert.Equal([hat.AssetMetadata.id], set);
        Assert.True(hat.Purchased);
        // The count starts after UpdatePurchasedData, so it covers just the change made by
        // recording the purchase.
        Assert.Equal(1, changes);
        Assert.Equal([hat], announced);
        // The hat is still worn, but as an owned asset it no longer counts towards the sum.
        Assert.Equal(0, scene.Purchases.GetCurrentUnpurchasedAssetsPointsAmount());
    }

    [Fact]
    public void Buying_an_owned_asset_gives_true_at_once_without_a_request_or_an_announcement()
    {
        using var scene = new AvatarTestScene();
        var hat = Worn(scene, "Hat", 30);
        scene.Purchases.UpdatePurchasedData([hat.AssetGuid]);
        var announced = 0;
        scene.Purchases.OnAssetPurchaseSuccess += (_, _) => announced++;

        // No app data manager exists, so any request would fail the purchase.
        var purchase = scene.Purchases.PurchaseItemAsync(hat);

        // The driver has not been stepped since the call, so the task must already be complete
        // when it is returned.
        Assert.True(purchase.IsCompletedSuccessfully);
        Assert.True(purchase.Result);
        Assert.Equal(0, announced);
    }

    [Fact]
    public void Two_purchases_of_different_assets_at_once_both_land_each_with_its_own_announcement()
    {
        using var server = RealServer.Start();
        using var scene = new AvatarTestScene();
        var host = OnlineData(scene, server, "two-at-once");
        // The server knows its items by id, so the local assets take the server's ids; the costs
        // 30 and 40 are the amounts behind the balances checked below.
        var hair = Worn(scene, "Hair", 30, Guid.Parse(RealServer.HairId));
        var boots = Worn(scene, "Boots", 40, Guid.Parse(RealServer.BootsId));
        var set = new HashSet<Guid>();
        scene.Purchases.UpdatePurchasedData(set);
        var announced = new List<CoreAssetSO>();
        scene.Purchases.OnAssetPurchaseSuccess += (_, asset) => announced.Add(asset);

        var first = scene.Purchases.PurchaseItemAsync(hair);
        // The second purchase starts before the driver steps again, so it does not wait for the
        // first one's result.
        var second = scene.Purchases.PurchaseItemAsync(boots);
        scene.Driver.StepUntilWithIo(() => first.IsCompleted && second.IsCompleted, TimeSpan.FromSeconds(30));

        Assert.True(first.Result);
        Assert.True(second.Result);
        // Either purchase may finish first, so the announcements are sorted by cost (30, then 40)
        // before they are compared.
        Assert.Equal([hair, boots], announced.OrderBy(a => a.ItemCost));
        Assert.Equal(new HashSet<Guid> { hair.AssetGuid, boots.AssetGuid }, set);
        Assert.Empty(scene.Purchases.GetUnpurchasedAssetsList()!);
        // Each purchase is debited once, in whichever order the server took them.
        var balances = host.CallsTo("sendPointsChangedEvent").Select(args => int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, balances.Count);
        // The third argument is the balance after the purchase. The lower of the two is the final
        // one: 1000 - 30 - 40 = 930, while the other depends on which purchase was taken first.
        Assert.Equal(930, balances.Min());
    }

    [Fact]
    public void A_purchase_the_server_refuses_gives_false_and_changes_nothing()
    {
        // 10 points cannot pay for the hair at 30, so the refusal comes from the server and not
        // from a local failure.
        using var server = RealServer.Start(startingPoints: 10);
        using var scene = new AvatarTestScene();
        OnlineData(scene, server, "poor");
        var hair = Worn(scene, "Hair", 30, Guid.Parse(RealServer.HairId));
        var set = new HashSet<Guid>();
        scene.Purchases.UpdatePurchasedData(set);
        var announced = 0;
        scene.Purchases.OnAssetPurchaseSuccess += (_, _) => announced++;

        var purchase = scene.Purchases.PurchaseItemAsync(hair);
        scene.Driver.StepUntilWithIo(() => purchase.IsCompleted, TimeSpan.FromSeconds(30));

        Assert.False(purchase.Result);
        Assert.Empty(set);
        Assert.False(hair.Purchased);
        Assert.Equal(0, announced);
        // The hair stays worn and unowned, so it is still offered for purchase.
        Assert.Equal([hair], scene.Purchases.GetUnpurchasedAssetsList());
    }

    /// <summary>
    /// Creates an asset of a type with the same name, gives it its cost and equips it. An id, when
    /// given, is set before Init and Equip so that both run with the guid the server uses; without
    /// one the asset keeps the guid it was created with.
    /// </summary>
    private static AvatarAssetSO Worn(AvatarTestScene scene, string name, int cost, Guid? id = null)
    {
        var asset = AvatarTestScene.Asset(name, scene.Type(name));
        if (id is { } guid)
        {
            asset.assetSerializableGuid.GuidValue = guid;
        }

        AvatarTestScene.Init(asset, cost: cost);
        asset.Equip();
        return asset;
    }

    // The data side the purchase goes through, online against the server in the Sample environment.
    private static AnsweringHost OnlineData(AvatarTestScene scene, RealServer server, string user)
    {
        // The token belongs to the user logged in here, so the purchases are charged to that
        // user's points. The host is returned so that a test can read the calls it received.
        var host = new AnsweringHost(scene.Driver.Engine) { TokenToSend = server.Login(user) };
        scene.Driver.Engine.HostInterop = host;
        new SceneObject("NativeBridge").AddComponent<NativeBridge>();
        var configs = new WebConfigsToEnvironmentContainerSO();
        configs.configsArray[0] = server.SampleConfig();
        var web = new SceneObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        web.configsContainerSO = configs;
        var necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
        necessary.configsContainerSO = configs;
        // The environment name is handed over once the configs are in place; "Sample" is the
        // environment whose config points at the test server.
        necessary.ReceiveNativeInitDataJson("""{"environmentData":"Sample"}""");
        var appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        appData.necessaryDataManager = necessary;
        appData.webRequestHandler = web;
        // The three components share one config container, so they agree on the server address.
        appData.configsContainerSO = configs;
        return host;
    }
}
