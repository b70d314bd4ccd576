/*
 * Checks which built-in assets AssetsDataManager loads into a scene, in what order, and which it
 * leaves out. Apart from the last test, which calls a static check, each test creates its own
 * AvatarTestScene and a StartingContent on it, which wires the types, assets, backgrounds and a
 * loader together. A test then turns a switch on or damages the content, calls the loader, and
 * reads the outcome from the scene's events, errors, registry and skybox. Changes to the content
 * have to come before the load call, because the events record what happened during it.
 */
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.Avatar;
using MyApp.Platform.Core;

namespace MyApp.Module.Tests.Catalogue;

public class AssetsDataManagerTests
{
    [Fact]
    public void With_both_switches_off_only_the_defaults_of_types_that_cannot_be_empty_and_the_first_background_load()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);

        Assert.True(content.Loader.LoadStartingAssets(scene.Avatar));

        // The list is compared whole and in order. The defaults follow the container's order, Body
        // before Eyes, and each is added before it is equipped, while the background is equipped
        // before it is added. Hat gives no event because its type may be empty.
        Assert.Equal(["added BodyDefault", "equip BodyDefault", "added EyesDefault", "equip EyesDefault", "bg equip Bg1", "bg added Bg1"], scene.Events);
        Assert.Same(content.Bg1, scene.Skybox.GetCurrentBgAsset());
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(content.HatDefault.AssetGuid));
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(content.Hat.AssetGuid));
        // The look-up uses a fresh object that shares only the GUID, yet must return the
        // registered instance. The Hat type is therefore registered even though none of its assets
        // loaded.
        Assert.Same(content.HatType, scene.Registry.GetRuntimeAssetTypeSO(new AvatarAssetTypeSO { assetTypeSerializableGuid = content.HatType.assetTypeSerializableGuid }).Result);
    }

    [Fact]
    public void A_built_in_asset_gets_a_local_row_and_is_not_for_sale_until_the_server_metadata_arrives()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        // The asset is marked as purchasable at a cost of 40, so the false and the 0 expected
        // below come from the missing server metadata and not from unset fields.
        content.BodyDefault.isPurchasable = true;
        content.BodyDefault.itemCost = 40;

        content.Loader.LoadStartingAssets(scene.Avatar);

        // This line spells the key out and the next uses the constant, so together they also fix
        // the constant's value.
        Assert.Equal(new AssetMetadataStruct(content.BodyDefault.AssetGuid, "NO_REMOTE_KEY", 0), content.BodyDefault.AssetMetadata);
        Assert.Equal(new AssetMetadataStruct(content.Bg1.AssetGuid, AssetsDataManager.NO_REMOTE_KEY_STRING, 0), content.Bg1.AssetMetadata);
        Assert.False(content.BodyDefault.IsPurchasable);
        Assert.Equal(0, content.BodyDefault.ItemCost);
        Assert.True(content.BodyDefault.IsDefault);
    }

    [Fact]
    public void With_starting_assets_on_every_other_built_in_asset_loads_but_a_listed_default_of_a_type_that_may_be_empty_does_not()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        content.Loader.useStartingAssets = true;

        content.Loader.LoadStartingAssets(scene.Avatar);

        // The first six events are the same as with the switch off. The rest follow in container
        // order and are only added, never equipped. The null entry in the Body list leaves no
        // event and does not stop the load, and HatDefault is skipped although it is listed.
        Assert.Equal(
            [
                "added BodyDefault", "equip BodyDefault", "added EyesDefault", "equip EyesDefault", "bg equip Bg1", "bg added Bg1",
                "added BodyOther", "added Hat", "bg added Bg2", "bg added Bg3",
            ],
            scene.Events);
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(content.HatDefault.AssetGuid));
        Assert.False(content.BodyOther.IsDefault);
        // Bg2 and Bg3 were added after Bg1, but adding a background does not make it the current
        // one.
        Assert.Same(content.Bg1, scene.Skybox.GetCurrentBgAsset());
    }

    [Fact]
    public void A_type_that_cannot_be_empty_without_a_default_is_reported_and_loading_goes_on()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        // BodyDefault stays in the container's list. Only the type's own reference to it is
        // removed, and that is enough to cause the error and leave Body unequipped.
        content.BodyType.DefaultAssetSO = null;

        Assert.True(content.Loader.LoadStartingAssets(scene.Avatar));

        Assert.Equal(["DATA SETUP ERROR: AvatarAssetTypeSO Type_Body (AvatarAssetTypeSO) DefaultAssetSO is null! Set Default asset"], scene.Errors);
        Assert.Contains("equip EyesDefault", scene.Events);
        // Keys are matched by reference, so the check does not depend on how the type defines
        // equality.
        Assert.DoesNotContain(scene.Registry.GetEquipedAssetsDictCopy().Keys, t => ReferenceEquals(t, content.BodyType));
    }

    [Fact]
    public void Without_backgrounds_there_is_no_current_background()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        content.Container.BgAssetsSOList.Clear();

        // An empty background list still counts as success, whereas an empty type list makes the
        // load return false.
        Assert.True(content.Loader.LoadStartingAssets(scene.Avatar));

        Assert.Null(scene.Skybox.GetCurrentBgAsset());
    }

    [Fact]
    public void A_missing_container_or_an_empty_type_list_fails()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        // The backgrounds remain in the container, so the empty event list at the end shows that
        // the load gives up before it reaches them.
        content.Container.AssetsOfTypeList.Clear();

        Assert.False(content.Loader.LoadStartingAssets(scene.Avatar));
        content.Loader.startingAssetsSO = null;
        Assert.False(content.Loader.LoadStartingAssets(scene.Avatar));
        Assert.Empty(scene.Events);
    }

    /// <summary>
    /// Only the second row keeps the asset out: the check is on, and Hat is neither a default nor a
    /// starting asset. Either flag alone is enough to get past the check.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void The_metadata_check_decides_only_for_an_asset_that_is_neither_default_nor_starting(bool useMetadataAssetCheck, bool isDefaultAsset, bool isStartingAsset, bool loads)
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        content.Loader.useMetadataAssetCheck = useMetadataAssetCheck;
        // A newly created manager has received no metadata, so Hat's id cannot be found in its
        // rows.
        content.Loader.necessaryDataManager = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();

        content.Loader.LoadLocalStartingAsset(content.Hat, isDefaultAsset, isStartingAsset);

        Assert.Equal(loads, scene.Registry.IsAssetAllreadyLoaded(content.Hat.AssetGuid));
    }

    [Fact]
    public void Without_necessary_data_the_metadata_check_leaves_the_asset_out()
    {
        using var scene = new AvatarTestScene();
        var content = new StartingContent(scene);
        // necessaryDataManager stays unset here, and the loader must treat that as "not included"
        // rather than throw.
        content.Loader.useMetadataAssetCheck = true;

        content.Loader.LoadLocalStartingAsset(content.Hat, false, false);

        Assert.False(scene.Registry.IsAssetAllreadyLoaded(content.Hat.AssetGuid));
    }

    [Fact]
    public void An_asset_is_included_in_the_metadata_when_some_row_has_its_id()
    {
        var id = Guid.NewGuid();

        Assert.False(AssetsDataManager.IsAssetIncludedInMetadata(id, null));
        Assert.False(AssetsDataManager.IsAssetIncludedInMetadata(id, []));
        Assert.False(AssetsDataManager.IsAssetIncludedInMetadata(id, [new AssetMetadataStruct(Guid.NewGuid(), "a", 1)]));
        // The matching row comes second and has cost 0, so the search must go past the first row
        // and must not depend on the price.
        Assert.True(AssetsDataManager.IsAssetIncludedInMetadata(id, [new AssetMetadataStruct(Guid.NewGuid(), "a", 1), new AssetMetadataStruct(id, "b", 0)]));
    }

    /// <summary>A starting container: Body (cannot be empty, default and one more), Eyes (cannot be empty), Hat (may be empty, with a listed default), three backgrounds.</summary>
    private sealed class StartingContent
    {
        /// <summary>
        /// Types and assets refer to each other, so the types are created first, the assets are
        /// built on them, and the defaults are set on the types last.
        /// </summary>
        public StartingContent(AvatarTestScene scene)
        {
            BodyType = scene.Type("Body", cannotBeEmpty: true);
            EyesType = scene.Type("Eyes", cannotBeEmpty: true);
            HatType = scene.Type("Hat");
            BodyDefault = AvatarTestScene.Asset("BodyDefault", BodyType);
            BodyOther = AvatarTestScene.Asset("BodyOther", BodyType);
            EyesDefault = AvatarTestScene.Asset("EyesDefault", EyesType);
            HatDefault = AvatarTestScene.Asset("HatDefault", HatType);
            Hat = AvatarTestScene.Asset("Hat", HatType);
            BodyType.DefaultAssetSO = BodyDefault;
            EyesType.DefaultAssetSO = EyesDefault;
            HatType.DefaultAssetSO = HatDefault;
            Bg1 = AvatarTestScene.Background("Bg1");
            Container = new StartingAssetsContainerSO
            {
                AssetsOfTypeList =
                [
                    new AssetsOfTypeContainerSO { AssetTypeSO = BodyType, AvatarAssetSOList = [BodyDefault, null, BodyOther] },
                    new AssetsOfTypeContainerSO { AssetTypeSO = EyesType, AvatarAssetSOList = [EyesDefault] },
                    new AssetsOfTypeContainerSO { AssetTypeSO = HatType, AvatarAssetSOList = [HatDefault, Hat] },
                ],
                BgAssetsSOList = [Bg1, AvatarTestScene.Background("Bg2"), AvatarTestScene.Background("Bg3")],
            };
            // The loader's switches keep their initial values. A test that needs one turns it on
            // before loading.
            Loader = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
            Loader.startingAssetsSO = Container;
        }

        public AvatarAssetTypeSO BodyType { get; }

        public AvatarAssetTypeSO EyesType { get; }

        public AvatarAssetTypeSO HatType { get; }

        public AvatarAssetSO BodyDefault { get; }

        public AvatarAssetSO BodyOther { get; }

        public AvatarAssetSO EyesDefault { get; }

        public AvatarAssetSO HatDefault { get; }

        public AvatarAssetSO Hat { get; }

        public BackgroundAssetSO Bg1 { get; }

        public StartingAssetsContainerSO Container { get; }

        public AssetsDataManager Loader { get; }
    }
}
