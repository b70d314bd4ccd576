using System.Globalization;
using BenchShared;
using WindowBench;

// Frame figures from the desktop app's real window (540 x 960, Xvfb and Mesa under a test machine), each kind of
// run taken in turn with the others and repeated: the idle frame with each anti-aliasing, the frames of the demo
// start and of the online start with the remote content (cold and warm cache, at 60 frames a second), and the
// peak memory against an empty raylib window and the decoded bytes of the remote assets (the online start with the
// reference server inside the app, and with it in a process of its own as deployed, which is the module's). With --before DIR (the output
// folder of another build of the desktop app, an older commit for example) only the start and the online start are
// measured, with the idle frame (FXAA, clothes panel open), for both builds in turn, and the other build is the
// reference; --memory-only keeps to their memory (the built-in start; the online start with every remote asset, cold and
// warm: its peak and what it keeps; then cold again with the server in a process of its own for each build that can; each
// above an empty raylib window taken in the same round) and the frames of a tap that puts on a remote item not worn yet;
// --idle-only to the idle frame with FXAA, drawer closed and clothes panel open.
// Usage: WindowBench [--runs N] [--before DIR [--memory-only | --idle-only]]
if (args is ["--empty-window", var emptyFrames])
{
    return EmptyWindow.Run(int.Parse(emptyFrames, CultureInfo.InvariantCulture));
}

var runs = 3;
string? before = null;
var memoryOnly = false;
var idleOnly = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
    {
        runs = n;
        i++;
    }
    else if (args[i] == "--before" && i + 1 < args.Length && File.Exists(Path.Combine(args[i + 1], "avatar-module.dll")))
    {
        before = Path.GetFullPath(Path.Combine(args[i + 1], "avatar-module.dll"));
        i++;
    }
    else if (args[i] == "--memory-only")
    {
        memoryOnly = true;
    }
    else if (args[i] == "--idle-only")
    {
        idleOnly = true;
    }
    else
    {
        Console.Error.WriteLine("WindowBench [--runs N] [--before DIR with avatar-module.dll [--memory-only | --idle-only]]");
        return 2;
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("WindowBench needs an X display (set DISPLAY, e.g. to an Xvfb server).");
    return 2;
}

if (before is not null)
{
    return idleOnly ? IdleBeforeAndAfter(before, runs) : StartsBeforeAndAfter(before, runs, memoryOnly);
}

var contentFolder = Environment.GetEnvironmentVariable("AVATAR_CONTENT_DIR") is { Length: > 0 } configured ? configured : Path.Combine("build", "content");
if (!Directory.Exists(Path.Combine(contentFolder, "catalogue", "Android")))
{
    Console.Error.WriteLine($"WindowBench needs the generated content in {Path.GetFullPath(contentFolder)} (run from the repository root).");
    return 2;
}

