using System.Buffers;
using MyApp.Platform.Core;
using MyApp.Platform.Networking;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// The engine's remote content catalogue: maps keys to bundles on a content server, downloads them into a
/// verified on-disk cache off the main thread, and hands back loaded objects through reference-counted handles.
/// All members are called on the engine's main thread; results arrive there too.
/// </summary>
public sealed class ContentCatalogue : IDisposable
{
    private readonly Engine engine;
    private readonly CatalogueSettings settings;
    // The bundles' bytes between reading and unpacking: a pool of the catalogue's own, where the shared pool would keep
    // one array per worker thread and size for the rest of the process. Each size keeps as many arrays as can be out at
    // once (every download in flight holds one until an unpack worker takes it, each unpack one more), so a load
    // reuses them instead of making a new large array for every bundle past the first few. Once no load has run for a
    // while, the pool lets them go: a session loads its remote content once, so kept they would only hold memory. A
    // compacting collection then hands that and the loads' garbage back (the collector keeps the room otherwise).
    private readonly TrimmableBytePool bundleBytes;

    private readonly CatalogueStore store;
    private readonly CatalogueTransport transport;
    // Cancelled, never disposed: downloads still running read its token after the catalogue is gone.
    private readonly CancellationTokenSource lifetime = new();
    private readonly Dictionary<(string Key, Type Type), LoadOperation> loads = [];
    private readonly Dictionary<string, BundleSlot> bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, LoaderRegistration> loaders = [];
    private readonly SemaphoreSlim decodeWorkers;
    private readonly SemaphoreSlim downloadSlots;
    private readonly SemaphoreSlim unpackWorkers;
    private long bytesDownloaded;
    private int decodeFrame = -1;
    private TimeSpan decodeSpent;
    private LoadedCatalogue? catalogue;
    private (string Url, Task Task)? initializing;
    private int initializeGeneration;
    private int runningLoads;
    private int loadsStarted;

    public ContentCatalogue(Engine engine, CatalogueSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        this.settings = settings ?? new CatalogueSettings();
        this.settings.Validate();
        var parallelWork = CatalogueSettings.DefaultParallelWork(engine.IsHeadless, Environment.ProcessorCount);
        ParallelDecodes = this.settings.MaxParallelDecodes ?? parallelWork;
        ParallelUnpacks = this.settings.MaxParallelUnpacks ?? parallelWork;
        decodeWorkers = new SemaphoreSlim(ParallelDecodes);
        downloadSlots = new SemaphoreSlim(this.settings.MaxParallelDownloads);
        unpackWorkers = new SemaphoreSlim(ParallelUnpacks);
        bundleBytes = new TrimmableBytePool(maxArrayLength: 1 << 20, maxArraysPerBucket: this.settings.MaxParallelDownloads + ParallelUnpacks);
        store = new CatalogueStore(Path.GetFullPath(this.settings.CacheFolder), engine.Log, bundleBytes);
        transport = new CatalogueTransport(this.settings.HttpClient ?? SharedHttp.Client, this.settings.RequestTimeout, bundleBytes);
        RegisterLoader<BundleContents>(static contents => contents, static _ => { });
    }

    /// <summary>The catalogue of the engine running on this thread (created with default settings when none is installed).</summary>
    public static ContentCatalogue Current => For(Engine.Current);

    /// <summary>Whether <see cref="InitializeAsync"/> has succeeded; loads need it.</summary>
    public bool IsInitialized => catalogue is not null;

    /// <summary>The base URL the catalogue in use came from, without a trailing slash.</summary>
    public string? BaseUrl => catalogue?.BaseUrl;

    public string CatalogueId => settings.CatalogueId;

    /// <summary>The hash of the catalogue in use (the content of its hash file).</summary>
    public string? CatalogueHash => catalogue?.Hash;

    public string CacheFolder => Path.GetFullPath(settings.CacheFolder);

    /// <summary>Bundles unpacked in memory because some load holds them.</summary>
    public int LoadedBundleCount => bundles.Values.Count(static s => s.Entries.IsCompletedSuccessfully);

    /// <summary>Loads started or finished and still held by a handle.</summary>
    public int ActiveLoadCount => loads.Count;

    public bool IsDisposed { get; private set; }

    /// <summary>Loads this catalogue decodes on worker threads at the same time, at most.</summary>
    public int ParallelDecodes { get; }

