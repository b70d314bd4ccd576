using MyApp.Platform.Graphics;
using MyApp.Purchases;

namespace MyApp.Catalogue;

/// <summary>
/// A purchasable asset record: display names, its own GUID, icon, cost and purchase state. Records are shared by
/// reference; every change of the purchase state is announced through <see cref="OnAssetPurchaseInfoChange"/>.
/// </summary>
internal abstract class CoreAssetSO : AuthoredRecord
{
    /// <summary>Internal item name.</summary>
    public string itemName = string.Empty;

    /// <summary>Display name on buttons and cards; also part of the asset's scene instance name.</summary>
    public string itemUIName = string.Empty;

    /// <summary>The asset's own GUID.</summary>
    public SerializableGuid assetSerializableGuid = new();

    /// <summary>Icon for asset buttons and purchase cards.</summary>
    public Texture2D? assetIconSprite;

    /// <summary>Cost in points; replaced by the metadata cost at <see cref="Initialize"/>.</summary>
    public int itemCost;

    /// <summary>Whether the asset is sold at all; overwritten from the metadata.</summary>
    public bool isPurchasable;

    private bool purchased;
    private AssetMetadataStruct assetMetadata;

    /// <summary>Raised with the record as sender and argument whenever its purchase information is set or its owned flag changes.</summary>
    public event EventHandler<CoreAssetSO>? OnAssetPurchaseInfoChange;

    public AssetMetadataStruct AssetMetadata => assetMetadata;

    public bool IsPurchasable => isPurchasable;

    public bool Purchased => purchased;

    public Texture2D? AssetIconSprite => assetIconSprite;

    public int ItemCost => itemCost;

    public string ItemName => itemName;

    public string ItemUIName => itemUIName;

    /// <summary>The authored GUID (reading it on a record without GUID text stores the all-zero text).</summary>
    public Guid AssetGuid => assetSerializableGuid.GuidValue;

    /// <summary>Takes the metadata row: stores it, takes its cost, applies the purchase information and asks whether the user owns the asset.</summary>
    public virtual void Initialize(AssetMetadataStruct assetMetadataStruct, bool isDefaultAsset)
    {
        assetMetadata = assetMetadataStruct;
        itemCost = assetMetadataStruct.cost;
        SetAssetPurchaseInfo(assetMetadataStruct);
        UpdateAssetPurchasedState();
    }

    public abstract void Unload();

    public abstract void Equip();

    public abstract void Unequip();

    /// <summary>Applies a metadata row's cost; a row for another GUID is ignored. Announces the change even when nothing changed.</summary>
    public void SetAssetPurchaseInfo(AssetMetadataStruct assetMetadataStruct)
    {
        if (assetMetadataStruct.id != AssetGuid)
        {
            return;
        }

        itemCost = assetMetadataStruct.cost;
        isPurchasable = assetMetadataStruct.cost > 0;
        if (assetMetadata.cost != assetMetadataStruct.cost)
        {
            assetMetadata = new AssetMetadataStruct(assetMetadata.id, assetMetadata.key, assetMetadataStruct.cost);
        }

        RaisePurchaseInfoChange();
    }

    /// <summary>Marks an asset the server does not list as not for sale; its authored cost stays as it is.</summary>
    public void SetAssetAsNonPurchasable()
    {
        isPurchasable = false;
        if (assetMetadata.cost != 0)
        {
            assetMetadata = new AssetMetadataStruct(assetMetadata.id, assetMetadata.key, 0);
        }

        RaisePurchaseInfoChange();
    }

    /// <summary>Refreshes the owned flag from the purchase manager; announces only a change.</summary>
    public void UpdateAssetPurchasedState()
    {
        var owned = PurchaseManager.Singleton?.IsAssetPurchased(assetMetadata.id) ?? false;
        if (owned == purchased)
        {
            return;
        }

        purchased = owned;
        RaisePurchaseInfoChange();
    }

    private void RaisePurchaseInfoChange() => OnAssetPurchaseInfoChange?.Invoke(this, this);
}
