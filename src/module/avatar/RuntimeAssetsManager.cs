using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Purchases;
using MyApp.State;

namespace MyApp.Avatar;

/// <summary>
/// The registry of every avatar asset instance and of what the avatar wears: at most one equipped asset per type,
/// shown while every other instance of the type is hidden; types that cannot be empty fall back to their default.
/// </summary>
internal sealed class RuntimeAssetsManager : Component
{
    private readonly Dictionary<Guid, AvatarAssetTypeSO> assetsTypesDict = [];
    private readonly SlotOrderedDictionary<Guid, RuntimeAsset> runtimeAssetsDict = new();

    // The records of the registered instances, so that a second instance of a record is refused without a scan.
    private readonly HashSet<AvatarAssetSO> registeredRecords = new(ReferenceEqualityComparer.Instance);
    private readonly SlotOrderedDictionary<AvatarAssetTypeSO, List<Guid>> assetGuidListByTypeDict = new(ReferenceEqualityComparer.Instance);
    private readonly SlotOrderedDictionary<AvatarAssetTypeSO, Guid> equipedAssetsDict = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AvatarAssetTypeSO, Guid> defaultAssetIndexByType = new(ReferenceEqualityComparer.Instance);

    /// <summary>A type's asset was taken off; argument: the type's GUID.</summary>
    public event EventHandler<Guid>? OnAssetOfTypeUnequpied;

    /// <summary>An asset was put on; argument: its record.</summary>
    public event EventHandler<AvatarAssetSO>? OnAnyAssetEquiped;

    /// <summary>An instance was registered; argument: its runtime GUID.</summary>
    public event EventHandler<Guid>? OnRuntimeAssetAdded;

    /// <summary>An instance was removed; argument: its runtime GUID.</summary>
    public event EventHandler<Guid>? OnRuntimeAssetRemoved;

    public static RuntimeAssetsManager? Singleton => SingleInstance.Live<RuntimeAssetsManager>();

    /// <summary>Stores a type record as the canonical one for its GUID unless one is stored already.</summary>
    public void AddRuntimeTypeSO(AvatarAssetTypeSO? assetType)
    {
        if (assetType is not null)
        {
            assetsTypesDict.TryAdd(assetType.AssetTypeGuid, assetType);
        }
    }

    /// <summary>The canonical type record for the given record's GUID (the given one becomes canonical when it is the first); completes at once.</summary>
    public Task<AvatarAssetTypeSO?> GetRuntimeAssetTypeSO(AvatarAssetTypeSO? assetType)
    {
        if (assetType is null)
        {
            return Task.FromResult<AvatarAssetTypeSO?>(null);
        }

        if (!assetsTypesDict.TryGetValue(assetType.AssetTypeGuid, out var canonical))
        {
            canonical = assetType;
            assetsTypesDict.Add(assetType.AssetTypeGuid, canonical);
        }

        return Task.FromResult<AvatarAssetTypeSO?>(canonical);
    }

    /// <summary>Registers an instance; false (the caller destroys it) when its GUID or its record is registered already.</summary>
    public bool AddAsset(RuntimeAsset? runtimeAsset)
    {
        var asset = runtimeAsset?.GetAssetSO();
        if (runtimeAsset is null || asset is null)
        {
            return false;
        }

        var guid = runtimeAsset.RuntimeGuid;
        if (runtimeAssetsDict.ContainsKey(guid) || registeredRecords.Contains(asset))
        {
            return false;
        }

        var assetType = runtimeAsset.GetAssetTypeSO();
        if (assetType is null)
        {
            MyDebugLogger.Singleton?.LogError("Asset " + asset + " has no asset type and cannot be registered");
            return false;
        }

        runtimeAssetsDict[guid] = runtimeAsset;
        registeredRecords.Add(asset);
        if (!assetGuidListByTypeDict.TryGetValue(assetType, out var typeList))
        {
            typeList = [];
            assetGuidListByTypeDict.Add(assetType, typeList);
            if (assetType.CannotBeEmpty && !defaultAssetIndexByType.ContainsKey(assetType))
            {
                defaultAssetIndexByType[assetType] = guid;
            }
        }

        typeList.Add(guid);
        var isMarkedDefault = asset.IsDefault && assetType.CannotBeEmpty;
        if (isMarkedDefault)
        {
            defaultAssetIndexByType[assetType] = guid;
        }

        OnRuntimeAssetAdded?.Invoke(this, guid);
        if (isMarkedDefault)
        {
            EquipDefaultAssetOfType(assetType);
        }

        return true;
    }

