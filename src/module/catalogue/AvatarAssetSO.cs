using MyApp.App;
using MyApp.Avatar;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.Catalogue;

/// <summary>One wearable or body asset: its model, how it takes a colour and a skin preset, and the body meshes it needs.</summary>
internal sealed class AvatarAssetSO : CoreAssetSO
{
    /// <summary>The model template instantiated on the avatar.</summary>
    public SceneObject? AssetGOPrefab;

    public AssetColorChangeType AssetColorChangeType;

    /// <summary>Material slot recoloured on each skinned mesh (for <see cref="AssetColorChangeType.AllSkinnedMeshes"/>).</summary>
    public int ColorChangeMaterialIndex;

    public AssetSkinColorChangeType AssetSkinColorChangeType;

    public RequiredLowerBodyMesh RequiredLowerBodyMeshBitFlag;

    public RequiredUpperBodyMesh RequiredUpperBodyMeshBitFlag;

    private AvatarAssetTypeSO? assetTypeSO;
    private bool isDefault;
    private (SceneObject Template, PreparedInstance Copy)? preparedInstance;
    private (SceneObject Template, Task<PreparedInstance?> Copy)? preparing;

    /// <summary>The asset's type; after initialisation the canonical type record of its GUID.</summary>
    public AvatarAssetTypeSO? AssetTypeSO => assetTypeSO;

    /// <summary>Set once the asset was initialised as its type's default; never cleared.</summary>
    public bool IsDefault => isDefault;

    public void SetAssetTypeSO(AvatarAssetTypeSO? assetType) => assetTypeSO = assetType;

    /// <summary>
    /// Copies the model template ahead of its instantiation, on the worker that read the record, so the main thread's
    /// initialisation only registers the copy. A record without a model (or with a UI model) gets none.
    /// </summary>
    public void PrepareInstance()
    {
        if (AssetGOPrefab is { } template && EngineObject.TryPrepareInstance(template) is { } copy)
        {
            preparedInstance = (template, copy);
        }
    }

    /// <summary>
    /// Copies the model template on a worker when no copy waits, for a record handed out again without being read again
    /// (a load after an unload in the same session): the main thread's initialisation then registers that copy instead
    /// of cloning the model. Called on the main thread; the task completes once the copy is made (or none could be).
    /// </summary>
    public Task PrepareInstanceInBackground()
    {
        if (preparedInstance is not null || AssetGOPrefab is not { } template)
        {
            return Task.CompletedTask;
        }

        if (preparing is { } running && ReferenceEquals(running.Template, template))
        {
            return running.Copy;
        }

        var copy = Task.Run(() => CopyOrNone(template));
        preparing = (template, copy);
        return copy;
    }

    /// <summary>True while a copy prepared ahead (by the record's loader or in the background) waits to be instantiated.</summary>
    public bool HasPreparedInstance => preparedInstance is not null || preparing is { Copy.IsCompletedSuccessfully: true, Copy.Result: not null };

    /// <summary>
    /// The copy prepared from the current template, once; null when none was made, it was taken, the template changed
    /// since, or a background copy is still being made (that one is dropped: the caller clones the template itself).
    /// </summary>
    public PreparedInstance? TakePreparedInstance()
    {
        var prepared = preparedInstance;
        preparedInstance = null;
        if (prepared is null && preparing is { } background)
        {
            prepared = background.Copy.IsCompletedSuccessfully && background.Copy.Result is { } copy ? (background.Template, copy) : null;
        }

        preparing = null;
        return prepared is { } p && ReferenceEquals(p.Template, AssetGOPrefab) && !p.Copy.IsInstantiated ? p.Copy : null;
    }

    // A copy that fails on the worker is left to the main thread's clone, which reports what went wrong where it is used.
    private static PreparedInstance? CopyOrNone(SceneObject template)
    {
        try
        {
            return EngineObject.TryPrepareInstance(template);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>True for every colour-change type except <see cref="AssetColorChangeType.CannotChangeColor"/> (eye assets included).</summary>
    public bool CanChangeColor() => AssetColorChangeType != AssetColorChangeType.CannotChangeColor;

    /// <summary>
    /// Takes the metadata row, points the asset at the canonical type record, and creates and registers its scene
    /// instance. Started without being awaited; its only wait completes at once, so it finishes inside the call.
    /// </summary>
    public override void Initialize(AssetMetadataStruct assetMetadataStruct, bool isDefaultAsset) =>
        InitializeAsync(assetMetadataStruct, isDefaultAsset).Forget();

    /// <summary>The awaitable form of <see cref="Initialize"/>.</summary>
    public async Task InitializeAsync(AssetMetadataStruct assetMetadataStruct, bool isDefaultAsset)
    {
        base.Initialize(assetMetadataStruct, isDefaultAsset);
        var registry = RuntimeAssetsManager.Singleton;
        if (registry is not null)
        {
            assetTypeSO = await registry.GetRuntimeAssetTypeSO(assetTypeSO);
        }

        if (isDefaultAsset)
        {
            isDefault = true;
        }

        var avatarManager = AppFlowManager.Singleton?.GetAvatarManager().Alive();
        if (avatarManager is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.SceneNullReference, "AvatarManager Reference From AppFlowManager.Singleton is NULL!");
            return;
        }

        if (AssetGOPrefab is null)
        {
            MyDebugLogger.Singleton?.LogError("AssetGOPrefab is NULL in  AvatarAssetSO.Initialize()");
            return;
        }

        var instance = avatarManager.InstantiateAssetPrefab(this);
        if (instance is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetPrefabInstantiationError, "AvatarManager failed to Instantiate AssetPrefab for " + Name);
            return;
        }

        avatarManager.InitializeAsset(instance, this);
    }

    public override void Unload() => RuntimeAssetsManager.Singleton?.RemoveAsset(this);

    public override void Equip() => RuntimeAssetsManager.Singleton?.EquipAssetByGuid(AssetMetadata.id);

    /// <summary>Takes off whatever asset of this asset's type is worn, not necessarily this one.</summary>
    public override void Unequip()
    {
        if (assetTypeSO is not null)
        {
            RuntimeAssetsManager.Singleton?.UnequipAssetByType(assetTypeSO);
        }
    }
}
