using MyApp.App;
using MyApp.Catalogue.Bundles;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Web;

namespace MyApp.Catalogue;

/// <summary>
/// The module's door to the content catalogue: initialises and updates it against the environment's remote URL,
/// loads records by key with a bounded retry, keeps one load handle per key, and releases everything when destroyed.
/// </summary>
internal sealed class AddressablesManager : Component
{
    /// <summary>Maximum number of load attempts per key.</summary>
    public int assetLoadRetryCount = 3;

    /// <summary>Pause between two attempts, in seconds of scaled game time.</summary>
    public float assetLoadRetryDelay = 2.0f;

    private readonly Dictionary<string, CatalogueHandle<CoreAssetSO>> coreAssetSOsHandlesDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CatalogueHandle<AvatarAssetTypeSO>> assetTypeSOsHandleDict = new(StringComparer.Ordinal);

    // Record loads started ahead of their turn; the first load of the key takes the handle over as its first attempt.
    private readonly Dictionary<string, CatalogueHandle<CoreAssetSO>> startedEarly = new(StringComparer.Ordinal);
    private ContentCatalogue? preparedCatalogue;

    public static AddressablesManager? Singleton => SingleInstance.Live<AddressablesManager>();

    /// <summary>The asset record handles by key, for diagnostics and tests.</summary>
    internal IReadOnlyDictionary<string, CatalogueHandle<CoreAssetSO>> CoreAssetHandles => coreAssetSOsHandlesDict;

