using MyApp.AppLayer;
using MyApp.Catalogue;
using MyApp.Platform;
using MyApp.Runtime;

namespace MyApp.Purchases;

/// <summary>Knows which assets the user owns (by metadata id) and answers "is this asset owned".</summary>
public sealed partial class PurchaseManager : Component
{
    [ThreadStatic]
    private static PurchaseManager? singleton;

    // Held by reference: GUIDs added after a purchase are seen by every holder of the same set.
    private HashSet<Guid>? purchasedAssetsGuidsHashSet = [];

    public static PurchaseManager? Singleton => SingleInstance.Live(singleton);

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

    protected override void Awake() => SingleInstance.TryRegister(ref singleton, this);

    protected override void OnDestroy() => SingleInstance.Clear(ref singleton, this);
}