    /// <summary>Bundles this catalogue reads and unpacks on worker threads at the same time, at most.</summary>
    public int ParallelUnpacks { get; }

    /// <summary>Frames without a running load after which the bundle buffer pool lets its arrays go.</summary>
    public const int IdleFramesBeforeTrim = 30;

    /// <summary>How many times the bundle buffer pool let its arrays go (after each stretch of loads).</summary>
    internal int BufferPoolTrims => bundleBytes.Trims;

    /// <summary>How many compacting collections ran after a stretch of loads.</summary>
    internal int CompactionsAfterLoads { get; private set; }

    /// <summary>Bundle bytes received from the content server by this catalogue so far, counted as they arrive (any thread may read it).</summary>
    public long BytesDownloaded => Interlocked.Read(ref bytesDownloaded);

    /// <summary>The engine's catalogue service, created with default settings on first use.</summary>
    public static ContentCatalogue For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.Services.Find<ContentCatalogue>();
        if (existing is { IsDisposed: false })
        {
            return existing;
        }

        var created = new ContentCatalogue(engine);
        engine.Services.Set(created);
        return created;
    }

    /// <summary>Makes a catalogue with these settings the engine's service, disposing the one it replaces.</summary>
    public static ContentCatalogue Install(Engine engine, CatalogueSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var created = new ContentCatalogue(engine, settings);
        var previous = engine.Services.Find<ContentCatalogue>();
        engine.Services.Set(created);
        previous?.Dispose();
        return created;
    }

    public bool IsBundleLoaded(string bundleName) =>
        bundles.TryGetValue(bundleName, out var slot) && slot.Entries.IsCompletedSuccessfully;

    /// <summary>
    /// Registers how bundles become objects of type T (called on the main thread as a load finishes), and how such an
    /// object is freed when its last handle goes: the release hook, or Dispose when none is given.
    /// </summary>
    public void RegisterLoader<T>(Func<BundleContents, T> load, Action<T>? release = null)
    {
        ArgumentNullException.ThrowIfNull(load);
        EnsureMainThread();
        loaders[typeof(T)] = new LoaderRegistration(c => load(c), release is null ? null : o => release((T)o));
    }

    /// <summary>
    /// Registers a decoder that builds its object without touching engine state (templates, meshes and textures
    /// on the CPU), so it runs on a worker thread and many bundles decode in parallel; the result still arrives on
    /// the main thread, and the release hook runs there. With keepsNoEntries (the object holds nothing of the
    /// bundle's entries) the unpacked entries leave memory as soon as the object is made, not with its last handle.
    /// </summary>
    public void RegisterBackgroundLoader<T>(Func<BundleContents, T> load, Action<T>? release = null, bool keepsNoEntries = false)
    {
        ArgumentNullException.ThrowIfNull(load);
        EnsureMainThread();
        loaders[typeof(T)] = new LoaderRegistration(c => load(c), release is null ? null : o => release((T)o), offMainThread: true, keepsNoEntries);
    }

    /// <summary>
    /// Opens the catalogue of a content server: the cached copy for that URL when it still matches its hash,
    /// else the server's. Completes at once when that URL is already in use; faults when neither can be had.
    /// </summary>
    public Task InitializeAsync(string baseUrl)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(baseUrl);
        string url;
        try
        {
            url = NormalizeBaseUrl(baseUrl);
        }
        catch (ArgumentException ex)
        {
            return Task.FromException(ex);
        }

        if (initializing is { } running && running.Url == url)
        {
            return running.Task;
        }

        if (initializing is null && catalogue?.BaseUrl == url)
        {
            return Task.CompletedTask;
        }

        var generation = ++initializeGeneration;
        var task = InitializeCoreAsync(url, generation);
        if (!task.IsCompleted)
        {
            initializing = (url, task);
        }

        return task;
    }

    /// <summary>Asks the server for the catalogue's hash; the result lists the catalogue's id when the server has a newer one.</summary>
    public async Task<IReadOnlyList<string>> CheckForCatalogueUpdatesAsync()
    {
        EnsureUsable();
        var current = await CurrentCatalogueAsync();
        var remote = await Deliver(Task.Run(() => FetchHashAsync(current.BaseUri), lifetime.Token));
        return remote == current.Hash ? [] : [settings.CatalogueId];
    }

    /// <summary>
    /// Downloads the listed catalogues (all with updates when none are given) and puts them in use and in the cache.
    /// Objects already loaded stay as they are until released. Returns the ids that changed.
    /// </summary>
    public async Task<IReadOnlyList<string>> UpdateCataloguesAsync(IEnumerable<string>? catalogueIds = null)
    {
        EnsureUsable();
        var ids = catalogueIds?.ToArray() ?? [.. await CheckForCatalogueUpdatesAsync()];
        var unknown = ids.FirstOrDefault(id => id != settings.CatalogueId);
        if (unknown is not null)
        {
            throw new ArgumentException($"No catalogue with the id '{unknown}' is in use (the catalogue is '{settings.CatalogueId}').", nameof(catalogueIds));
        }

        if (ids.Length == 0)
        {
            return [];
        }

        var current = await CurrentCatalogueAsync();
        var fresh = await Deliver(Task.Run(() => DownloadCatalogueAsync(current.BaseUrl), lifetime.Token));
        if (catalogue != current)
        {
            throw new InvalidOperationException("The catalogue was replaced while the update downloaded.");
        }

        catalogue = fresh;
        if (fresh.Hash == current.Hash)
        {
            return [];
        }

        DropRetiredBundles(current.Document, fresh.Document);
        return [settings.CatalogueId];
    }

    /// <summary>The locations of a key: done at once, succeeded with an empty list for a key the catalogue does not have.</summary>
    public CatalogueHandle<IReadOnlyList<ContentLocation>> LoadLocations(string key)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(key);
        if (catalogue is null)
        {
            return new(this, CatalogueOperation.Failed(NotInitialized()));
        }

        catalogue.TryGetLocations(key, out var found);
        return new(this, CatalogueOperation.Succeeded(found));
    }

    /// <summary>
    /// The bytes that loading the keys would download: the sizes of the distinct bundles they need (with their
    /// dependencies) that are neither cached nor in memory. Keys the catalogue does not list add nothing. The main thread
    /// only notes the keys and the bundles in memory; the bundles are gathered and the cache looked at on a worker
    /// thread, and the answer arrives on the main thread.
    /// </summary>
    public Task<long> DownloadSizeOfAsync(IEnumerable<string> keys)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(keys);
        var current = catalogue;
        if (current is null)
        {
            return Task.FromResult(0L);
        }

        // A copy: the worker reads the keys later, and the caller's collection may change meanwhile.
        string[] asked = [.. keys];
        var inMemory = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, slot) in bundles)
        {
            if (slot.Entries.IsCompletedSuccessfully)
            {
                inMemory.Add(name);
            }
        }

        return Deliver(Task.Run(() => SizeToDownload(current, asked, inMemory), lifetime.Token));
    }

    /// <summary>
    /// Loads the object of type T stored under the key. Loads of one key and type share one download and one object;
    /// a key without a location fails with <see cref="InvalidKeyException"/>, a network failure with <see cref="CatalogueDownloadException"/>.
    /// </summary>
    public CatalogueHandle<T> LoadAsset<T>(string key)
    {
        EnsureUsable();
        ArgumentNullException.ThrowIfNull(key);
        if (loads.TryGetValue((key, typeof(T)), out var shared))
        {
            return new(this, shared);
        }

        if (catalogue is null)
        {
            return new(this, CatalogueOperation.Failed(NotInitialized()));
        }

        if (!catalogue.TryGetLocations(key, out var locations) || locations.Count == 0)
        {
            return new(this, CatalogueOperation.Failed(new InvalidKeyException(key, typeof(T))));
        }

        if (!loaders.TryGetValue(typeof(T), out var loader))
        {
            return new(this, CatalogueOperation.Failed(new InvalidOperationException($"No loader is registered for {typeof(T).FullName}.")));
        }

        var operation = new LoadOperation(key, typeof(T), locations[0], loader);
        loads[operation.Id] = operation;
        var handle = new CatalogueHandle<T>(this, operation);
        RunLoadAsync(operation, catalogue).Forget();
        return handle;
    }

    /// <summary>Releases a handle; when the last handle of a load goes, its object is freed and its bundles leave memory.</summary>
    public void Release<T>(CatalogueHandle<T> handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        EnsureMainThread();
        if (IsDisposed)
        {
            handle.MarkReleased();
            return;
        }

        if (!handle.MarkReleased())
        {
            throw new InvalidOperationException("The catalogue handle was already released.");
        }

        var operation = handle.Operation;
        operation.Holders--;
        if (operation.Holders > 0 || operation is not LoadOperation load)
        {
            return;
        }

        if (loads.TryGetValue(load.Id, out var registered) && registered == load)
        {
            loads.Remove(load.Id);
        }

        // A load still running is freed by itself when it finishes and finds no holder.
        if (load.IsDone)
        {
            Free(load);
        }
    }

    /// <summary>Stops downloads and frees every loaded object; handles become invalid.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        lifetime.Cancel();
        foreach (var load in loads.Values.Where(static l => l.IsDone).ToArray())
        {
            Free(load);
        }

        loads.Clear();
        bundles.Clear();
        catalogue = null;
    }

    private static string NormalizeBaseUrl(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The content base URL '{baseUrl}' is not an absolute http or https address.", nameof(baseUrl));
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new ArgumentException($"The content base URL '{baseUrl}' may not carry a query or fragment.", nameof(baseUrl));
        }

        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static InvalidOperationException NotInitialized() => new("The content catalogue is not initialised.");

    private async Task InitializeCoreAsync(string url, int generation)
    {
        try
        {
            var opened = await Deliver(Task.Run(() => OpenCatalogueAsync(url), lifetime.Token));
            if (generation == initializeGeneration && !IsDisposed)
            {
                catalogue = opened;
            }
        }
        finally
        {
            if (generation == initializeGeneration)
            {
                initializing = null;
            }
        }
    }

    // An initialisation for the same or another URL may still be running; the catalogue in use is the one it leaves.
    private async Task<LoadedCatalogue> CurrentCatalogueAsync()
    {
        if (initializing is { } running)
        {
            await running.Task;
        }

        return catalogue ?? throw NotInitialized();
    }

    private async Task<LoadedCatalogue> OpenCatalogueAsync(string url)
    {
        if (store.ReadCatalogue(url, settings.CatalogueId) is { } cached)
        {
            try
            {
                return LoadedCatalogue.Create(url, cached.Json, cached.Hash, settings.MaxBundleBytes);
            }
            catch (ContentFormatException ex)
            {
                engine.Log.Warning($"Cached catalogue of {url} cannot be used ({ex.Message}); it is downloaded again.");
            }
        }

        return await DownloadCatalogueAsync(url).ConfigureAwait(false);
    }

    private async Task<LoadedCatalogue> DownloadCatalogueAsync(string url)
    {
        var baseUri = LoadedCatalogue.BaseUriOf(url);
        var hash = await FetchHashAsync(baseUri).ConfigureAwait(false);
        var jsonUrl = LoadedCatalogue.FileUrl(baseUri, CatalogueDocument.CatalogueFileName(settings.CatalogueId));
        var json = await transport.GetAsync(jsonUrl, settings.MaxCatalogueBytes, revalidate: true, lifetime.Token).ConfigureAwait(false);
        if (ContentHash.Sha256Hex(json) != hash)
        {
            // Also what a catalogue replaced between the two requests looks like; the next attempt gets a matching pair.
            throw new CatalogueDownloadException($"The catalogue at {jsonUrl} does not match its hash file.", jsonUrl);
        }

        var loaded = LoadedCatalogue.Create(url, json, hash, settings.MaxBundleBytes);
        store.WriteCatalogue(url, settings.CatalogueId, json, hash);
        return loaded;
    }

    private async Task<string> FetchHashAsync(Uri baseUri)
    {
        var hashUrl = LoadedCatalogue.FileUrl(baseUri, CatalogueDocument.HashFileName(settings.CatalogueId));
        var bytes = await transport.GetAsync(hashUrl, 1024, revalidate: true, lifetime.Token).ConfigureAwait(false);
        try
        {
            return CatalogueDocument.ParseHashFile(bytes);
        }
        catch (ContentFormatException ex)
        {
            throw new CatalogueDownloadException($"{hashUrl} is not a catalogue hash file.", hashUrl, null, ex);
        }
    }

    // Spreads decoding over frames: while this frame's budget is spent, a load waits for the next frame.
    private async Task WaitForDecodeBudgetAsync()
    {
        while (true)
        {
            var frame = engine.Time.FrameCount;
            if (frame != decodeFrame)
            {
                decodeFrame = frame;
                decodeSpent = TimeSpan.Zero;
            }

            if (decodeSpent == TimeSpan.Zero || decodeSpent < settings.DecodeBudgetPerFrame)
            {
                return;
            }

            await engine.Scheduler.NextFrame();
        }
    }

    private async Task RunLoadAsync(LoadOperation load, LoadedCatalogue source)
    {
        runningLoads++;
        loadsStarted++;
        try
        {
            await RunLoadCoreAsync(load, source);
        }
        finally
        {
            if (--runningLoads == 0 && !IsDisposed)
            {
                TrimWhenIdleAsync(loadsStarted).Forget();
            }
        }
    }

    // The pool goes (and the heap is compacted) only if no load started in the frames since the last one ended.
    private async Task TrimWhenIdleAsync(int started)
    {
        for (var i = 0; i < IdleFramesBeforeTrim; i++)
        {
            await engine.Scheduler.NextFrame(lifetime.Token);
        }

        if (runningLoads == 0 && loadsStarted == started && !IsDisposed)
        {
            bundleBytes.Trim();
            if (settings.CompactAfterLoads)
            {
                // Aggressive: compacts every generation, the large objects too, and decommits the room it frees.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                CompactionsAfterLoads++;
            }
        }
    }

    private async Task RunLoadCoreAsync(LoadOperation load, LoadedCatalogue source)
    {
        object? result;
        try
        {
            // The location carries its bundle's dependency closure, worked out when the catalogue was read.
            load.Bundles.Add(Acquire(load.Location.Bundle, load.Location.Url));
            foreach (var bundle in load.Location.Dependencies)
            {
                load.Bundles.Add(Acquire(bundle, source.UrlOf(bundle)));
            }

            var unpacked = await Deliver(Task.WhenAll(load.Bundles.Select(static s => s.Entries)));
            if (IsDisposed)
            {
                return;
            }

            var contents = new BundleContents(load.Location, unpacked[0], unpacked[1..]);
            if (load.Loader.OffMainThread)
            {
                var loader = load.Loader;
                result = await Deliver(Task.Run(async () =>
                {
                    await decodeWorkers.WaitAsync(lifetime.Token).ConfigureAwait(false);
                    try
                    {
                        return loader.Load(contents);
                    }
                    finally
                    {
                        decodeWorkers.Release();
                    }
                }));
                if (IsDisposed)
                {
                    return;
                }
            }
            else
            {
                await WaitForDecodeBudgetAsync();
                if (IsDisposed)
                {
                    return;
                }

                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    result = load.Loader.Load(contents);
                }
                finally
                {
                    decodeSpent += System.Diagnostics.Stopwatch.GetElapsedTime(started);
                }
            }
        }
        catch (Exception ex)
        {
            if (IsDisposed)
            {
                return;
            }

            ReleaseBundles(load);
            if (loads.TryGetValue(load.Id, out var registered) && registered == load)
            {
                loads.Remove(load.Id);
            }

            load.Fail(ex);
            return;
        }

        load.Succeed(result);
        if (load.Holders == 0)
        {
            Free(load);
        }
        else if (load.Loader.KeepsNoEntries)
        {
            // The object is made and needs none of the unpacked entries: they leave memory now instead of with the
            // last handle (a later load of the same bundle unpacks it again from the cache).
            ReleaseBundles(load);
        }
    }

    private BundleSlot Acquire(CatalogueBundle bundle, Uri url)
    {
        if (bundles.TryGetValue(bundle.Name, out var slot) && !slot.Entries.IsFaulted && !slot.Entries.IsCanceled)
        {
            slot.Users++;
            return slot;
        }

        slot = new BundleSlot(bundle) { Users = 1 };
        slot.Entries = Task.Run(() => FetchBundleAsync(bundle, url), lifetime.Token);
        bundles[bundle.Name] = slot;
        return slot;
    }

    // Reading, checking and unpacking run on a few workers at a time, like decoding: queued by the hundred on the shared
    // pool they would hold up every other piece of pool work (the frame's own parallel loops among them) behind them.
    // The bundle's bytes live only until they are unpacked: a pooled buffer carries them from the cache file or the
    // download through the hash check and the cache write to the unpacking, and goes back to the pool on every path.
    private async Task<BundleEntries> FetchBundleAsync(CatalogueBundle bundle, Uri url)
    {
        var cached = await OnUnpackWorkerAsync(() =>
        {
            using var bytes = store.ReadPooledBundle(bundle);
            return bytes is null ? null : BundleArchive.Read(bundle, bytes.Array, bytes.Length, settings.MaxUnpackedBundleBytes);
        }).ConfigureAwait(false);
        if (cached is not null)
        {
            return cached;
        }

        // A download keeps its slot until its bytes are unpacked: when the unpacking is slower than the network, bundles
        // downloaded ahead would otherwise wait for an unpack worker in memory, all of them at once, and the next
        // downloads would add to them.
        await downloadSlots.WaitAsync(lifetime.Token).ConfigureAwait(false);
        try
        {
            using var downloaded = await transport.GetPooledAsync(url, checked((int)bundle.Size), lifetime.Token, CountReceived).ConfigureAwait(false);
            return await OnUnpackWorkerAsync(() =>
            {
                if (downloaded.Length != bundle.Size || ContentHash.Sha256Hex(downloaded.Span) != bundle.Sha256)
                {
                    throw new CatalogueDownloadException(
                        $"The bundle at {url} came with {downloaded.Length} bytes that do not match its catalogue entry ({bundle.Size} bytes, SHA-256 {bundle.Sha256}).", url);
                }

                store.WriteBundle(bundle, downloaded.Span);
                return BundleArchive.Read(bundle, downloaded.Array, downloaded.Length, settings.MaxUnpackedBundleBytes);
            }).ConfigureAwait(false);
        }
        finally
        {
            downloadSlots.Release();
        }
    }

    // Each distinct bundle the keys need (a key's own and its dependencies) counts once, unless it is in memory or cached.
    private long SizeToDownload(LoadedCatalogue source, string[] keys, HashSet<string> inMemory)
    {
        var counted = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var key in keys)
        {
            if (key is null || !source.TryGetLocations(key, out var locations) || locations.Count == 0)
            {
                continue;
            }

            foreach (var bundle in source.Document.DependencyClosure(locations[0].Bundle))
            {
                if (counted.Add(bundle.Name) && !inMemory.Contains(bundle.Name) && !store.HasBundle(bundle))
                {
                    total += bundle.Size;
                }
            }
        }

        return total;
    }

    private void CountReceived(int bytes) => Interlocked.Add(ref bytesDownloaded, bytes);

    private async Task<T> OnUnpackWorkerAsync<T>(Func<T> work)
    {
        await unpackWorkers.WaitAsync(lifetime.Token).ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            unpackWorkers.Release();
        }
    }

    private void Free(LoadOperation load)
    {
        if (load.Freed)
        {
            return;
        }

        load.Freed = true;
        if (load.Status == CatalogueStatus.Succeeded)
        {
            try
            {
                load.Loader.Free(load.Result);
            }
            catch (Exception ex)
            {
                engine.Log.Error($"Freeing the content of '{load.Id.Key}' failed: {ex}");
            }
        }

        ReleaseBundles(load);
    }

    private void ReleaseBundles(LoadOperation load)
    {
        foreach (var slot in load.Bundles)
        {
            slot.Users--;
            if (slot.Users == 0 && bundles.TryGetValue(slot.Bundle.Name, out var registered) && registered == slot)
            {
                bundles.Remove(slot.Bundle.Name);
            }
        }

        load.Bundles.Clear();
    }

    // Bundles only the old catalogue listed will not be asked for again; loads holding one keep it in memory.
    private void DropRetiredBundles(CatalogueDocument previous, CatalogueDocument next)
    {
        foreach (var bundle in previous.Bundles)
        {
            if (next.FindBundle(bundle.Name) is null)
            {
                store.DeleteBundle(bundle);
            }
        }
    }

    private async Task<T> Deliver<T>(Task<T> work)
    {
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Rethrown below, on the main thread.
        }

        await new MainThreadSwitch(engine.Context);
        return await work;
    }

    private void EnsureUsable()
    {
        EnsureMainThread();
        ObjectDisposedException.ThrowIf(IsDisposed, this);
    }

    private void EnsureMainThread()
    {
        if (!engine.Context.IsMainThread)
        {
            throw new InvalidOperationException("The content catalogue is used from the engine's main thread only.");
        }
    }
}
