using System.Globalization;
using System.Text.Json;
using CatalogueBench;
using MyApp.Catalogue;
using MyApp.Scenes;
using MyApp.Server;

// Loads every remote asset of the generated content through the module over loopback, cold and warm, and compares it
// with a plain HttpClient download of the same bytes at the same concurrency. Usage: CatalogueBench [--runs N] [--content DIR]
var runs = 5;
var content = (string?)null;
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
        default:
            Console.Error.WriteLine("CatalogueBench [--runs N] [--content DIR]");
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
var bundles = PlainDownload.BundlesOf(Path.Combine(catalogueFolder, "Android", "catalogue_v1.json"), rows.Select(r => r.key!));
var work = Path.Combine(Path.GetTempPath(), "catalogue-bench", Guid.NewGuid().ToString("N"));
var server = await AvatarServerHost.StartAsync(new AvatarServerOptions
{
    DataFolder = Path.Combine(work, "server"),
    CatalogueFolder = catalogueFolder,
    MetadataFile = metadataFile,
});
var url = server.BaseUrl + "/cdn/Android";
try
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rows.Length} remote assets, {bundles.Count} bundles, {bundles.Sum(b => new FileInfo(Path.Combine(catalogueFolder, "Android", b)).Length) / 1024} KiB, {runs} runs each, {Environment.ProcessorCount} cores"));

    // Untimed first passes, so JIT compilation and the server's first requests are not measured.
    await PlainDownload.RunAsync(url, bundles);
    RunModule(Path.Combine(work, "warmup"), 0);

    var plain = new List<double>();
    for (var run = 0; run < runs; run++)
    {
        plain.Add((await PlainDownload.RunAsync(url, bundles)).Seconds);
    }

    var plainMedian = Median(plain);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"plain HttpClient, {PlainDownload.Concurrency} in flight: median {plainMedian * 1000:0.0} ms (min {plain.Min() * 1000:0.0} ms)"));
    foreach (var fps in new[] { 60, 0 })
    {
        var cold = new List<LoadRun>();
        var warm = new List<LoadRun>();
        for (var run = 0; run < runs; run++)
        {
            var cache = Path.Combine(work, $"cache-{fps}-{run}");
            cold.Add(RunModule(cache, fps));
            warm.Add(RunModule(cache, fps));
        }

        var label = fps > 0 ? $"module at {fps} fps" : "module, frames back to back";
        Report(label + ", cold", cold, plainMedian);
        Report(label + ", warm", warm, plainMedian);
    }
}
finally
{
    await server.DisposeAsync();
    Directory.Delete(work, recursive: true);
}

return 0;

LoadRun RunModule(string cache, int fps)
{
    var result = ModuleLoad.Run(content, cache, url, rows, fps);
    if (!result.Succeeded || result.Registered != rows.Length)
    {
        throw new InvalidOperationException($"The module's load registered {result.Registered} of {rows.Length} assets (result {result.Succeeded}).");
    }

    return result;
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

static void Report(string label, List<LoadRun> loads, double plainSeconds)
{
    var median = Median(loads.Select(l => l.Seconds));
    var typical = loads.OrderBy(l => Math.Abs(l.Seconds - median)).First();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label,-36} median {median * 1000:0.0} ms = {median / plainSeconds:0.00} x plain; longest frame over all runs {loads.Max(l => l.LongestFrameMs):0.0} ms; typical: {ModuleLoad.Describe(typical)}"));
}
