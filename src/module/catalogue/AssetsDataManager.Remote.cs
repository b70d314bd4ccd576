using System.Globalization;
using MyApp.App;
using MyApp.Avatar;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Platform.Timing;

namespace MyApp.Catalogue;

/// <summary>
/// Remote assets: downloads the records behind the server's metadata rows in batches of concurrent loads, then
/// initialises them a few per frame so that building their instances and buttons never stalls the module.
/// </summary>
internal sealed partial class AssetsDataManager
{
    /// <summary>Downloads started together.</summary>
    public const int REMOTE_LOAD_BATCH_SIZE = 35;

    /// <summary>Records initialised between two frame pauses.</summary>
    public const int REMOTE_INIT_BATCH_SIZE = 25;

    /// <summary>Content catalogue access.</summary>
    public AddressablesManager? addressablesManager;

    /// <summary>Remote assets the running (or last) batch load fetches; 0 before any.</summary>
    public int RemoteAssetsToLoad { get; private set; }

    /// <summary>Remote assets of that load whose download has ended, successfully or not.</summary>
    public int RemoteAssetsLoaded { get; private set; }

    /// <summary>Downloaded remote assets of that load that have been set up.</summary>
    public int RemoteAssetsInitialized { get; private set; }

    /// <summary>Bytes the running (or last) batch load has to download; 0 when everything is cached or nothing is known.</summary>
    public long RemoteBytesToDownload { get; private set; }

    /// <summary>Bytes of that load received so far (never more than <see cref="RemoteBytesToDownload"/>).</summary>
    public long RemoteBytesDownloaded => RemoteBytesToDownload <= 0 || bytesProgress is null
        ? 0
        : Math.Clamp(bytesProgress.BytesDownloaded - bytesAtStart, 0, RemoteBytesToDownload);

    /// <summary>Assets the last remote load tried to download.</summary>
    public int RemoteAssetsRequested { get; private set; }

    /// <summary>Assets of the last remote load that yielded nothing after their attempts (or another asset's record).</summary>
    public int RemoteAssetsMissing { get; private set; }

    private AddressablesManager? bytesProgress;
    private long bytesAtStart;

    /// <summary>
    /// Initialises the catalogue at the URL, downloads every listed asset not yet registered and initialises it.
    /// False only when the rows are missing or the catalogue cannot be initialised; assets that fail are skipped.
    /// </summary>
    public async Task<bool> LoadMetadataAssetsInParallel(AssetMetadataStruct[]? assetsMetadata, string? remoteDataUrl)
    {
        RemoteAssetsRequested = RemoteAssetsMissing = 0;
        if (assetsMetadata is null)
        {
            return false;
        }

        var manager = addressablesManager.Alive();
        if (manager is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.SceneNullReference, "Null reference in " + Name + ": " + nameof(addressablesManager) + " not set!");
            return false;
        }

        if (!await manager.InitializeAddressables(remoteDataUrl ?? string.Empty).BoundTo(DestroyCancellationToken))
        {
            return false;
        }

        var registry = RuntimeAssetsManager.Singleton;
        var metadataBuffer = new List<AssetMetadataStruct>(assetsMetadata.Length);
        foreach (var row in assetsMetadata)
        {
            if (!(registry?.IsAssetAllreadyLoaded(row.id) ?? false) && row.key != NO_REMOTE_KEY_STRING)
            {
                metadataBuffer.Add(row);
            }
        }

        var actualCount = metadataBuffer.Count;
        RemoteAssetsToLoad = actualCount;
        RemoteAssetsLoaded = 0;
        RemoteAssetsInitialized = 0;
        RemoteAssetsRequested = actualCount;
        RemoteBytesToDownload = 0;
        if (actualCount == 0)
        {
            return true;
        }

        bytesProgress = manager;
        bytesAtStart = manager.BytesDownloaded;
        // The keys are listed once with a plain loop: value-type LINQ compiles its own code on first use, in this frame.
        var keys = new string[actualCount];
        for (var i = 0; i < actualCount; i++)
        {
            keys[i] = metadataBuffer[i].key ?? string.Empty;
        }

        KnowBytesToDownloadAsync(manager.DownloadSizeOfAsync(keys)).Forget();

        var resultsBuffer = new CoreAssetSO?[assetsMetadata.Length];
        LogWithRealtime("{0} loading assets start");

        // The downloads and decoding of every later batch start in the next frame (the first batch starts its own in
        // this one), so each batch finds its records ready or nearly when its frame comes instead of starting from
        // nothing after the pause; the batches and pauses stay as they are.
        var loaded = 0;
        int currentBatchSize;
        var running = new CancellationTokenSource();
        var preparing = new List<Task>();
        if (actualCount > REMOTE_LOAD_BATCH_SIZE)
        {
            StartLaterBatchesEarlyAsync(manager, keys[REMOTE_LOAD_BATCH_SIZE..], running.Token).Forget();
        }