    /// <summary>Removes the instance of a record (by its metadata id).</summary>
    public bool RemoveAsset(AvatarAssetSO? asset) => asset is not null && RemoveAsset(asset.AssetMetadata.id);

    /// <summary>Takes off what the instance's type wears, unregisters the instance and destroys its scene object.</summary>
    public bool RemoveAsset(Guid runtimeGuid)
    {
        if (!runtimeAssetsDict.TryGetValue(runtimeGuid, out var runtimeAsset))
        {
            return false;
        }

        var assetType = runtimeAsset.GetAssetTypeSO();
        if (assetType is not null)
        {
            UnequipAssetByType(assetType);
        }

        runtimeAssetsDict.Remove(runtimeGuid);
        if (runtimeAsset.GetAssetSO() is { } record)
        {
            registeredRecords.Remove(record);
        }
        if (assetType is not null && assetGuidListByTypeDict.TryGetValue(assetType, out var typeList))
        {
            typeList.Remove(runtimeGuid);
        }

        if (runtimeAsset)
        {
            Destroy(runtimeAsset.SceneObject);
        }

        OnRuntimeAssetRemoved?.Invoke(this, runtimeGuid);
        return true;
    }

    /// <summary>Puts an asset on: its type's current asset comes off first (with the default put back for a type that cannot be empty).</summary>
    public void EquipAssetByGuid(Guid runtimeGuid)
    {
        var runtimeAsset = GetRuntimeAssetByGuid(runtimeGuid);
        var assetType = runtimeAsset?.GetAssetTypeSO();
        if (runtimeAsset is null || assetType is null)
        {
            MyDebugLogger.Singleton?.LogWarning("Trying to equip null asset");
            return;
        }

        if (equipedAssetsDict.TryGetValue(assetType, out var equiped))
        {
            if (equiped == runtimeGuid)
            {
                return;
            }

            UnequipAssetByType(assetType);
        }

        // After a removal this insertion takes the freed slot, so the type keeps its place in the worn order.
        equipedAssetsDict[assetType] = runtimeGuid;
        HideAllAssetsByType(assetType);
        runtimeAsset.Show();
        OnAnyAssetEquiped?.Invoke(this, runtimeAsset.GetAssetSO()!);
        UpdateCartStatus();
    }

    /// <summary>Takes off whatever the type wears; a type that cannot be empty gets its default back.</summary>
    public void UnequipAssetByType(AvatarAssetTypeSO? assetType)
    {
        if (assetType is null || !equipedAssetsDict.TryGetValue(assetType, out var equiped))
        {
            return;
        }

        UnequipAsset(equiped);
        OnAssetOfTypeUnequpied?.Invoke(this, assetType.AssetTypeGuid);
        if (assetType.CannotBeEmpty)
        {
            EquipDefaultAssetOfType(assetType);
        }
    }

    /// <summary>Hides one instance and clears its type's equipped entry; an unknown instance leaves the entry as it is.</summary>
    public void UnequipAsset(Guid runtimeGuid)
    {
        var runtimeAsset = GetRuntimeAssetByGuid(runtimeGuid);
        if (runtimeAsset is null)
        {
            MyDebugLogger.Singleton?.LogWarning("Trying to unequip null asset");
            return;
        }

        var assetType = runtimeAsset.GetAssetTypeSO();
        if (assetType is not null)
        {
            equipedAssetsDict.Remove(assetType);
        }

        runtimeAsset.Hide();
        UpdateCartStatus();
    }

