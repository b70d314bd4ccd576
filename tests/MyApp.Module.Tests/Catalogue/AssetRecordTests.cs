/*
 * Pins the rules by which catalogue records keep price, ownership and default state, and what they
 * report when they cannot be set up. Most tests build an AvatarTestScene, initialise a record
 * through AvatarTestScene.Init or Initialize, then change its row or the purchase data and check
 * both the stored values and how often OnAssetPurchaseInfoChange was raised, using the list from
 * Count. The later tests cover guid text, printing, and avatar assets whose manager, model or
 * parent is missing.
 */
using MyApp.Catalogue;
using MyApp.Module.Tests.Avatar;

namespace MyApp.Module.Tests.Catalogue;

public class AssetRecordTests
{
    /// <summary>
    /// The row's cost of 0 is stored, yet IsPurchasable stays true because a row with another guid
    /// skips the purchase information. Ownership is looked up by the row's id, so in the second
    /// case the owned flag flips, and that flip is the one notification.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_row_for_another_guid_sets_the_row_and_cost_but_not_the_purchase_information(bool ownedByRowId, int expectedNotifications)
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        background.isPurchasable = true;
        var foreignRow = new AssetMetadataStruct(Guid.NewGuid(), "foreign", 0);
        if (ownedByRowId)
        {
            scene.Purchases.UpdatePurchasedData([foreignRow.id]);
        }

        // Subscribed before Initialize, or the notification raised inside it would be missed.
        var notifications = Count(background);
        background.Initialize(foreignRow, false);

        Assert.Equal(foreignRow, background.AssetMetadata);
        Assert.Equal(0, background.ItemCost);
        Assert.True(background.IsPurchasable);
        Assert.Equal(ownedByRowId, background.Purchased);
        Assert.Equal(expectedNotifications, notifications.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(1, true)]
    [InlineData(30, true)]
    public void Only_a_cost_above_zero_makes_an_asset_purchasable(int cost, bool purchasable)
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        // Starts from the opposite value, so the check passes only if Init really writes the flag.
        background.isPurchasable = !purchasable;

        AvatarTestScene.Init(background, cost: cost);