    /// <summary>Initialises the catalogue at the URL and applies any newer catalogue; false when any step fails.</summary>
    public async Task<bool> InitializeAddressables(string remoteDataUrl)
    {
        // Remote locations take their base address from here, so it is set before anything else.
        AddressablesRuntimeConfig.RemoteDataURL = remoteDataUrl;
        MyDebugLogger.Singleton?.Log("[ADDR] Runtime BaseURL = " + remoteDataUrl);
        try
        {
            var catalogue = Catalogue();
            await catalogue.InitializeAsync(AddressablesRuntimeConfig.RemoteDataURL).BoundTo(DestroyCancellationToken);
            var updates = await catalogue.CheckForCatalogueUpdatesAsync().BoundTo(DestroyCancellationToken);
            if (updates is { Count: > 0 })
            {
                await catalogue.UpdateCataloguesAsync(updates).BoundTo(DestroyCancellationToken);
            }

            return true;
        }
        catch (Exception ex) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            // The batch load's caller reports the failure to the host; the log says what it was.
            MyDebugLogger.Singleton?.LogWarning("[ADDR] Catalogue initialisation at " + remoteDataUrl + " failed: " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Loads the asset record stored under the key; none when it cannot be had.</summary>
    public Task<CoreAssetSO?> LoadCoreAssetSOAsync(string key) => LoadAssetInternalAsync(key, coreAssetSOsHandlesDict);

    /// <summary>
    /// Starts the downloads and decoding of the keys' records now, so they are ready (or nearly) when they are loaded.
    /// Nothing is waited for and nothing changes for the later load but its start time: the first load of a key takes
    /// over the load begun here as its first attempt, with the same retries after it. Keys already loading or loaded,
    /// and keys the catalogue does not list, are left alone. The catalogue bounds how many downloads run at once.
    /// </summary>
    public void StartLoadingEarly(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var catalogue = Catalogue();
        if (!catalogue.IsInitialized || DestroyCancellationToken.IsCancellationRequested)
        {
            return;
        }

        foreach (var key in keys)
        {
            if (key is null || coreAssetSOsHandlesDict.ContainsKey(key) || startedEarly.ContainsKey(key))
            {
                continue;
            }

            var lookup = catalogue.LoadLocations(key);
            var listed = lookup.IsDone && lookup.Status == CatalogueStatus.Succeeded && lookup.Result is { Count: > 0 };
            catalogue.Release(lookup);
            if (listed)
            {
                startedEarly.Add(key, catalogue.LoadAsset<CoreAssetSO>(key));
            }
        }
    }

    /// <summary>The bytes loading the keys would download (bundles neither cached nor in memory); 0 before initialisation.</summary>
    public Task<long> DownloadSizeOfAsync(IEnumerable<string> keys)
    {
        var catalogue = Catalogue();
        return catalogue.IsInitialized ? catalogue.DownloadSizeOfAsync(keys) : Task.FromResult(0L);
    }

    /// <summary>Bundle bytes the catalogue has received so far.</summary>
    public long BytesDownloaded => Catalogue().BytesDownloaded;

    /// <summary>Releases the loads started early that no load has taken over (their content goes unless something else holds it).</summary>
    public void ReleaseLoadsStartedEarly()
    {
        foreach (var handle in startedEarly.Values)
        {
            if (handle.IsValid)
            {
                handle.Release();
            }
        }

        startedEarly.Clear();
    }

    /// <summary>Loads the type record the reference names.</summary>
    public Task<AvatarAssetTypeSO?> LoadAssetTypeSOAsync(AssetReferenceAssetTypeSO assetReference)
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        return LoadAssetInternalAsync(assetReference.RuntimeKey, assetTypeSOsHandleDict);
    }

    /// <summary>
    /// Loads a record by key, reusing the key's handle when a load of it started already. Failed attempts are released
    /// and retried after a pause; a key without locations or missing from the catalogue gives none at once.
    /// </summary>
    public async Task<T?> LoadAssetInternalAsync<T>(string key, Dictionary<string, CatalogueHandle<T>> handlesDict)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(handlesDict);
        try
        {
            var attempt = 0;
            while (attempt < assetLoadRetryCount)
            {
                if (!handlesDict.TryGetValue(key, out var handle))
                {
                    var catalogue = Catalogue();
                    var lookup = catalogue.LoadLocations(key);
                    await Frames.WaitUntil(() => lookup.IsDone, DestroyCancellationToken);
                    var found = lookup.Status == CatalogueStatus.Succeeded ? lookup.Result : null;
                    catalogue.Release(lookup);
                    if (found is not { Count: > 0 })
                    {
                        return null;
                    }

                    // Another load of the key may have stored its handle meanwhile; sharing it keeps one load per key.
                    if (!handlesDict.TryGetValue(key, out handle))
                    {
                        handle = TakeLoadStartedEarly<T>(key, handlesDict) ?? catalogue.LoadAsset<T>(key);
                        handlesDict.Add(key, handle);
                    }
                }

                await Frames.WaitUntil(() => handle.IsDone, DestroyCancellationToken);
                if (handle.Status == CatalogueStatus.Succeeded)
                {
                    return handle.Result;
                }

                if (handle.OperationException is InvalidKeyException)
                {
                    ErrorHandler.Singleton?.HandleInternalError(InternalError.AdressablesInvalidKeyDownloadError, "[ADDR ERROR] Invalid key: '" + key + "'");
                    return null;
                }

                if (handle.IsValid)
                {
                    handle.Release();
                    if (handlesDict.TryGetValue(key, out var stored) && ReferenceEquals(stored, handle))
                    {
                        handlesDict.Remove(key);
                    }
                }

                attempt++;
                if (attempt < assetLoadRetryCount)
                {
                    await Frames.Delay(assetLoadRetryDelay, cancellationToken: DestroyCancellationToken);
                }
            }

            return null;
        }
        catch (Exception ex) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AdressablesAssetLoadException, "[ADDR EXCEPTION] Failed to load asset '" + key + "': " + ex.Message);
            return null;
        }
    }

    private CatalogueHandle<T>? TakeLoadStartedEarly<T>(string key, Dictionary<string, CatalogueHandle<T>> handlesDict)
        where T : class
    {
        if (!ReferenceEquals(handlesDict, coreAssetSOsHandlesDict) || !startedEarly.Remove(key, out var early))
        {
            return null;
        }

        return early.IsValid ? (CatalogueHandle<T>)(object)early : null;
    }

    /// <summary>The record already loaded (or loading) under the key, without starting a load; none when there is none or it failed.</summary>
    public async Task<CoreAssetSO?> GetCoreAssetSOFromHandle(string key)
    {
        if (!coreAssetSOsHandlesDict.TryGetValue(key, out var handle))
        {
            return null;
        }

        await Frames.WaitUntil(() => handle.IsDone, DestroyCancellationToken);
        return handle.IsValid && handle.Status == CatalogueStatus.Succeeded ? handle.Result : null;
    }

    /// <summary>Releases the record handle of the key once its load is done; keys without a handle are ignored.</summary>
    public async Task UnloadAssetAsync(string key)
    {
        if (!coreAssetSOsHandlesDict.TryGetValue(key, out var handle))
        {
            return;
        }

        await Frames.WaitUntil(() => handle.IsDone, DestroyCancellationToken);
        if (handle.IsValid)
        {
            handle.Release();
            if (coreAssetSOsHandlesDict.TryGetValue(key, out var stored) && ReferenceEquals(stored, handle))
            {
                coreAssetSOsHandlesDict.Remove(key);
            }
        }
    }

    /// <summary>Lets the engine drop what nothing uses any more; started and not awaited.</summary>
    public void UnloadUnusedAssets() => UnloadUnusedAssetsAsync().Forget();

    /// <summary>Releases every asset record handle, then unused resources. Type record handles are kept.</summary>
    public void CleanUpResources()
    {
        ReleaseLoadsStartedEarly();
        foreach (var key in coreAssetSOsHandlesDict.Keys.ToList())
        {
            UnloadAssetAsync(key).Forget();
        }

        UnloadUnusedAssets();
    }

    protected override void Awake()
    {
        if (SingleInstance.TryRegister(this))
        {
            Catalogue();
        }
    }

    protected override void OnDestroy()
    {
        SingleInstance.Clear(this);
        CleanUpResources();
    }

    // Destroyed objects leave the engine at the end of the frame; the collection after it returns their memory.
    private static async Task UnloadUnusedAssetsAsync()
    {
        await Frames.EndOfFrame();
        GC.Collect();
    }

    /// <summary>
    /// Makes the engine's catalogue and registers the record loaders on it ahead of Awake, which then finds them ready:
    /// the scene composition calls it, so the frame that opens the scene does not make the catalogue. It touches no
    /// other component.
    /// </summary>
    internal void ReadyCatalogue() => Catalogue();

    // The engine's catalogue, with the record loaders registered once per catalogue instance.
    private ContentCatalogue Catalogue()
    {
        var catalogue = ContentCatalogue.Current;
        if (!ReferenceEquals(catalogue, preparedCatalogue))
        {
            CatalogueRecordLoaders.Register(catalogue);
            preparedCatalogue = catalogue;
        }

        return catalogue;
    }
}