    /// <summary>Takes off everything, type by type in worn order; types that cannot be empty end up wearing their defaults.</summary>
    public void UnequipAllAssets()
    {
        foreach (var assetType in equipedAssetsDict.Keys.ToList())
        {
            UnequipAssetByType(assetType);
        }
    }

    /// <summary>Puts the default on a type that cannot be empty and wears nothing.</summary>
    public void EquipDefaultAssetOfType(AvatarAssetTypeSO? assetType)
    {
        if (assetType is null || !assetType.CannotBeEmpty || !assetGuidListByTypeDict.ContainsKey(assetType) || equipedAssetsDict.ContainsKey(assetType))
        {
            return;
        }

        if (!defaultAssetIndexByType.TryGetValue(assetType, out var defaultGuid) || GetRuntimeAssetByGuid(defaultGuid) is null)
        {
            MyDebugLogger.Singleton?.LogError("CANNOT FIND DEFAULT ASSET FOR TYPE " + assetType);
            return;
        }

        EquipAssetByGuid(defaultGuid);
    }

    /// <summary>Hides every registered instance of a type.</summary>
    public void HideAllAssetsByType(AvatarAssetTypeSO? assetType)
    {
        if (assetType is null || !assetGuidListByTypeDict.TryGetValue(assetType, out var typeList))
        {
            return;
        }

        foreach (var guid in typeList)
        {
            GetRuntimeAssetByGuid(guid)?.Hide();
        }
    }

    /// <summary>Puts back a recorded equipment: each known type gets its recorded asset, or is taken off when the record has none.</summary>
    public void EquipAssets(IReadOnlyDictionary<AvatarAssetTypeSO, Guid>? equipedAssets)
    {
        if (equipedAssets is null)
        {
            return;
        }

        foreach (var assetType in assetGuidListByTypeDict.Keys.ToList())
        {
            if (equipedAssets.TryGetValue(assetType, out var guid))
            {
                EquipAssetByGuid(guid);
            }
            else
            {
                UnequipAssetByType(assetType);
            }
        }
    }

    /// <summary>A new map of the worn type → GUID pairs, in worn order.</summary>
    public SlotOrderedDictionary<AvatarAssetTypeSO, Guid> GetEquipedAssetsDictCopy()
    {
        var copy = new SlotOrderedDictionary<AvatarAssetTypeSO, Guid>(ReferenceEqualityComparer.Instance);
        foreach (var (assetType, guid) in equipedAssetsDict)
        {
            copy.Add(assetType, guid);
        }

        return copy;
    }

    /// <summary>The worn assets as saved-state entries, in worn order.</summary>
    public List<AvatarAssetInfo> GetEquipedAssetsInfoList()
    {
        var list = new List<AvatarAssetInfo>();
        foreach (var (_, guid) in equipedAssetsDict)
        {
            var runtimeAsset = GetRuntimeAssetByGuid(guid);
            var asset = runtimeAsset?.GetAssetSO();
            if (runtimeAsset is null || asset is null)
            {
                continue;
            }

            list.Add(new AvatarAssetInfo(
                asset.AssetGuid.ToString("D"),
                asset.AssetTypeSO?.AssetTypeGuid.ToString("D"),
                asset.AssetColorChangeType == AssetColorChangeType.AllSkinnedMeshes,
                runtimeAsset.GetCurrentColor()));
        }

        return list;
    }