        Assert.Equal(purchasable, background.IsPurchasable);
        Assert.Equal(cost, background.ItemCost);
        Assert.Equal(cost, background.AssetMetadata.cost);
    }

    [Fact]
    public void Setting_an_unchanged_row_still_announces_it_once()
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        AvatarTestScene.Init(background, cost: 12);
        var notifications = Count(background);

        // Passing the stored row back changes nothing, but listeners are still told; they cannot
        // take the event as proof of a difference.
        background.SetAssetPurchaseInfo(background.AssetMetadata);

        Assert.Equal([background], notifications);
    }

    [Fact]
    public void A_row_with_a_new_cost_keeps_the_stored_id_and_key()
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        AvatarTestScene.Init(background, cost: 12);

        // Only the cost is taken from the new row. "other key" is dropped and the key from the
        // first initialisation remains.
        background.SetAssetPurchaseInfo(new AssetMetadataStruct(background.AssetGuid, "other key", 50));

        Assert.Equal(new AssetMetadataStruct(background.AssetGuid, "key_Bg", 50), background.AssetMetadata);
        Assert.Equal(50, background.ItemCost);
    }

    [Fact]
    public void Marking_an_asset_non_purchasable_keeps_its_item_cost_and_zeroes_the_stored_row()
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        AvatarTestScene.Init(background, cost: 30);
        var notifications = Count(background);

        // The two cost values part here: ItemCost keeps 30 while the stored row drops to 0. Code
        // that needs the earlier price has to read ItemCost.
        background.SetAssetAsNonPurchasable();

        Assert.Equal(30, background.ItemCost);
        Assert.False(background.IsPurchasable);
        Assert.Equal(new AssetMetadataStruct(background.AssetGuid, "key_Bg", 0), background.AssetMetadata);
        Assert.Single(notifications);
    }

    [Fact]
    public void Refreshing_the_owned_flag_twice_with_the_same_answer_announces_at_most_once()
    {
        using var scene = new AvatarTestScene();
        var background = AvatarTestScene.Background("Bg");
        AvatarTestScene.Init(background, cost: 30);
        var notifications = Count(background);

        // The record is not owned and already says so, so this call raises nothing. Of the steps
        // below only the change to owned may notify, and the repeat must stay silent.
        background.UpdateAssetPurchasedState();
        scene.Purchases.UpdatePurchasedData([background.AssetGuid]);
        background.UpdateAssetPurchasedState();
        background.UpdateAssetPurchasedState();

        Assert.True(background.Purchased);
        Assert.Single(notifications);
    }

    [Fact]
    public void Without_a_purchase_manager_nothing_counts_as_owned()
    {
        // No scene is built here, so there is no purchase manager to ask. Ownership falls back to
        // false, while the cost of 5 still makes the record purchasable.
        var background = AvatarTestScene.Background("Bg");

        background.Initialize(new AssetMetadataStruct(background.AssetGuid, "k", 5), false);

        Assert.False(background.Purchased);
        Assert.True(background.IsPurchasable);
    }

    [Theory]
    [InlineData(AssetColorChangeType.CannotChangeColor, false)]
    [InlineData(AssetColorChangeType.AllSkinnedMeshes, true)]
    [InlineData(AssetColorChangeType.StaticEyeMesh, true)]
    public void Every_colour_change_type_but_none_can_change_colour(object changeTypeArgument, bool canChange)
    {
        var changeType = (AssetColorChangeType)changeTypeArgument;
        var asset = new AvatarAssetSO { AssetColorChangeType = changeType };

        Assert.Equal(canChange, asset.CanChangeColor());
    }

    [Fact]
    public void A_default_stays_a_default_when_initialised_again_without_the_flag()
    {
        using var scene = new AvatarTestScene();
        var asset = AvatarTestScene.Asset("Hair", scene.Type("Hair"));

        AvatarTestScene.Init(asset, isDefault: true);
        // Initialising can set the default flag but not clear it, so a later load without the flag
        // does not demote a default.
        AvatarTestScene.Init(asset, isDefault: false);

        Assert.True(asset.IsDefault);
    }

    [Fact]
    public void A_record_authored_without_a_guid_reads_the_all_zero_guid_and_stores_its_text()
    {
        var asset = new AvatarAssetSO();
        // Blank text is accepted and read as a guid without an exception, in contrast to malformed
        // text, which throws.
        asset.assetSerializableGuid.guidString = string.Empty;

        Assert.Equal(Guid.Empty, asset.AssetGuid);
        Assert.Equal("00000000-0000-0000-0000-000000000000", asset.assetSerializableGuid.guidString);
    }

    [Fact]
    public void A_guid_is_written_as_lower_case_text_and_malformed_text_throws_a_format_error()
    {
        var guid = new SerializableGuid(new Guid("C0FFEE00-1234-5678-9ABC-DEF012345678"));

        Assert.Equal("c0ffee00-1234-5678-9abc-def012345678", guid.guidString);
        Assert.Equal("00000000-0000-0000-0000-000000000000", new SerializableGuid().guidString);

        // Assigning malformed text is accepted; the error comes only when GuidValue parses it.
        guid.guidString = "not-a-guid";
        Assert.Throws<FormatException>(() => guid.GuidValue);
    }

    [Fact]
    public void A_record_prints_as_its_record_name_and_class_name()
    {
        // Name and TypeName differ on purpose: the printed text takes Name and the C# class name,
        // not TypeName.
        var type = new AvatarAssetTypeSO { Name = "Type_Hair", TypeName = "Hair" };

        Assert.Equal("Type_Hair (AvatarAssetTypeSO)", type.ToString());
    }

    [Fact]
    public void Initialising_an_avatar_asset_without_an_avatar_manager_reports_10004()
    {
        using var scene = new AvatarTestScene();
        // Only the manager reference is removed, so the asset gets as far as looking for it and
        // must report the gap without creating an instance.
        scene.Flow.avatarManager = null;
        var asset = AvatarTestScene.Asset("Hair", scene.Type("Hair"));

        AvatarTestScene.Init(asset);

        Assert.Equal(["INTERNAL ERROR 10004 SceneNullReference! Message: AvatarManager Reference From AppFlowManager.Singleton is NULL!"], scene.Errors.Where(IsReport));
        Assert.Equal(0, scene.AssetsParent.ChildCount);
    }

    [Fact]
    public void Initialising_an_avatar_asset_without_a_model_logs_the_error_without_a_code()
    {
        using var scene = new AvatarTestScene();
        var asset = AvatarTestScene.Asset("Hair", scene.Type("Hair"));
        asset.AssetGOPrefab = null;

        AvatarTestScene.Init(asset, isDefault: true);

        // Compared without the IsReport filter, so this plain line must be the only error. The
        // default flag is set all the same, although no instance is made.
        Assert.Equal(["AssetGOPrefab is NULL in  AvatarAssetSO.Initialize()"], scene.Errors);
        Assert.True(asset.IsDefault);
        Assert.Equal(0, scene.AssetsParent.ChildCount);
    }

    [Fact]
    public void An_instance_that_cannot_be_made_is_reported_with_the_record_name()
    {
        using var scene = new AvatarTestScene();
        // Without a parent object the manager cannot create the instance. The asset must then stay
        // out of the registry, or it would count as loaded with nothing to show.
        scene.Avatar.avatarAssetsParent = null;
        var asset = AvatarTestScene.Asset("Hair_Long", scene.Type("Hair"));

        AvatarTestScene.Init(asset);

        Assert.Equal(["INTERNAL ERROR 10034 AssetPrefabInstantiationError! Message: AvatarManager failed to Instantiate AssetPrefab for Hair_Long"], scene.Errors.Where(IsReport));
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(asset.AssetGuid));
    }

    [Fact]
    public void Unequipping_an_asset_takes_off_whatever_its_type_wears()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Hat");
        var worn = AvatarTestScene.Asset("Worn", type);
        var other = AvatarTestScene.Asset("Other", type);
        AvatarTestScene.Init(worn);
        AvatarTestScene.Init(other);
        worn.Equip();

        // "Other" was never worn. Unequip works by type, so it clears the Hat type and takes off
        // "Worn".
        other.Unequip();

        Assert.False(scene.IsShown(worn));
        Assert.Empty(scene.Registry.GetEquipedAssetsDictCopy());
    }

    /// <summary>
    /// Picks out the coded error reports, so that other error lines logged along the way do not
    /// affect the comparison.
    /// </summary>
    private static bool IsReport(string line) => line.StartsWith("INTERNAL ERROR", StringComparison.Ordinal);

    /// <summary>
    /// Returns a live list that grows with each later notification, so call it after the setup
    /// steps that should not count. The handler also checks that the record is its own sender.
    /// </summary>
    private static List<CoreAssetSO> Count(CoreAssetSO asset)
    {
        var raised = new List<CoreAssetSO>();
        asset.OnAssetPurchaseInfoChange += (sender, argument) =>
        {
            Assert.Same(asset, sender);
            raised.Add(argument);
        };
        return raised;
    }
}
