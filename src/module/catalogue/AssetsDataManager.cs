using MyApp.App;
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;

namespace MyApp.Catalogue;

/// <summary>
/// Turns the built-in starting content into live assets: registers every starting type, initialises each type's
/// default, the default background and, when switched on, every other built-in asset, each with a local metadata row.
/// </summary>
internal sealed partial class AssetsDataManager : Component
{
    /// <summary>The content key of every locally built metadata row.</summary>
    public const string NO_REMOTE_KEY_STRING = "NO_REMOTE_KEY";

    /// <summary>Source of the current metadata rows.</summary>
    public NecessaryDataManager? necessaryDataManager;

    /// <summary>The built-in asset list.</summary>
    public StartingAssetsContainerSO? startingAssetsSO;

    /// <summary>When on, a built-in asset that is neither a default nor a starting asset is initialised only if the server metadata lists it.</summary>
    public bool useMetadataAssetCheck;

    /// <summary>When on, every built-in asset is initialised, not only the defaults and the first background.</summary>
    public bool useStartingAssets;

    /// <summary>Initialises the starting content; false when there is no container or it lists no types. The argument is not used.</summary>
    public bool LoadStartingAssets(AvatarManager? avatarManager)
    {
        var container = startingAssetsSO;
        if (container?.AssetsOfTypeList is not { Count: > 0 } typeContainers)
        {
            return false;
        }

        foreach (var typeContainer in typeContainers)
        {
            AddNewAssetType(typeContainer?.AssetTypeSO);
        }

        var backgrounds = container.BgAssetsSOList ?? [];
        if (backgrounds.Count > 0)
        {
            LoadLocalStartingAsset(backgrounds[0], isDefaultAsset: true, isStartingAsset: false);
        }

        if (!useStartingAssets)
        {
            return true;
        }

        foreach (var typeContainer in typeContainers)
        {
            var defaultAsset = typeContainer?.AssetTypeSO?.DefaultAssetSO;
            foreach (var asset in typeContainer?.AvatarAssetSOList ?? [])
            {
                if (asset is null || (defaultAsset is not null && asset.AssetGuid == defaultAsset.AssetGuid))
                {
                    continue;
                }

                LoadLocalStartingAsset(asset, isDefaultAsset: false, isStartingAsset: true);
            }
        }

        for (var i = 1; i < backgrounds.Count; i++)
        {
            LoadLocalStartingAsset(backgrounds[i], isDefaultAsset: false, isStartingAsset: true);
        }

        return true;
    }

    /// <summary>Makes the built-in type record canonical for its GUID and, for a type that cannot be empty, initialises its default.</summary>
    public void AddNewAssetType(AvatarAssetTypeSO? assetType)
    {
        if (assetType is null)
        {
            return;
        }

        RuntimeAssetsManager.Singleton?.AddRuntimeTypeSO(assetType);
        if (!assetType.CannotBeEmpty)
        {
            return;
        }

        if (assetType.DefaultAssetSO is not null)
        {
            LoadLocalStartingAsset(assetType.DefaultAssetSO, isDefaultAsset: true, isStartingAsset: false);
            return;
        }

        MyDebugLogger.Singleton?.LogError($"DATA SETUP ERROR: AvatarAssetTypeSO {assetType} DefaultAssetSO is null! Set Default asset");
    }

    /// <summary>Initialises a built-in asset with its local metadata row, unless the metadata check leaves it out.</summary>
    public void LoadLocalStartingAsset(CoreAssetSO? asset, bool isDefaultAsset, bool isStartingAsset)
    {
        if (asset is null)
        {
            return;
        }

        var guid = asset.AssetGuid;
        var included = isStartingAsset
            || !useMetadataAssetCheck
            || isDefaultAsset
            || IsAssetIncludedInMetadata(guid, necessaryDataManager.Alive()?.CurrentAssetsMetadata);
        if (!included)
        {
            return;
        }

        asset.Initialize(new AssetMetadataStruct(guid, NO_REMOTE_KEY_STRING, 0), isDefaultAsset);
    }

    /// <summary>Whether some row's id is the GUID; false for a missing or empty array.</summary>
    public static bool IsAssetIncludedInMetadata(Guid assetGuid, AssetMetadataStruct[]? assetsMetadata) =>
        assetsMetadata is { Length: > 0 } && Array.Exists(assetsMetadata, row => row.id == assetGuid);
}
