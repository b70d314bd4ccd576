using System.Diagnostics;

namespace WindowBench;

/// <summary>
/// The reference server in a process of its own, as a deployment has it (another machine, not the player's): the
/// desktop app talks to it with --server-url, so the app's peak memory is the module's and the host shell's alone.
/// Started from a build's own folder (avatar-server.dll beside avatar-module.dll) on a free loopback port.
/// </summary>
internal sealed class OutsideServer : IDisposable
{
    private readonly Process process;
    private readonly Task<string> error;
    private long peakBytes;
    private bool stopped;

    private OutsideServer(Process process, string url, Task<string> error)
    {
        this.process = process;
        Url = url;
        this.error = error;
    }

    public string Url { get; }

    /// <summary>The server's own peak resident memory so far (the kernel keeps the high-water mark).</summary>
    public long PeakBytes => stopped ? peakBytes : Math.Max(peakBytes, WindowRun.Resident(process.Id).High);

    /// <summary>Whether the desktop app in this folder can talk to an outside server (older builds always start their own).</summary>
    public static bool Supported(string appFolder)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(appFolder, "avatar-module.dll"));
        start.ArgumentList.Add("--help");
        using var help = Process.Start(start)!;
        var text = help.StandardOutput.ReadToEnd();
        help.WaitForExit();
        return File.Exists(Path.Combine(appFolder, "avatar-server.dll")) && text.Contains("--server-url", StringComparison.Ordinal);
    }

    /// <summary>Starts the server of the build in <paramref name="appFolder"/> with the generated content; waits until it listens.</summary>
    public static OutsideServer Start(string appFolder, string contentFolder, string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(appFolder, "avatar-server.dll"));
        foreach (var arg in new[]
        {
            "--urls", "http://127.0.0.1:0", "--data", dataFolder,
            "--metadata", Path.GetFullPath(Path.Combine(contentFolder, "metadata.json")),
            "--catalogue", Path.GetFullPath(Path.Combine(contentFolder, "catalogue")),
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        const string Listening = "avatar-server listening on ";
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { } first || !first.StartsWith(Listening, StringComparison.Ordinal))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new InvalidOperationException($"The outside server did not start: {(line.IsCompleted ? line.Result : "no answer in 60 s")} {error.Result}");
        }

        // The rest of its standard output is read so that it never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        return new OutsideServer(process, first[Listening.Length..].Trim(), error);
    }

    public void Dispose()
    {
        if (stopped)
        {
            return;
        }

        peakBytes = PeakBytes;
        stopped = true;
        if (!process.HasExited)
        {
            // SIGTERM lets it stop as it would under a service manager; a kill is the fallback.
            using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false }))
            {
                term?.WaitForExit();
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        _ = error.Wait(TimeSpan.FromSeconds(5));
        process.Dispose();
    }
}
