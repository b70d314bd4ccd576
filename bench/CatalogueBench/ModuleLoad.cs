using System.Diagnostics;
using System.Globalization;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Backends;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;
using MyApp.Scenes;

namespace CatalogueBench;

/// <summary>
/// The module's remote load as the online start runs it: the real game scene on a headless engine stepping frames on
/// the wall clock (paced to a frame rate, or back to back), then LoadMetadataAssetsInParallel over loopback.
/// </summary>
internal static class ModuleLoad
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>Runs one load; workers, when given, sets the catalogue's parallel decodes and unpacks (else the headless engine's own).</summary>
    public static LoadRun Run(string contentFolder, string cacheFolder, string url, AssetMetadataStruct[] rows, int framesPerSecond, int? workers = null)
    {
        var log = new EngineLog { WriteToConsole = false };
        var lines = new List<(double At, double Cpu, string Text)>();
        var clock = new Stopwatch();
        log.LineWritten += (level, text) =>
        {
            // The timing lines are written on the main thread, so its CPU time read here brackets the phases.
            if (level == LogLevel.Info && text.Contains(" assets ", StringComparison.Ordinal))
            {
                lines.Add((clock.Elapsed.TotalSeconds, ThreadCpu.Seconds(), text));
            }
        };

        using var engine = new Engine(new HeadlessBackend(), new SystemClock(), log);
        ContentCatalogue.Install(engine, new CatalogueSettings { CacheFolder = cacheFolder, MaxParallelDecodes = workers, MaxParallelUnpacks = workers });
        ModuleScenes.Start(engine, new ModuleSettings { ContentFolder = contentFolder, EnableModuleLogging = true });
        for (var frame = 0; frame < 600 && EngineObject.FindObjectOfType<AssetsDataManager>() is null; frame++)
        {
            engine.Step();
        }

        var loader = EngineObject.FindObjectOfType<AssetsDataManager>() ?? throw new InvalidOperationException("The game scene has no AssetsDataManager.");
        for (var frame = 0; frame < 30; frame++)
        {
            engine.Step();
        }

        var period = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
        var frames = 0;
        var longest = 0.0;
        var longestInit = 0.0;
        var frameClock = new Stopwatch();
        clock.Start();
        var load = loader.LoadMetadataAssetsInParallel(rows, url);
        while (!load.IsCompleted)
        {
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException($"The load did not finish within {Limit.TotalMinutes} minutes.");
            }

            var initialising = lines.Any(l => l.Text.EndsWith("init assets start", StringComparison.Ordinal));
            frameClock.Restart();
            engine.Step();
            var ms = frameClock.Elapsed.TotalMilliseconds;
            frames++;
            longest = Math.Max(longest, ms);
            if (initialising)
            {
                longestInit = Math.Max(longestInit, ms);
            }

            // A paced loop sleeps out the rest of its frame; back to back the next frame starts at once, as the app's
            // uncapped window runs them. (Waiting for work posted from other threads cost up to a millisecond at every
            // frame the loading rules wait for, where nothing is posted: the rules ask for a frame, not for time.)
            var rest = period - frameClock.Elapsed;
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var succeeded = load.GetAwaiter().GetResult();
        var registered = rows.Count(r => RuntimeAssetsManager.Singleton!.IsAssetAllreadyLoaded(r.id) || SkyboxAssetsHandler.Singleton!.GetBgAssetByAssetGuid(r.id) is not null);
        (double At, double Cpu, string Text) Line(string suffix) => lines.FirstOrDefault(l => l.Text.EndsWith(suffix, StringComparison.Ordinal));
        return new LoadRun(
            seconds,
            Line("loading assets end").At - Line("loading assets start").At,
            Line("init assets end").At - Line("init assets start").At,
            Line("init assets end").Cpu - Line("init assets start").Cpu,
            frames,
            longest,
            longestInit,
            succeeded,
            registered);
    }

    public static string Describe(LoadRun run) => string.Create(
        CultureInfo.InvariantCulture,
        $"{run.Seconds * 1000,8:0.0} ms (download {run.DownloadSeconds * 1000:0.0} ms, init {run.InitSeconds * 1000:0.0} ms, {run.InitCpuSeconds * 1000:0.0} ms of it main-thread CPU), {run.Frames} frames, longest frame {run.LongestFrameMs:0.0} ms (init {run.LongestInitFrameMs:0.0} ms)");
}