    /// <summary>
    /// Puts on the saved assets in registration order (not list order), matching ids exactly as lower-case text,
    /// and gives each colourable one its saved colour. Entries naming no registered asset are ignored.
    /// </summary>
    public void SetEquipedAssetsFromInfoList(List<AvatarAssetInfo>? assetInfoList)
    {
        if (assetInfoList is null)
        {
            return;
        }

        foreach (var runtimeAsset in runtimeAssetsDict.Values.ToList())
        {
            var asset = runtimeAsset.GetAssetSO();
            if (asset is null)
            {
                continue;
            }

            var assetId = asset.AssetGuid.ToString("D");
            foreach (var entry in assetInfoList)
            {
                if (!string.Equals(entry.AssetId, assetId, StringComparison.Ordinal))
                {
                    continue;
                }

                EquipAssetByGuid(runtimeAsset.RuntimeGuid);
                if (asset.CanChangeColor())
                {
                    runtimeAsset.SetColor(entry.AssetColor);
                }
            }
        }
    }

    /// <summary>Hands each registered asset its metadata row; an asset the rows do not list becomes not purchasable.</summary>
    public void UpdateAllRuntimeAssetsMetadataInfo(AssetMetadataStruct[]? assetsMetadata)
    {
        var rows = assetsMetadata ?? [];
        foreach (var runtimeAsset in runtimeAssetsDict.Values.ToList())
        {
            var asset = runtimeAsset.GetAssetSO();
            if (asset is null)
            {
                continue;
            }

            var id = asset.AssetMetadata.id;
            var index = Array.FindIndex(rows, row => row.id == id);
            if (index >= 0)
            {
                asset.SetAssetPurchaseInfo(rows[index]);
            }
            else
            {
                asset.SetAssetAsNonPurchasable();
            }
        }
    }

    /// <summary>Refreshes the owned flag of each registered asset whose GUID is in the set; others are left as they are.</summary>
    public void UpdateAllRuntimeAssetsPurchasedInfo(HashSet<Guid>? purchasedAssetsGuids)
    {
        if (purchasedAssetsGuids is null)
        {
            return;
        }

        foreach (var guid in purchasedAssetsGuids.ToList())
        {
            if (runtimeAssetsDict.TryGetValue(guid, out var runtimeAsset))
            {
                runtimeAsset.GetAssetSO()?.UpdateAssetPurchasedState();
            }
        }
    }

    /// <summary>Whether a worn asset is for sale and not owned.</summary>
    public bool AreUnpurchasedAssetsEquipped() => EnumerateUnpurchasedEquipedAssets().Any();

    /// <summary>The worn assets that are for sale and not owned, in worn order.</summary>
    public List<CoreAssetSO> GetUnpurchasedEquipedAssetSOList() => [.. EnumerateUnpurchasedEquipedAssets()];

    /// <summary>The live instance registered under a GUID, or null (also when its scene object has been destroyed).</summary>
    public RuntimeAsset? GetRuntimeAssetByGuid(Guid runtimeGuid) =>
        runtimeAssetsDict.TryGetValue(runtimeGuid, out var runtimeAsset) && runtimeAsset && runtimeAsset.SceneObject ? runtimeAsset : null;

    public AvatarAssetSO? GetAssetSOByGuid(Guid runtimeGuid) => GetRuntimeAssetByGuid(runtimeGuid)?.GetAssetSO();

    public bool IsAssetAllreadyLoaded(Guid runtimeGuid) => runtimeAssetsDict.ContainsKey(runtimeGuid);

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    private static void UpdateCartStatus() => AppFlowManager.Singleton?.UpdateCartStatus();

    private IEnumerable<CoreAssetSO> EnumerateUnpurchasedEquipedAssets()
    {
        var purchases = PurchaseManager.Singleton;
        foreach (var (_, guid) in equipedAssetsDict.ToList())
        {
            var asset = GetRuntimeAssetByGuid(guid)?.GetAssetSO();
            if (asset is not null && asset.IsPurchasable && !(purchases?.IsAssetPurchased(asset) ?? false))
            {
                yield return asset;
            }
        }
    }
}
