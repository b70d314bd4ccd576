using MyApp.Avatar;
using MyApp.Platform.Graphics;

namespace MyApp.Catalogue;

/// <summary>A background: the material put on the background capsule and plane.</summary>
internal sealed class BackgroundAssetSO : CoreAssetSO
{
    /// <summary>The material shared by the two background renderers while this background is current.</summary>
    public Material? SkyboxMaterial;

    /// <summary>Takes the metadata row, then registers with the background handler (the first one registered becomes the default).</summary>
    public override void Initialize(AssetMetadataStruct assetMetadataStruct, bool isDefaultAsset)
    {
        base.Initialize(assetMetadataStruct, isDefaultAsset);
        SkyboxAssetsHandler.Singleton?.AddBackgroundAsset(this, false);
    }

    public override void Unload() => SkyboxAssetsHandler.Singleton?.RemoveBackgroundAsset(this);

    public override void Equip() => SkyboxAssetsHandler.Singleton?.ChangeSkyboxByGuid(AssetMetadata.id);

    public override void Unequip() => SkyboxAssetsHandler.Singleton?.UnequipBackgroundByRuntimeIndex(AssetMetadata.id);
}
