using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Backends;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;
using MyApp.Scenes;
using MyApp.Server;
using MyApp.UI;

// The customisation screen's cost in the real window (540 x 960): the longest frame of warm remote loads that build
// a button per arriving asset against the same loads with the drawer not listening, then the idle frame with the drawer open on its full grids against the same scene with
// the drawer switched off, in interleaved rounds. Each load also reports the bytes it allocated and the collections it
// met (these do not depend on what else the machine runs), then every load on a line of its own (its longest frame,
// which frame that was and how much of it a collection took), the bytes a batch of buttons allocates per button, step
// by step, and the bytes of one copy of the asset button's template. Usage: UiBench [--rounds N] [--frames N] [--content DIR]
var rounds = 6;
var framesPerRound = 120;
string? content = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rounds" when i + 1 < args.Length:
            rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--frames" when i + 1 < args.Length:
            framesPerRound = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        default:
            Console.Error.WriteLine("UiBench [--rounds N] [--frames N] [--content DIR]");
            return 2;
    }
}

content = Path.GetFullPath(content ?? ContentLocator.FindContentFolder());
var catalogueFolder = Path.Combine(content, "catalogue");
var metadataFile = Path.Combine(content, "metadata.json");
if (!File.Exists(metadataFile))
{
    Console.Error.WriteLine($"{content} has no remote catalogue: run `dotnet run --project src/content -c Release` first.");
    return 2;
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("UiBench measures the real window: it needs an X display (Xvfb :18 and DISPLAY=:18, for example).");
    return 2;
}

using var metadata = JsonDocument.Parse(File.ReadAllBytes(metadataFile));
AssetMetadataStruct[] rows = [.. metadata.RootElement.EnumerateArray().Select(r => new AssetMetadataStruct(
    Guid.Parse(r.GetProperty("id").GetString()!), r.GetProperty("key").GetString(), r.GetProperty("cost").GetInt32()))];
var work = Path.Combine(Path.GetTempPath(), "ui-bench", Guid.NewGuid().ToString("N"));
var server = await AvatarServerHost.StartAsync(new AvatarServerOptions
{
    DataFolder = Path.Combine(work, "server"),
    CatalogueFolder = catalogueFolder,
    MetadataFile = metadataFile,
});

