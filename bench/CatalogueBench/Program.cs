using System.Globalization;
using System.Text.Json;
using BenchShared;
using CatalogueBench;
using MyApp.Catalogue;
using MyApp.Platform.Catalogue;
using MyApp.Scenes;
using MyApp.Server;

// Loads the remote assets of the generated content through the module over loopback, cold and warm cache, paced
// at 60 frames a second and with frames back to back, beside a plain download of the same bytes and a fair reference
// doing the same work without a frame loop; every kind of run is taken in turn with the others and repeated.
// Usage: CatalogueBench [--runs N] [--content DIR] [--assets 50,100,all]
var runs = 3;
var content = (string?)null;
var counts = new List<int?> { null };
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--runs" when i + 1 < args.Length:
            runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--assets" when i + 1 < args.Length:
            counts = [.. args[++i].Split(',').Select(c => c == "all" ? (int?)null : int.Parse(c, CultureInfo.InvariantCulture))];
            break;
        default:
            Console.Error.WriteLine("CatalogueBench [--runs N] [--content DIR] [--assets 50,100,all]");
            return 2;
    }
}

content = Path.GetFullPath(content ?? ContentLocator.FindContentFolder());
var catalogueFolder = Path.Combine(content, "catalogue");
var metadataFile = Path.Combine(content, "metadata.json");
if (!File.Exists(metadataFile) || !File.Exists(Path.Combine(catalogueFolder, "Android", "catalogue_v1.json")))
{
    Console.Error.WriteLine($"{content} has no remote catalogue: run `dotnet run --project src/content -c Release` first.");
    return 2;
}

using var metadata = JsonDocument.Parse(File.ReadAllBytes(metadataFile));
AssetMetadataStruct[] rows = [.. metadata.RootElement.EnumerateArray().Select(r => new AssetMetadataStruct(
    Guid.Parse(r.GetProperty("id").GetString()!), r.GetProperty("key").GetString(), r.GetProperty("cost").GetInt32()))];
var work = Path.Combine(Path.GetTempPath(), "catalogue-bench", Guid.NewGuid().ToString("N"));

