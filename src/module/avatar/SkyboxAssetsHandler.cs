using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Purchases;

namespace MyApp.Avatar;

/// <summary>
/// Keeps every registered background by its metadata id, knows the current and the default one, and puts the
/// current background's material on the capsule and plane renderers (both share the same material object).
/// </summary>
internal sealed class SkyboxAssetsHandler : Component
{
    /// <summary>The capsule around the avatar.</summary>
    public Renderer? skyboxCapsuleRenderer;

    /// <summary>The floor plane.</summary>
    public Renderer? skyboxPlaneRenderer;

    private readonly SlotOrderedDictionary<Guid, BackgroundAssetSO> bgAssetsByGuidDict = new();
    private BackgroundAssetSO? defaultBgAsset;
    private Guid currentBgGuid;

    /// <summary>A background became current; argument: its GUID.</summary>
    public event EventHandler<Guid>? OnBackgroundAssetEquiped;

    /// <summary>A background was registered; argument: its GUID.</summary>
    public event EventHandler<Guid>? OnBackgroundAssetAdded;

    /// <summary>A background was removed; argument: its GUID.</summary>
    public event EventHandler<Guid>? OnBackgroundAssetRemoved;

    public static SkyboxAssetsHandler? Singleton => SingleInstance.Live<SkyboxAssetsHandler>();

    /// <summary>The first background ever registered.</summary>
    public BackgroundAssetSO? DefaultBgAsset => defaultBgAsset;

    /// <summary>The current background's GUID; all zero until the first registration.</summary>
    public Guid CurrentBgGuid => currentBgGuid;

    /// <summary>Registers a background; the first one ever registered becomes the default and current one (the flag plays no part).</summary>
    public void AddBackgroundAsset(BackgroundAssetSO? backgroundAsset, bool isDefault)
    {
        if (backgroundAsset is null)
        {
            return;
        }

        var guid = backgroundAsset.AssetMetadata.id;
        if (bgAssetsByGuidDict.ContainsKey(guid))
        {
            return;
        }

        bgAssetsByGuidDict.Add(guid, backgroundAsset);
        if (defaultBgAsset is null)
        {
            MyDebugLogger.Singleton?.Log("Seting default bg");
            defaultBgAsset = backgroundAsset;
            ChangeSkyboxByGuid(guid);
        }

        OnBackgroundAssetAdded?.Invoke(this, guid);
    }

    /// <summary>Unregisters a background; when it was current, another registered one (or the default) becomes current.</summary>
    public void RemoveBackgroundAsset(BackgroundAssetSO? backgroundAsset)
    {
        if (backgroundAsset is null)
        {
            return;
        }

        var guid = backgroundAsset.AssetMetadata.id;
        bgAssetsByGuidDict.Remove(guid);
        if (guid == currentBgGuid)
        {
            if (bgAssetsByGuidDict.Count == 0)
            {
                if (defaultBgAsset is not null)
                {
                    ChangeSkyboxByGuid(defaultBgAsset.AssetMetadata.id);
                }
            }
            else
            {
                var first = bgAssetsByGuidDict.Keys.First();
                if (first != guid)
                {
                    ChangeSkyboxByGuid(first);
                }
            }
        }

        OnBackgroundAssetRemoved?.Invoke(this, guid);
    }

    /// <summary>Makes a registered background current (again, if it already is); unknown GUIDs are ignored.</summary>
    public void ChangeSkyboxByGuid(Guid backgroundGuid)
    {
        if (!bgAssetsByGuidDict.TryGetValue(backgroundGuid, out var backgroundAsset))
        {
            return;
        }

        currentBgGuid = backgroundGuid;
        ChangeSkyboxMaterialInternal(backgroundAsset.SkyboxMaterial);
        OnBackgroundAssetEquiped?.Invoke(this, backgroundGuid);
        AppFlowManager.Singleton?.UpdateCartStatus();
    }

    /// <summary>Takes the current background off: the first other registered one becomes current, else the default.</summary>
    public void UnequipBackgroundByRuntimeIndex(Guid backgroundGuid)
    {
        if (backgroundGuid != currentBgGuid)
        {
            return;
        }

        foreach (var guid in bgAssetsByGuidDict.Keys.ToList())
        {
            if (guid != backgroundGuid)
            {
                ChangeSkyboxByGuid(guid);
                return;
            }
        }

        if (defaultBgAsset is not null)
        {
            ChangeSkyboxByGuid(defaultBgAsset.AssetMetadata.id);
        }
    }

    public BackgroundAssetSO? GetCurrentBgAsset() => GetBgAssetByAssetGuid(currentBgGuid);

    public BackgroundAssetSO? GetBgAssetByAssetGuid(Guid backgroundGuid) =>
        bgAssetsByGuidDict.TryGetValue(backgroundGuid, out var backgroundAsset) ? backgroundAsset : null;

    /// <summary>Puts the same material object on the capsule, then on the plane.</summary>
    public void ChangeSkyboxMaterialInternal(Material? material)
    {
        if (skyboxCapsuleRenderer.Alive() is { } capsule)
        {
            capsule.SharedMaterial = material;
        }

        if (skyboxPlaneRenderer.Alive() is { } plane)
        {
            plane.SharedMaterial = material;
        }
    }

    /// <summary>Whether the current background is for sale and not owned; false when there is none.</summary>
    public bool IsCurrentBackgroundUnpurchased()
    {
        var current = GetCurrentBgAsset();
        return current is not null && current.IsPurchasable && !(PurchaseManager.Singleton?.IsAssetPurchased(current) ?? false);
    }

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