try
{
    var log = new EngineLog { WriteToConsole = false };
    using var engine = new Engine(new RaylibWindowBackend("UI bench", 540, 960), new SystemClock(), log);
    ContentCatalogue.Install(engine, new CatalogueSettings { CacheFolder = Path.Combine(work, "cache") });
    ModuleScenes.Start(engine, new ModuleSettings { ContentFolder = content });
    for (var frame = 0; frame < 600 && EngineObject.FindObjectOfType<UI_AvatarPanelsManager>() is not { IsInitialized: true }; frame++)
    {
        engine.Step();
    }

    var drawer = EngineObject.FindObjectOfType<UI_AvatarPanelsManager>() ?? throw new InvalidOperationException("The game scene has no drawer.");
    var ui = EngineObject.FindObjectOfType<UIManager>()!;
    Step(engine, 30);
    drawer.ShowMainPanel(drawer.clothesPanel);
    Step(engine, 30);
    var before = drawer.AssetButtons.Count;

    // The remote load as the online start runs it, paced to 60 frames a second: a first untimed load fills the cache,
    // then warm loads alternate between the drawer building a button per arriving asset and the drawer not listening.
    var loader = EngineObject.FindObjectOfType<AssetsDataManager>()!;
    var url = server.BaseUrl + "/cdn/Android";
    var registry = RuntimeAssetsManager.Singleton!;
    var backgrounds = SkyboxAssetsHandler.Singleton!;
    var watch = new Stopwatch();
    Load(engine, loader, rows, url, watch);
    var loads = (With: new List<LoadFigures>(), Without: new List<LoadFigures>());
    for (var round = 0; round < Math.Max(1, rounds / 2); round++)
    {
        foreach (var building in new[] { false, true })
        {
            Unload(rows, registry, backgrounds);
            Step(engine, 10);
            Listen(drawer, registry, backgrounds, building);
            (building ? loads.With : loads.Without).Add(Load(engine, loader, rows, url, watch));
            Listen(drawer, registry, backgrounds, true);
        }
    }

    Step(engine, 60);
    var buttons = drawer.AssetButtons.Count;
    var root = ui.avatarPanelsRootGO!;

    // Interleaved rounds, uncapped: the drawer open on the clothes grid, then the same scene without the drawer.
    var withUi = new List<double>();
    var withoutUi = new List<double>();
    var roundMedians = (With: new List<double>(), Without: new List<double>());
    for (var round = 0; round < rounds; round++)
    {
        foreach (var shown in new[] { true, false })
        {
            root.SetActive(shown);
            if (shown)
            {
                drawer.ShowMainPanel(drawer.clothesPanel);
            }

            Step(engine, 20);
            var frames = new List<double>();
            for (var frame = 0; frame < framesPerRound; frame++)
            {
                watch.Restart();
                engine.Step();
                frames.Add(watch.Elapsed.TotalMilliseconds);
            }

            (shown ? withUi : withoutUi).AddRange(frames);
            (shown ? roundMedians.With : roundMedians.Without).Add(Median(frames));
        }
    }

    var added = Median(withUi) - Median(withoutUi);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"asset buttons: {before} before the load, {buttons} after ({rows.Length} remote assets), {Environment.ProcessorCount} cores"));
    var longestWith = loads.With.Max(l => l.Longest);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm load at 60 fps, drawer building buttons: longest frame {Describe([.. loads.With.Select(l => l.Longest)])} ms, frames {Describe([.. loads.With.Select(l => (double)l.Frames)])} (bound 25 ms: {(longestWith <= 25 ? "within" : "OVER")})"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm load at 60 fps, drawer not listening:  longest frame {Describe([.. loads.Without.Select(l => l.Longest)])} ms, frames {Describe([.. loads.Without.Select(l => (double)l.Frames)])}"));
    foreach (var (label, figures) in new[] { ("building buttons", loads.With), ("not listening   ", loads.Without) })
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"warm load, {label}: allocated on the main thread {Describe([.. figures.Select(l => l.MainThreadBytes / 1e6)])} MB, in all {Describe([.. figures.Select(l => l.AllBytes / 1e6)])} MB, collections {Describe([.. figures.Select(l => (double)l.Collections)])} ({figures.Count(l => l.Collections > 0)} of {figures.Count} loads met one), paused {Describe([.. figures.Select(l => l.PausedMs)])} ms"));
    }

    foreach (var (label, figures) in new[] { ("building buttons", loads.With), ("not listening   ", loads.Without) })
    {
        for (var i = 0; i < figures.Count; i++)
        {
            Console.WriteLine(figures[i].Describe($"load {i + 1}, {label}"));
        }
    }

    var steps = ButtonSteps(engine, drawer);
    Console.WriteLine(steps);

    // One copy of the asset button's template, as the drawer makes one per arriving asset (the copies are destroyed again).
    var copies = SceneObject.CreateUI("copies", drawer.Transform);
    var perCopy = new List<double>();
    for (var round = 0; round < 5; round++)
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            EngineObject.Instantiate(drawer.template_AssetButton!, copies.Transform);
        }

        perCopy.Add((GC.GetAllocatedBytesForCurrentThread() - start) / 100.0);
        EngineObject.DestroyImmediate(copies);
        copies = SceneObject.CreateUI("copies", drawer.Transform);
    }

    EngineObject.DestroyImmediate(copies);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"one copy of the asset button template allocates {Describe(perCopy)} bytes; a load building {buttons - before} buttons allocates {Median([.. loads.With.Select(l => (double)l.MainThreadBytes)]) / Math.Max(1, buttons - before) / 1e3:0.0} kB a button on the main thread, {(Median([.. loads.With.Select(l => (double)l.MainThreadBytes)]) - Median([.. loads.Without.Select(l => (double)l.MainThreadBytes)])) / Math.Max(1, buttons - before) / 1e3:0.0} kB more than not listening"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle frame with the full drawer: median {Median(withUi):0.00} ms (round medians {Describe(roundMedians.With)}), p99 {Percentile(withUi, 0.99):0.00} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle frame without the drawer:   median {Median(withoutUi):0.00} ms (round medians {Describe(roundMedians.Without)}), p99 {Percentile(withoutUi, 0.99):0.00} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the drawer adds {added:0.00} ms to the idle frame's median (goal at most 2 ms: {(added <= 2 ? "met" : "MISSED")})"));
}
finally
{
    await server.DisposeAsync();
    Directory.Delete(work, recursive: true);
}

return 0;

