using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>One undo record: the equipped asset of each type, the background shown, and the button whose click produced it.</summary>
internal sealed class RuntimeAvatarState
{
    private readonly IStateRecorderButton? assetButton;
    private readonly IReadOnlyDictionary<AvatarAssetTypeSO, Guid>? equipedAssetsDict;
    private readonly BackgroundAssetSO? currentBgAsset;

    /// <summary>Takes ownership of the map copy; no button for a starting record.</summary>
    public RuntimeAvatarState(IStateRecorderButton? assetButton, IReadOnlyDictionary<AvatarAssetTypeSO, Guid>? equipedAssetsDict, BackgroundAssetSO? currentBgAsset)
    {
        this.assetButton = assetButton;
        this.equipedAssetsDict = equipedAssetsDict;
        this.currentBgAsset = currentBgAsset;
    }

    /// <summary>For each asset type, the GUID of its equipped asset.</summary>
    public IReadOnlyDictionary<AvatarAssetTypeSO, Guid>? EquipedAssetsDict => equipedAssetsDict;

    public IStateRecorderButton? AssetButton => assetButton;

    public BackgroundAssetSO? CurrentBgAsset => currentBgAsset;

    /// <summary>Puts the record's equipment and background back and brings its button's panel up; records nothing.</summary>
    public void ApplyState()
    {
        if (equipedAssetsDict is null)
        {
            return;
        }

        var registry = RuntimeAssetsManager.Singleton
            ?? throw new InvalidOperationException("Cannot apply an undo record: no runtime asset registry is registered.");
        var backgrounds = SkyboxAssetsHandler.Singleton
            ?? throw new InvalidOperationException("Cannot apply an undo record: no background handler is registered.");
        registry.EquipAssets(equipedAssetsDict);

        // A record made without a background has none to restore, so the one shown stays.
        if (currentBgAsset is not null)
        {
            backgrounds.ChangeSkyboxByGuid(currentBgAsset.AssetMetadata.id);
        }

        // A button destroyed since the record was made has no panel to show any more.
        if (assetButton is not null && !(assetButton is EngineObject engineObject && engineObject.IsDestroyed))
        {
            assetButton.ActivateThisButtonInPanel();
        }
    }
}
