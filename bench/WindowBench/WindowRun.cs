using System.Diagnostics;
using System.Globalization;
using BenchShared;

namespace WindowBench;

/// <summary>
/// One run of the desktop app in its real window (540 x 960) with a frame-time record: every frame's milliseconds,
/// the frames in which the module told the host "GameSceneLoaded" and "OnlineModeLoadSuccess", and the process's
/// peak resident memory (sampled from /proc while it runs; the kernel keeps the high-water mark), and the resident
/// memory its last seconds settle at (what it keeps once its start and loads are over).
/// </summary>
internal sealed class WindowRun
{
    private WindowRun(double[] frames, int sceneLoadedFrame, int onlineFrame, (long Peak, long Settled) memory, Collections[]? collections = null)
    {
        Frames = frames;
        SceneLoadedFrame = sceneLoadedFrame;
        OnlineFrame = onlineFrame;
        PeakBytes = memory.Peak;
        SettledBytes = memory.Settled;
        FrameCollections = collections;
    }

    public double[] Frames { get; }

    /// <summary>Each frame's garbage collections, or none when the build's frame record does not carry them (an older one).</summary>
    public Collections[]? FrameCollections { get; }

    /// <summary>Index of the frame that ended the demo start (the avatar dressed in its default state), or -1.</summary>
    public int SceneLoadedFrame { get; }

    /// <summary>Index of the frame that told the host the online start succeeded, or -1.</summary>
    public int OnlineFrame { get; }

    public long PeakBytes { get; }

    /// <summary>The median resident size from 2.5 s to 0.5 s before the process ended (its closing frames, before it exits).</summary>
    public long SettledBytes { get; }

    /// <param name="app">The desktop app to run (avatar-module.dll); none means the one built beside this benchmark.</param>
    public static WindowRun Start(string workFolder, IEnumerable<string> args, string? dataHome = null, string? app = null)
    {
        Directory.CreateDirectory(workFolder);
        var record = Path.Combine(workFolder, $"frames-{Guid.NewGuid():N}.txt");
        var start = DotnetStart(app ?? Path.Combine(AppContext.BaseDirectory, "avatar-module.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--frame-times");
        start.ArgumentList.Add(record);
        if (dataHome is not null)
        {
            // The content cache lives under the local data folder: a fresh one is a cold cache.
            start.Environment["XDG_DATA_HOME"] = dataHome;
        }

        var peak = RunSampled(start, "The desktop app");
        var lines = File.ReadAllLines(record);
        File.Delete(record);
        var frames = new double[lines.Length];
        var collections = new Collections[lines.Length];
        var anyCollections = false;
        int sceneLoaded = -1, online = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var tab = lines[i].IndexOf('\t', StringComparison.Ordinal);
            frames[i] = double.Parse(tab < 0 ? lines[i] : lines[i][..tab], CultureInfo.InvariantCulture);
            if (Collections.TryParse(lines[i][(lines[i].LastIndexOf('\t') + 1)..], out collections[i]))
            {
                anyCollections = true;
            }

            if (tab >= 0 && sceneLoaded < 0 && lines[i].Contains("sendInfo:GameSceneLoaded", StringComparison.Ordinal))
            {
                sceneLoaded = i;
            }

            if (tab >= 0 && online < 0 && lines[i].Contains("sendInfo:OnlineModeLoadSuccess", StringComparison.Ordinal))
            {
                online = i;
            }
        }

        return new WindowRun(frames, sceneLoaded, online, peak, anyCollections ? collections : null);
    }

    /// <summary>This program opening an empty raylib window of the app's size for some frames: only its peak memory counts.</summary>
    public static WindowRun StartEmptyWindow(string workFolder, int frames)
    {
        Directory.CreateDirectory(workFolder);
        var start = DotnetStart(Path.Combine(AppContext.BaseDirectory, "WindowBench.dll"));
        start.ArgumentList.Add("--empty-window");
        start.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        return new WindowRun([], -1, -1, RunSampled(start, "The empty window"));
    }

    private static ProcessStartInfo DotnetStart(string assemblyPath)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assemblyPath);
        return start;
    }

    // Runs the process to its end, sampling its peak and its present resident memory; fails on a non-zero exit or after 3 minutes.
    private static (long Peak, long Settled) RunSampled(ProcessStartInfo start, string what)
    {
        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peak = 0;
        var resident = new List<(double Seconds, long Bytes)>();
        var limit = Stopwatch.StartNew();
        while (!process.WaitForExit(20))
        {
            var (high, now) = Resident(process.Id);
            peak = Math.Max(peak, high);
            if (now > 0)
            {
                resident.Add((limit.Elapsed.TotalSeconds, now));
            }

            if (limit.Elapsed > TimeSpan.FromMinutes(3))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{what} did not finish its frames within 3 minutes.");
            }
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{what} exited with {process.ExitCode}: {error.Result}{output.Result}");
        }

        var end = resident.Count > 0 ? resident[^1].Seconds : 0;
        var closing = resident.Where(r => r.Seconds >= end - 2.5 && r.Seconds <= end - 0.5).Select(r => (double)r.Bytes).ToArray();
        return (peak, closing.Length > 0 ? (long)BenchTable.Percentile(closing, 0.5) : 0);
    }

    // The high-water mark and the present resident size, in bytes (zeros once the process has gone).
    internal static (long High, long Now) Resident(int pid)
    {
        long high = 0, now = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    high = Kilobytes(line) * 1024;
                }
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    now = Kilobytes(line) * 1024;
                }
            }
        }
        catch (IOException)
        {
            // The process ended between two samples.
        }

        return (high, now);
    }

    private static long Kilobytes(string line) => long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The collections that ended in one frame, as the desktop app's frame record gives them ("gc:1/1/0:4.2").</summary>
    public readonly record struct Collections(int All, int Gen1OrDeeper, int Gen2, double PauseMilliseconds)
    {
        public static bool TryParse(string text, out Collections collections)
        {
            collections = default;
            var parts = text.StartsWith("gc:", StringComparison.Ordinal) ? text[3..].Split(':') : [];
            var counts = parts.Length == 2 ? parts[0].Split('/') : [];
            if (counts.Length != 3
                || !int.TryParse(counts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var all)
                || !int.TryParse(counts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var deeper)
                || !int.TryParse(counts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var gen2)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pause))
            {
                return false;
            }

            collections = new Collections(all, deeper, gen2, pause);
            return true;
        }
    }
}