// The headless engine gives the catalogue's workers every core but the main thread's; beside a window they keep to a
// quarter each (the drawing's), so that load is measured too.
var windowWork = CatalogueSettings.DefaultParallelWork(headless: false, Environment.ProcessorCount);
var server = await AvatarServerHost.StartAsync(new AvatarServerOptions
{
    DataFolder = Path.Combine(work, "server"),
    CatalogueFolder = catalogueFolder,
    MetadataFile = metadataFile,
});
var url = server.BaseUrl + "/cdn/Android";
using var http = new HttpClient();
try
{
    BenchTable.Note(string.Create(CultureInfo.InvariantCulture, $"CatalogueBench: {rows.Length} remote assets, {runs} rounds, {Environment.ProcessorCount} cores, {CatalogueSettings.DefaultParallelWork(headless: true, Environment.ProcessorCount)} decode and as many unpack workers headless"));

    // Untimed first passes, so JIT compilation and the server's first requests are not measured.
    await PlainDownload.RunAsync(url, PlainDownload.BundlesOf(Path.Combine(catalogueFolder, "Android", "catalogue_v1.json"), rows.Select(r => r.key!)));
    RunModule(Path.Combine(work, "warmup"), 0, rows);
    await FairReference.RunAsync(url, Path.Combine(work, "warmup-reference"), [.. rows.Select(r => r.key!)], cold: true, http);

    foreach (var count in counts)
    {
        var chosen = rows[..Math.Min(count ?? rows.Length, rows.Length)];
        var keys = chosen.Select(r => r.key!).ToArray();
        var bundles = PlainDownload.BundlesOf(Path.Combine(catalogueFolder, "Android", "catalogue_v1.json"), keys);
        var label = $"{chosen.Length} assets";
        var samples = new Dictionary<string, List<double>>();
        var loads = new Dictionary<string, List<LoadRun>>();
        void Add(string name, double ms) => (samples.TryGetValue(name, out var list) ? list : samples[name] = []).Add(ms);
        void AddLoad(string name, LoadRun run) => (loads.TryGetValue(name, out var list) ? list : loads[name] = []).Add(run);
        for (var round = 0; round < runs; round++)
        {
            var folder = Path.Combine(work, $"{chosen.Length}-{round}");
            Add("plain", (await PlainDownload.RunAsync(url, bundles)).Seconds * 1000);
            Add("reference cold", await FairReference.RunAsync(url, Path.Combine(folder, "reference"), keys, cold: true, http));
            Add("reference warm", await FairReference.RunAsync(url, Path.Combine(folder, "reference"), keys, cold: false, http));
            foreach (var fps in new[] { 60, 0 })
            {
                var cache = Path.Combine(folder, $"module-{fps}");
                AddLoad($"cold {fps}", RunModule(cache, fps, chosen));
                AddLoad($"warm {fps}", RunModule(cache, fps, chosen));
            }

            AddLoad("warm 0 window", RunModule(Path.Combine(folder, "module-0"), 0, chosen, windowWork));
        }

        BenchTable.Row($"{label}: plain download of the same bytes, {PlainDownload.Concurrency} in flight", samples["plain"], "ms");
        BenchTable.Row($"{label}: fair reference, cold (download, verify, cache, unpack, decode)", samples["reference cold"], "ms", "plain", samples["plain"]);
        BenchTable.Row($"{label}: fair reference, warm (read, verify, unpack, decode)", samples["reference warm"], "ms");
        foreach (var cache in new[] { "cold", "warm" })
        {
            var fast = loads[$"{cache} 0"];
            BenchTable.Row($"{label}: module, frames back to back, {cache}", [.. fast.Select(l => l.Seconds * 1000)], "ms", $"reference {cache}", samples[$"reference {cache}"]);
            BenchTable.Row($"{label}: module, frames back to back, {cache}: its downloads and decoding (loading assets start to end)", [.. fast.Select(l => l.DownloadSeconds * 1000)], "ms");
            BenchTable.Row($"{label}: module, frames back to back, {cache}: its initialisation (init assets start to end)", [.. fast.Select(l => l.InitSeconds * 1000)], "ms");
            BenchTable.Row($"{label}: module, frames back to back, {cache}: main-thread CPU time of that initialisation", [.. fast.Select(l => l.InitCpuSeconds * 1000)], "ms");
        }

        BenchTable.Row(
            $"{label}: module, frames back to back, warm, with a window's {windowWork} decode and {windowWork} unpack workers",
            [.. loads["warm 0 window"].Select(l => l.Seconds * 1000)],
            "ms",
            "reference warm",
            samples["reference warm"]);

        var floor = FrameFloor(chosen.Length);
        foreach (var cache in new[] { "cold", "warm" })
        {
            var paced = loads[$"{cache} 60"];
            var frames = paced.Select(l => (double)l.Frames).ToArray();
            BenchTable.Row($"{label}: module at 60 fps, {cache}: frames", frames, "frames", "floor of the loading rules", [floor], string.Create(CultureInfo.InvariantCulture, $"{BenchTable.Median(frames) / floor:0.00} × floor"));
            BenchTable.Row($"{label}: module at 60 fps, {cache}: wall time", [.. paced.Select(l => l.Seconds * 1000)], "ms");
            BenchTable.Row($"{label}: module at 60 fps, {cache}: longest frame (headless)", [.. paced.Select(l => l.LongestFrameMs)], "ms");
            BenchTable.Note($"{label}, {cache}, 60 fps, typical: {ModuleLoad.Describe(paced.OrderBy(l => Math.Abs(l.Seconds - BenchTable.Median(paced.Select(p => p.Seconds)))).First())}");
        }
    }
}
finally
{
    await server.DisposeAsync();
    Directory.Delete(work, recursive: true);
}

return 0;

LoadRun RunModule(string cache, int fps, AssetMetadataStruct[] chosen, int? workers = null)
{
    var result = ModuleLoad.Run(content, cache, url, chosen, fps, workers);
    if (!result.Succeeded || result.Registered != chosen.Length)
    {
        throw new InvalidOperationException($"The module's load registered {result.Registered} of {chosen.Length} assets (result {result.Succeeded}).");
    }

    return result;
}

// The fewest frames the loading rules allow for n downloads: the catalogue opens in a later frame than the one that
// asked; each batch of 35 resumes in a frame after its downloads and then waits one frame more; the initialisation
// waits a frame after the first record and after every 25th, the last group finishing in the frame of its wait.
static double FrameFloor(int n) => n == 0 ? 1 : 1 + (2 * ((n + 34) / 35)) + ((n - 1) / 25) + 1;
