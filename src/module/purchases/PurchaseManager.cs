using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Platform.Core;

namespace MyApp.Purchases;

/// <summary>Knows which assets the user owns (by metadata id) and answers "is this asset owned".</summary>
internal sealed partial class PurchaseManager : Component
{
    // Held by reference: GUIDs added after a purchase are seen by every holder of the same set.
    private HashSet<Guid>? purchasedAssetsGuidsHashSet = [];

    public static PurchaseManager? Singleton => SingleInstance.Live<PurchaseManager>();

    /// <summary>Raised after a purchase succeeded, with the bought record.</summary>
    public event EventHandler<CoreAssetSO>? OnAssetPurchaseSuccess;

    /// <summary>Takes the owned set (kept, not copied) and refreshes the owned flag of every registered asset in it.</summary>
    public void UpdatePurchasedData(HashSet<Guid>? purchasedAssetsGuids)
    {
        purchasedAssetsGuidsHashSet = purchasedAssetsGuids;
        if (purchasedAssetsGuids is not null)
        {
            RuntimeAssetsManager.Singleton?.UpdateAllRuntimeAssetsPurchasedInfo(purchasedAssetsGuids);
        }
    }

    /// <summary>Whether the user owns the asset with the record's metadata id.</summary>
    public bool IsAssetPurchased(CoreAssetSO? asset) => asset is not null && IsAssetPurchased(asset.AssetMetadata.id);

    /// <summary>Whether the owned set holds the GUID; false when there is no set.</summary>
    public bool IsAssetPurchased(Guid assetGuid) => purchasedAssetsGuidsHashSet?.Contains(assetGuid) ?? false;

    /// <summary>
    /// Buys the asset through the server. An owned asset gives true at once without a request; a purchase the
    /// server does not confirm gives false and changes nothing (the data facade reports why).
    /// </summary>
    public async Task<bool> PurchaseItemAsync(CoreAssetSO asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (IsAssetPurchased(asset))
        {
            return true;
        }

        var appData = AppDataManager.Singleton ?? throw new InvalidOperationException("Cannot buy an asset: no app data manager is registered.");
        if (!await appData.PurchaseAssetAsync(asset.AssetMetadata.id))
        {
            return false;
        }

        AssetPurchaseStateChanged(asset);
        return true;
    }

    /// <summary>Records the asset as owned, refreshes its owned flag and announces the purchase.</summary>
    public void AssetPurchaseStateChanged(CoreAssetSO asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // A purchase before the online start finished still lands in a set that the asset's flag reads.
        purchasedAssetsGuidsHashSet ??= [];
        purchasedAssetsGuidsHashSet.Add(asset.AssetMetadata.id);
        asset.UpdateAssetPurchasedState();
        OnAssetPurchaseSuccess?.Invoke(this, asset);
    }

    /// <summary>The worn unowned avatar assets in the registry's order, then the current unowned background.</summary>
    public List<CoreAssetSO>? GetUnpurchasedAssetsList()
    {
        var registry = RuntimeAssetsManager.Singleton;
        if (registry is null)
        {
            return null;
        }

        var list = registry.GetUnpurchasedEquipedAssetSOList();
        var backgrounds = SkyboxAssetsHandler.Singleton;
        if (backgrounds is not null && backgrounds.IsCurrentBackgroundUnpurchased() && backgrounds.GetCurrentBgAsset() is { } background)
        {
            list.Add(background);
        }

        return list;
    }

    /// <summary>The points the unowned worn items cost together; -1 when no list could be made.</summary>
    public int GetCurrentUnpurchasedAssetsPointsAmount()
    {
        var list = GetUnpurchasedAssetsList();
        if (list is null)
        {
            return -1;
        }

        var sum = 0;
        foreach (var asset in list)
        {
            if (asset.IsPurchasable && !asset.Purchased)
            {
                sum += asset.ItemCost;
            }
        }

        return sum;
    }

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