const int IdleFrames = 240;
const int SettleFrames = 60;
var work = Path.Combine(Path.GetTempPath(), "window-bench", Guid.NewGuid().ToString("N"));
string[] modes = ["none", "fxaa", "msaa4"];
var idleP50 = modes.ToDictionary(m => m, _ => new List<double>());
var idleP99 = modes.ToDictionary(m => m, _ => new List<double>());
var panelP50 = new List<double>();
var panelP99 = new List<double>();
var startLongest = new List<double>();
var startMs = new List<double>();
var mockPeak = new List<double>();
var emptyPeak = new List<double>();
var moduleAlonePeak = new List<double>();
var outsideServerPeak = new List<double>();
var load = new[] { "cold", "warm" }.ToDictionary(k => k, _ => (Longest: new List<double>(), Frames: new List<double>(), Peak: new List<double>(), Settled: new List<double>()));
var loadCollections = load.Keys.ToDictionary(k => k, _ => new CollectionSamples());
BenchTable.Note($"WindowBench: {runs} rounds, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
try
{
    for (var round = 0; round < runs; round++)
    {
        foreach (var mode in modes)
        {
            // Idle: the Mock start is over after a few frames; the frames after it and a settling second are the idle ones.
            var idle = WindowRun.Start(work, ["--env", "Mock", "--uncapped", "--anti-aliasing", mode, "--frames", (IdleFrames + 200).ToString(CultureInfo.InvariantCulture)]);
            var from = Math.Max(idle.OnlineFrame, idle.SceneLoadedFrame) + SettleFrames;
            var frames = idle.Frames[from..];
            idleP50[mode].Add(BenchTable.Percentile(frames, 0.5));
            idleP99[mode].Add(BenchTable.Percentile(frames, 0.99));
            if (mode == "fxaa")
            {
                var open = idle.Frames[..(idle.SceneLoadedFrame + 1)];
                startLongest.Add(open.Max());
                startMs.Add(open.Sum());
                mockPeak.Add(idle.PeakBytes / 1048576.0);
            }
        }

        // The full UI: the same idle frames with FXAA and the clothes panel open on its grid (tapped early on).
        const int PanelTap = 30;
        var panel = WindowRun.Start(work, ["--env", "Mock", "--uncapped", "--frames", (IdleFrames + 200).ToString(CultureInfo.InvariantCulture), "--input", $"tap 270,907@{PanelTap}"]);
        var panelFrames = panel.Frames[(Math.Max(PanelTap, Math.Max(panel.OnlineFrame, panel.SceneLoadedFrame)) + SettleFrames)..];
        panelP50.Add(BenchTable.Percentile(panelFrames, 0.5));
        panelP99.Add(BenchTable.Percentile(panelFrames, 0.99));

        // The baseline: this program opening a raylib window of the same size and drawing empty frames.
        emptyPeak.Add(WindowRun.StartEmptyWindow(work, IdleFrames).PeakBytes / 1048576.0);

        // The online start with every remote asset, paced at 60 frames a second like a player's screen.
        var home = Path.Combine(work, $"home-{round}");
        foreach (var cache in new[] { "cold", "warm" })
        {
            var run = WindowRun.Start(work, ["--server-port", "0", "--data", Path.Combine(home, "server"), "--frames", "480"], home);
            if (run.OnlineFrame < 0)
            {
                throw new InvalidOperationException("The online start did not finish within 480 frames.");
            }

            var during = run.Frames[(run.SceneLoadedFrame + 1)..(run.OnlineFrame + 1)];
            load[cache].Longest.Add(during.Max());
            load[cache].Frames.Add(during.Length);
            load[cache].Peak.Add(run.PeakBytes / 1048576.0);
            load[cache].Settled.Add(run.SettledBytes / 1048576.0);
            loadCollections[cache].Add(run);
        }

        // The cold start again with the server in a process of its own, as a deployment has it: the app's peak is then
        // the module's and the host shell's, not a server's that runs on another machine.
        var outside = ColdStartWithOutsideServer(work, Path.Combine(work, $"home-outside-{round}"), AppContext.BaseDirectory, contentFolder, app: null);
        moduleAlonePeak.Add(outside.App);
        outsideServerPeak.Add(outside.Server);
    }
}
finally
{
    if (Directory.Exists(work))
    {
        Directory.Delete(work, recursive: true);
    }
}

foreach (var mode in modes.Where(m => m != "none"))
{
    BenchTable.Row($"idle frame p50, {mode}, uncapped window", idleP50[mode], "ms", "no AA", idleP50["none"]);
    BenchTable.Row($"idle frame p99, {mode}, uncapped window", idleP99[mode], "ms", "no AA", idleP99["none"]);
}

BenchTable.Row("idle frame p50, no AA, uncapped window", idleP50["none"], "ms");
BenchTable.Row("idle frame p50, fxaa, clothes panel open, uncapped window", panelP50, "ms", "drawer closed", idleP50["fxaa"], ratio: $"target ≤ 10 ms ({BenchTable.Ratio(BenchTable.Median(panelP50), BenchTable.Median(idleP50["fxaa"]))})");
BenchTable.Row("idle frame p99, fxaa, clothes panel open, uncapped window", panelP99, "ms", "drawer closed", idleP99["fxaa"], ratio: $"target ≤ 16.7 ms ({BenchTable.Ratio(BenchTable.Median(panelP99), BenchTable.Median(idleP99["fxaa"]))})");
BenchTable.Row("window open to dressed demo avatar: longest frame", startLongest, "ms", ratio: "target ≤ 100 ms");
BenchTable.Row("window open to dressed demo avatar: all frames", startMs, "ms");
foreach (var (cache, figures) in load)
{
    BenchTable.Row($"online start, {cache} cache, window at 60 fps: longest frame", figures.Longest, "ms", ratio: "target ≤ 25 ms");
    BenchTable.Row($"online start, {cache} cache, window at 60 fps: frames", figures.Frames, "frames");
    loadCollections[cache].Rows($"online start, {cache} cache", null);
}

BenchTable.Row("peak memory, all remote assets loaded", load["cold"].Peak, "MB", "built-in assets only (Mock)", mockPeak, ratio: string.Create(CultureInfo.InvariantCulture, $"+{BenchTable.Median(load["cold"].Peak) - BenchTable.Median(mockPeak):0} MB"));
var decoded = DecodedAssetBytes.Of(Path.Combine(contentFolder, "catalogue", "Android")) / 1048576.0;
var aboveEmpty = load["cold"].Peak.Zip(emptyPeak, (peak, empty) => peak - empty).ToList();
BenchTable.Row("peak memory, all remote assets loaded, server inside the app, above an empty raylib window", aboveEmpty, "MB", "decoded asset bytes", [decoded],
    ratio: string.Create(CultureInfo.InvariantCulture, $"{BenchTable.Median(aboveEmpty) / decoded:0.00} × decoded"));
BenchTable.Row("peak memory, all remote assets loaded, server in its own process", moduleAlonePeak, "MB", "server inside the app", load["cold"].Peak,
    ratio: string.Create(CultureInfo.InvariantCulture, $"{BenchTable.Median(moduleAlonePeak) - BenchTable.Median(load["cold"].Peak):+0;-0} MB"));
var moduleAboveEmpty = moduleAlonePeak.Zip(emptyPeak, (peak, empty) => peak - empty).ToList();
BenchTable.Row("peak memory, all remote assets loaded, server in its own process, above an empty raylib window", moduleAboveEmpty, "MB", "decoded asset bytes", [decoded],
    ratio: string.Create(CultureInfo.InvariantCulture, $"{BenchTable.Median(moduleAboveEmpty) / decoded:0.00} × decoded (target ≤ 2 ×)"));
BenchTable.Row("peak memory, built-in assets only (Mock), above an empty raylib window", mockPeak.Zip(emptyPeak, (peak, empty) => peak - empty).ToList(), "MB");
BenchTable.Row("peak memory of the server in its own process", outsideServerPeak, "MB");
BenchTable.Row("peak memory of an empty raylib window, 540x960", emptyPeak, "MB");
BenchTable.Row("resident memory the online start keeps (its last seconds), cold cache", load["cold"].Settled, "MB", "its peak", load["cold"].Peak);
return 0;

// The idle frame with FXAA of another build and of this one, in turn, with the drawer closed and with the clothes panel open.
static int IdleBeforeAndAfter(string beforeApp, int runs)
{
    var work = Path.Combine(Path.GetTempPath(), "window-bench", Guid.NewGuid().ToString("N"));
    const int PanelTap = 30;
    var cases = new (string Name, string[] Input)[] { ("drawer closed", []), ("clothes panel open", ["--input", $"tap 270,907@{PanelTap}"]) };
    var samples = new[] { "before", "now" }.ToDictionary(b => b, _ => cases.SelectMany(c => new[] { $"p50, {c.Name}", $"p99, {c.Name}" }).ToDictionary(f => f, _ => new List<double>()));
    BenchTable.Note($"WindowBench: {runs} rounds of the idle frame of the build in {Path.GetDirectoryName(beforeApp)} and this one, in turn; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    try
    {
        for (var round = 0; round < runs; round++)
        {
            foreach (var (name, input) in cases)
            {
                foreach (var build in new[] { "before", "now" })
                {
                    var run = WindowRun.Start(work, ["--env", "Mock", "--uncapped", "--frames", (IdleFrames + 200).ToString(CultureInfo.InvariantCulture), .. input], app: build == "before" ? beforeApp : null);
                    var frames = run.Frames[(Math.Max(PanelTap, Math.Max(run.OnlineFrame, run.SceneLoadedFrame)) + SettleFrames)..];
                    samples[build][$"p50, {name}"].Add(BenchTable.Percentile(frames, 0.5));
                    samples[build][$"p99, {name}"].Add(BenchTable.Percentile(frames, 0.99));
                }
            }
        }
    }
    finally
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }
    }

    BenchTable.Note($"load average at the end {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    foreach (var figure in samples["now"].Keys)
    {
        BenchTable.Row($"idle frame {figure}, fxaa, uncapped window", samples["now"][figure], "ms", "before", samples["before"][figure]);
    }

    return 0;
}

// The demo start and the online start (cold and warm cache, 60 frames a second) of another build and of this one, in turn,
// with the online start's peak memory above an empty raylib window taken in the same round.
static int StartsBeforeAndAfter(string beforeApp, int runs, bool memoryOnly)
{
    var work = Path.Combine(Path.GetTempPath(), "window-bench", Guid.NewGuid().ToString("N"));
    string[] builds = ["before", "now"];
    string[] figures = ["first frame", "window open to dressed demo avatar: longest frame", "window open to dressed demo avatar: all frames", "online start, cold cache: longest frame", "online start, warm cache: longest frame", "idle frame p50, fxaa, clothes panel open, uncapped window", "idle frame p99, fxaa, clothes panel open, uncapped window", "tap on a remote item not worn yet, after the online start: longest of its frames", "online start, cold cache: longest frame of the second after it", "online start, warm cache: longest frame of the second after it"];
    string[] memory = ["peak memory above an empty raylib window, online start, cold cache", "peak memory above an empty raylib window, online start, warm cache", "resident memory the online start keeps (its last seconds), cold cache, above an empty raylib window",
        "peak memory above an empty raylib window, built-in start (Mock)", "peak memory above an empty raylib window, online start, cold cache, server in its own process"];
    var contentFolder = Environment.GetEnvironmentVariable("AVATAR_CONTENT_DIR") is { Length: > 0 } configured ? configured : Path.Combine("build", "content");
    var beforeFolder = Path.GetDirectoryName(beforeApp)!;

    // Builds that cannot talk to an outside server always run their own inside: their row has no samples.
    var outsideServer = new Dictionary<string, bool> { ["before"] = OutsideServer.Supported(beforeFolder), ["now"] = OutsideServer.Supported(AppContext.BaseDirectory) };
    var samples = builds.ToDictionary(b => b, _ => figures.Concat(memory).ToDictionary(f => f, _ => new List<double>()));
    var collections = builds.ToDictionary(b => b, _ => new[] { "cold", "warm" }.ToDictionary(c => c, _ => new CollectionSamples()));
    BenchTable.Note($"WindowBench: {runs} rounds of the build in {Path.GetDirectoryName(beforeApp)} and this one, in turn");
    try
    {
        for (var round = 0; round < runs; round++)
        {
            var empty = WindowRun.StartEmptyWindow(work, 240).PeakBytes / 1048576.0;
            // The order alternates from round to round, so a load that rises or falls during a round favours neither build.
            foreach (var build in round % 2 == 0 ? builds : builds.Reverse())
            {
                var app = build == "before" ? beforeApp : null;
                var figure = samples[build];
                if (!memoryOnly)
                {
                    var mock = WindowRun.Start(work, ["--env", "Mock", "--frames", "60"], app: app);
                    var open = mock.Frames[..(mock.SceneLoadedFrame + 1)];
                    figure[figures[0]].Add(mock.Frames[0]);
                    figure[figures[1]].Add(open.Max());
                    figure[figures[2]].Add(open.Sum());
                    const int PanelTap = 30;
                    var idle = WindowRun.Start(work, ["--env", "Mock", "--uncapped", "--frames", (IdleFrames + 200).ToString(CultureInfo.InvariantCulture), "--input", $"tap 270,907@{PanelTap}"], app: app);
                    var idleFrames = idle.Frames[(Math.Max(PanelTap, Math.Max(idle.OnlineFrame, idle.SceneLoadedFrame)) + SettleFrames)..];
                    figure[figures[5]].Add(BenchTable.Percentile(idleFrames, 0.5));
                    figure[figures[6]].Add(BenchTable.Percentile(idleFrames, 0.99));
                }

                // The built-in start's peak: the frames after the start, while the idle avatar settles, count too.
                figure[memory[3]].Add((WindowRun.Start(work, ["--env", "Mock", "--frames", "300"], app: app).PeakBytes / 1048576.0) - empty);
                if (outsideServer[build])
                {
                    var outside = ColdStartWithOutsideServer(work, Path.Combine(work, $"home-outside-{build}-{round}"), app is null ? AppContext.BaseDirectory : beforeFolder, contentFolder, app);
                    figure[memory[4]].Add(outside.App - empty);
                }

                var home = Path.Combine(work, $"home-{build}-{round}");
                foreach (var (cache, name, peak) in new[] { ("cold", figures[3], memory[0]), ("warm", figures[4], memory[1]) })
                {
                    var run = WindowRun.Start(work, ["--server-port", "0", "--data", Path.Combine(home, "server"), "--frames", "480"], home, app);
                    if (run.OnlineFrame < 0)
                    {
                        throw new InvalidOperationException($"The online start ({cache} cache) did not finish within 480 frames.");
                    }

                    figure[name].Add(run.Frames[(run.SceneLoadedFrame + 1)..(run.OnlineFrame + 1)].Max());
                    figure[figures[cache == "cold" ? 8 : 9]].Add(run.Frames[(run.OnlineFrame + 1)..Math.Min(run.Frames.Length, run.OnlineFrame + 61)].Max());
                    figure[peak].Add((run.PeakBytes / 1048576.0) - empty);
                    if (cache == "cold")
                    {
                        figure[memory[2]].Add((run.SettledBytes / 1048576.0) - empty);
                    }

                    collections[build][cache].Add(run);
                }

                // Once the online start is over (warm cache): the clothes panel opened, then a tap on the navy tee of its
                // second row, a remote item nobody wears at the start, which goes on the avatar in that frame or the next.
                const int PanelAt = 240, ItemAt = 300;
                var tap = WindowRun.Start(work, ["--server-port", "0", "--data", Path.Combine(home, "server"), "--frames", "330", "--input", $"tap 270,907@{PanelAt}", "--input", $"tap 76,800@{ItemAt}"], home, app);
                if (tap.OnlineFrame < 0 || tap.OnlineFrame >= PanelAt)
                {
                    throw new InvalidOperationException($"The online start ended at frame {tap.OnlineFrame}, not before the clothes panel's tap at {PanelAt}.");
                }

                figure[figures[7]].Add(tap.Frames[ItemAt..(ItemAt + 4)].Max());
            }
        }
    }
    finally
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }
    }

    foreach (var figure in figures.Where(f => samples["now"][f].Count > 0))
    {
        BenchTable.Row(figure, samples["now"][figure], "ms", "before", samples["before"][figure]);
    }

    foreach (var cache in new[] { "cold", "warm" })
    {
        collections["now"][cache].Rows($"online start, {cache} cache", collections["before"][cache]);
    }

    if (!outsideServer["before"] && outsideServer["now"])
    {
        // The other build always starts its server inside the app: this one's start with the server apart is set against its own with it inside.
        BenchTable.Row(memory[4], samples["now"][memory[4]], "MB", "server inside the app", samples["now"][memory[0]],
            ratio: BenchTable.Ratio(BenchTable.Median(samples["now"][memory[4]]), BenchTable.Median(samples["now"][memory[0]]), "more", "less"));
    }

    foreach (var figure in memory.Where(f => samples["now"][f].Count > 0 && samples["before"][f].Count > 0))
    {
        BenchTable.Row(figure, samples["now"][figure], "MB", "before", samples["before"][figure],
            ratio: BenchTable.Ratio(BenchTable.Median(samples["now"][figure]), BenchTable.Median(samples["before"][figure]), "more", "less"));
    }

    return 0;
}

// One cold online start of the app with the reference server of the same build in a process of its own; both peaks in MB.
static (double App, double Server) ColdStartWithOutsideServer(string work, string home, string appFolder, string contentFolder, string? app)
{
    using var server = OutsideServer.Start(appFolder, contentFolder, Path.Combine(home, "server"));
    var run = WindowRun.Start(work, ["--server-url", server.Url, "--frames", "480"], home, app);
    if (run.OnlineFrame < 0)
    {
        throw new InvalidOperationException("The online start with the server in its own process did not finish within 480 frames.");
    }

    server.Dispose();
    return (run.PeakBytes / 1048576.0, server.PeakBytes / 1048576.0);
}