static LoadFigures Load(Engine engine, AssetsDataManager loader, AssetMetadataStruct[] rows, string url, Stopwatch watch)
{
    var (mainBytes, allBytes, collections, paused) = (GC.GetAllocatedBytesForCurrentThread(), GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.GetTotalPauseDuration());
    var (gen1, gen2) = (GC.CollectionCount(1), GC.CollectionCount(2));
    var load = loader.LoadMetadataAssetsInParallel(rows, url);
    var frames = 0;
    var longest = 0.0;
    var longestFrame = 0;
    var longestPause = 0.0;
    while (!load.IsCompleted)
    {
        var pausedBefore = GC.GetTotalPauseDuration();
        watch.Restart();
        engine.Step();
        frames++;
        if (watch.Elapsed.TotalMilliseconds > longest)
        {
            longest = watch.Elapsed.TotalMilliseconds;
            longestFrame = frames;
            longestPause = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        }

        var rest = TimeSpan.FromSeconds(1.0 / 60) - watch.Elapsed;
        if (rest > TimeSpan.Zero)
        {
            Thread.Sleep(rest);
        }
    }

    return load.GetAwaiter().GetResult()
        ? new LoadFigures(
            frames,
            longest,
            GC.GetAllocatedBytesForCurrentThread() - mainBytes,
            GC.GetTotalAllocatedBytes(precise: true) - allBytes,
            GC.CollectionCount(0) - collections,
            (GC.GetTotalPauseDuration() - paused).TotalMilliseconds)
        {
            LongestAt = longestFrame,
            PauseInLongest = longestPause,
            Gen1 = GC.CollectionCount(1) - gen1,
            Gen2 = GC.CollectionCount(2) - gen2,
        }
        : throw new InvalidOperationException("The remote load failed.");
}

// What building a frame's batch of asset buttons allocates on the main thread, step by step: spare buttons made the
// drawer's way (the copy of the template, its set-up: icon, cost text, tap, purchase and selection listeners; the
// panel's layout once for the batch; the frame that starts and first draws them: theme, text layouts, and for this
// first batch the engine's kept tables growing, such as the frame's copy of the live components), then the same assets'
// buttons removed and built again by the drawer itself as the registry's event does, with that frame. The frames are
// counted above an idle frame's bytes just before. Tabs keep one button each, so none is removed.
static string ButtonSteps(Engine engine, UI_AvatarPanelsManager drawer)
{
    const int Batch = 25;
    var panel = drawer.clothesPanel!;
    var shown = panel.GetActiveTypeButton();
    var chosen = drawer.AssetButtons
        .Where(kv => !kv.Value.IsEmptyButton && kv.Value.CoreAssetSO is AvatarAssetSO && kv.Value.ParentTypeButton is { } tab && ReferenceEquals(tab.ParentPanel, panel))
        .GroupBy(kv => kv.Value.ParentTypeButton!)
        .OrderBy(g => ReferenceEquals(g.Key, shown) ? 0 : 1)
        .SelectMany(g => g.Skip(1))
        .Take(Batch)
        .Select(kv => (Guid: kv.Key, Asset: (AvatarAssetSO)kv.Value.CoreAssetSO!, Tab: kv.Value.ParentTypeButton!))
        .ToList();
    drawer.ShowMainPanel(panel);
    Step(engine, 10);
    long FrameBytes()
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        engine.Step();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    var idle = FrameBytes();
    var spares = new StepCounter();
    var made = new List<UI_AssetButton>();
    foreach (var (_, asset, tab) in chosen)
    {
        spares.Start();
        var button = EngineObject.Instantiate(drawer.template_AssetButton!, tab.GridLayoutTransform);
        spares.Mark("copy");
        button.SceneObject.Name = "Spare_" + asset.ItemName;
        button.SetUpButton(asset, tab, drawer, asset.AssetTypeSO);
        spares.Mark("set-up");
        made.Add(button);
    }

    spares.Start();
    panel.ResizeGridContentParent();
    panel.UpdateTypeScrollViewContentWidth();
    spares.Mark("layout of the batch");
    var firstFrame = FrameBytes() - idle;
    foreach (var button in made)
    {
        EngineObject.DestroyImmediate(button.SceneObject);
    }

    Step(engine, 10);
    foreach (var (guid, _, _) in chosen)
    {
        drawer.OnAvatarAssetRemoved(null, guid);
    }

    Step(engine, 10);
    var idleAgain = FrameBytes();
    var built = new StepCounter();
    built.Start();
    foreach (var (guid, _, _) in chosen)
    {
        drawer.OnAvatarAssetAdded(null, guid);
    }

    built.Mark("built by the drawer");
    var builtFrame = FrameBytes() - idleAgain;
    var n = Math.Max(1, chosen.Count);
    return string.Create(CultureInfo.InvariantCulture, $"a batch of {chosen.Count} buttons, per button: {spares.Describe(n)}, the next frame (starts, first draws, and the engine's kept tables growing for the first batch) {firstFrame / (double)n:0} B above an idle frame ({idle} B); {built.Describe(n)} and its frame (with the layout) {builtFrame / (double)n:0} B above an idle frame ({idleAgain} B)");
}