        try
        {
            while (loaded < actualCount)
            {
                currentBatchSize = Math.Min(REMOTE_LOAD_BATCH_SIZE, actualCount - loaded);
                var batch = new Task<CoreAssetSO?>[currentBatchSize];
                for (var i = 0; i < currentBatchSize; i++)
                {
                    batch[i] = CountWhenLoaded(LoadAssetAsync(metadataBuffer[loaded + i]));
                }

                var results = await Task.WhenAll(batch).BoundTo(DestroyCancellationToken);
                results.CopyTo(resultsBuffer, loaded);
                PrepareCopiesOfRecordsLoadedBefore(results, preparing);
                loaded += currentBatchSize;
                await Frames.NextFrame(DestroyCancellationToken);
            }
        }
        finally
        {
            // Only an interrupted load leaves some: rows it never reached.
            running.Cancel();
            running.Dispose();
            manager.ReleaseLoadsStartedEarly();
        }

        // Made during the batches' frames: usually all done by now, so this takes no frame of its own.
        if (preparing.Count > 0)
        {
            await Task.WhenAll(preparing).BoundTo(DestroyCancellationToken);
        }

        RemoteAssetsMissing = resultsBuffer.Take(actualCount).Count(asset => asset is null);
        LogWithRealtime("{0} loading assets end");
        LogWithRealtime("{0} init assets start");
        for (currentBatchSize = 0; currentBatchSize < actualCount; currentBatchSize++)
        {
            resultsBuffer[currentBatchSize]?.Initialize(metadataBuffer[currentBatchSize], false);
            RemoteAssetsInitialized = currentBatchSize + 1;
            if (currentBatchSize % REMOTE_INIT_BATCH_SIZE == 0)
            {
                await Frames.NextFrame(DestroyCancellationToken);
                LogWithRealtime("{0} init assets yield");
            }
        }

        LogWithRealtime("{0} init assets end");
        return true;
    }

    // A record read by this load had its model copied on the reading worker; one handed out again (loaded before and
    // still held) gets its copy made on a worker now, while the next batches download, instead of in the
    // initialisation's frames.
    private static void PrepareCopiesOfRecordsLoadedBefore(CoreAssetSO?[] results, List<Task> preparing)
    {
        foreach (var asset in results)
        {
            if (asset is AvatarAssetSO { HasPreparedInstance: false } avatar)
            {
                preparing.Add(avatar.PrepareInstanceInBackground());
            }
        }
    }

    private async Task StartLaterBatchesEarlyAsync(AddressablesManager manager, string[] keys, CancellationToken loadRunning)
    {
        await Frames.NextFrame(DestroyCancellationToken);
        if (!loadRunning.IsCancellationRequested)
        {
            manager.StartLoadingEarly(keys);
        }
    }

    // The total comes a frame or so after the load starts (the cache is looked at off the main thread); until then, and
    // when it cannot be had, the panel shows no bytes.
    private async Task KnowBytesToDownloadAsync(Task<long> size)
    {
        try
        {
            RemoteBytesToDownload = await size;
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            RemoteBytesToDownload = 0;
        }
    }

    private async Task<CoreAssetSO?> CountWhenLoaded(Task<CoreAssetSO?> load)
    {
        try
        {
            return await load;
        }
        finally
        {
            RemoteAssetsLoaded++;
        }
    }

    /// <summary>Downloads one row's record; none when there is none or it is another asset's record.</summary>
    public async Task<CoreAssetSO?> LoadAssetAsync(AssetMetadataStruct assetMetadata)
    {
        var manager = addressablesManager.Alive();
        var asset = manager is null ? null : await manager.LoadCoreAssetSOAsync(assetMetadata.key ?? string.Empty);
        if (asset is null)
        {
            MyDebugLogger.Singleton?.LogWarning("Downloaded asset is null");
            return null;
        }

        if (asset.AssetGuid != assetMetadata.id)
        {
            MyDebugLogger.Singleton?.LogWarning("Downloaded asset id dont match metadata's id = " + assetMetadata.key);
            return null;
        }

        return asset;
    }

    /// <summary>Takes a downloaded asset out of the registries and releases its content.</summary>
    public async Task UnloadAssetAsync(string key)
    {
        var manager = AddressablesManager.Singleton;
        var asset = manager is null ? null : await manager.GetCoreAssetSOFromHandle(key);
        if (asset is null)
        {
            MyDebugLogger.Singleton?.LogWarning("Asset with key " + key + " not found for unloading.");
            return;
        }

        asset.Unload();
        await manager!.UnloadAssetAsync(key);
    }

    private static void LogWithRealtime(string format) =>
        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, format, Time.RealtimeSinceStartup));
}
