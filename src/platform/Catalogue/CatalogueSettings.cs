namespace MyApp.Platform.Catalogue;

/// <summary>How a content catalogue caches, fetches and bounds what it downloads.</summary>
public sealed class CatalogueSettings
{
    /// <summary>Folder of the on-disk cache (bundles by content hash, catalogues by base URL).</summary>
    public string CacheFolder { get; init; } = DefaultCacheFolder();

    /// <summary>The catalogue's id: its files on the server are the id + ".json" and the id + ".hash".</summary>
    public string CatalogueId { get; init; } = "catalogue_v1";

    /// <summary>The client for every download; none means the engine's shared one.</summary>
    public HttpClient? HttpClient { get; init; }

    /// <summary>Wall-clock limit of one request, headers and body.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(60);

    public long MaxCatalogueBytes { get; init; } = 16L << 20;

    /// <summary>Largest bundle size a catalogue may list.</summary>
    public long MaxBundleBytes { get; init; } = 256L << 20;

    /// <summary>Largest total of a bundle's unpacked entries, against archives that inflate far beyond their size.</summary>
    public long MaxUnpackedBundleBytes { get; init; } = 512L << 20;

    /// <summary>
    /// Main-thread time per frame for turning unpacked bundles into objects; loads beyond it wait for the next frame
    /// so a burst of arrivals never stalls a frame. At least one load is decoded every frame.
    /// </summary>
    public TimeSpan DecodeBudgetPerFrame { get; init; } = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// Loads turned into objects on worker threads at the same time; none lets the engine's kind decide (see
    /// <see cref="DefaultParallelWork"/>).
    /// </summary>
    public int? MaxParallelDecodes { get; init; }

    /// <summary>
    /// Bundles read from the cache (or checked and cached after their download) and unpacked on worker threads at the
    /// same time; the others wait their turn without holding a thread. None lets the engine's kind decide (see
    /// <see cref="DefaultParallelWork"/>).
    /// </summary>
    public int? MaxParallelUnpacks { get; init; }

    /// <summary>
    /// Bundle downloads from the content server at the same time (each counted until its bytes are unpacked, so no more
    /// downloaded bundles than this wait in memory), however many loads are waiting for one; the rest
    /// queue in the order they were asked for. Reads from the cache are not counted.
    /// </summary>
    public int MaxParallelDownloads { get; init; } = 35;

    /// <summary>
    /// The decodes, and as many unpacks, that run at once when the settings leave them open. Beside a window a quarter
    /// of the cores each: a batch of arrivals decoded on every core at once starves the frame, and under software GL the
    /// window draws on several of those cores. A headless engine draws nothing, so the two share every core but the
    /// main thread's.
    /// </summary>
    public static int DefaultParallelWork(bool headless, int processorCount) =>
        Math.Max(2, headless ? (processorCount - 1) / 2 : processorCount / 4);

    /// <summary>
    /// Whether, once no load has run for <see cref="ContentCatalogue.IdleFramesBeforeTrim"/> frames, one full compacting
    /// collection gives back to the system what the loads left behind (their garbage, the heap room they made the
    /// collector take, the buffer pool just let go). It pauses that one frame for a few tens of milliseconds.
    /// </summary>
    public bool CompactAfterLoads { get; init; } = true;

    public static string DefaultCacheFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        var root = string.IsNullOrEmpty(local) ? Path.GetTempPath() : local;
        return Path.Combine(root, "MyApp", "ContentCache");
    }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(CacheFolder))
        {
            throw new ArgumentException("A cache folder is required.");
        }

        if (string.IsNullOrEmpty(CatalogueId) || CatalogueId.Any(static c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || CatalogueId.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"The catalogue id '{CatalogueId}' must be a plain file name (letters, digits, '_', '-', '.').");
        }

        if (RequestTimeout <= TimeSpan.Zero || DecodeBudgetPerFrame < TimeSpan.Zero || MaxCatalogueBytes <= 0 || MaxBundleBytes <= 0 || MaxUnpackedBundleBytes <= 0 || MaxParallelDecodes <= 0 || MaxParallelDownloads <= 0 || MaxParallelUnpacks <= 0)
        {
            throw new ArgumentException("Time and size limits must be positive.");
        }
    }
}