// Takes every remote asset off the registries again, so the next load registers (and, when listening, builds) them anew.
static void Unload(AssetMetadataStruct[] rows, RuntimeAssetsManager registry, SkyboxAssetsHandler backgrounds)
{
    foreach (var row in rows)
    {
        if (registry.IsAssetAllreadyLoaded(row.id))
        {
            registry.RemoveAsset(row.id);
        }
        else if (backgrounds.GetBgAssetByAssetGuid(row.id) is { } background)
        {
            backgrounds.RemoveBackgroundAsset(background);
        }
    }
}

static void Listen(UI_AvatarPanelsManager drawer, RuntimeAssetsManager registry, SkyboxAssetsHandler backgrounds, bool listening)
{
    registry.OnRuntimeAssetAdded -= drawer.OnAvatarAssetAdded;
    backgrounds.OnBackgroundAssetAdded -= drawer.OnBackgroundAssetAdded;
    if (listening)
    {
        registry.OnRuntimeAssetAdded += drawer.OnAvatarAssetAdded;
        backgrounds.OnBackgroundAssetAdded += drawer.OnBackgroundAssetAdded;
    }
}

static void Step(Engine engine, int frames)
{
    for (var i = 0; i < frames; i++)
    {
        engine.Step();
    }
}

static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

static double Percentile(IEnumerable<double> values, double share)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
}

static string Describe(List<double> medians) =>
    string.Create(CultureInfo.InvariantCulture, $"min {medians.Min():0.00} / median {Median(medians):0.00} / max {medians.Max():0.00}");

/// <summary>One warm load: its frames, its longest frame, the bytes it allocated (main thread and all threads), and the collections it met with their pause.</summary>
internal readonly record struct LoadFigures(int Frames, double Longest, long MainThreadBytes, long AllBytes, int Collections, double PausedMs)
{
    /// <summary>Which frame of the load was the longest (1 = the first).</summary>
    public int LongestAt { get; init; }

    /// <summary>The collections' pause inside the longest frame.</summary>
    public double PauseInLongest { get; init; }

    /// <summary>Collections of generation 1 or 2, and of generation 2, in the load.</summary>
    public int Gen1 { get; init; }

    public int Gen2 { get; init; }

    public string Describe(string label) => string.Create(
        CultureInfo.InvariantCulture,
        $"  {label}: longest frame {Longest:0.00} ms (frame {LongestAt} of {Frames}, {PauseInLongest:0.0} ms of it collecting), main thread {MainThreadBytes / 1e6:0.00} MB, collections {Collections} (gen1+ {Gen1}, gen2 {Gen2}), paused {PausedMs:0.0} ms");
}

/// <summary>The bytes one asset button's steps allocate on the main thread, and their time.</summary>
internal sealed class StepCounter
{
    private readonly List<(string Step, long Bytes, double Ms, int Count)> steps = [];
    private long bytes;
    private long ticks;

    public void Start()
    {
        bytes = GC.GetAllocatedBytesForCurrentThread();
        ticks = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds what was allocated since the last start or mark to a step (counted once per button).</summary>
    public void Mark(string step)
    {
        var (b, t) = (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());
        var i = steps.FindIndex(s => s.Step == step);
        var (_, oldBytes, oldMs, oldCount) = i >= 0 ? steps[i] : (step, 0L, 0.0, 0);
        var entry = (step, oldBytes + (b - bytes), oldMs + ((t - ticks) * 1000.0 / Stopwatch.Frequency), oldCount + 1);
        if (i >= 0)
        {
            steps[i] = entry;
        }
        else
        {
            steps.Add(entry);
        }

        Start();
    }

    public string Describe(int buttons) => string.Join(", ", steps.Select(s => string.Create(
        CultureInfo.InvariantCulture, $"{s.Step} {s.Bytes / (double)buttons:0} B {s.Ms * 1000 / buttons:0.0} µs")));

    public long TotalBytes => steps.Sum(s => s.Bytes);
}
