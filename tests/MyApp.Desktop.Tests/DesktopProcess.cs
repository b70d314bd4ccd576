using System.Diagnostics;
using MyApp.Platform.Testing;

namespace MyApp.Desktop.Tests;

/// <summary>The desktop app as a child process: its output and error lines as they come, and a writable standard input.</summary>
/// <remarks>
/// Every wait's limit is stretched by the wall-time scale of the test run (<see cref="FrameDriver.WallTimeScale"/>):
/// the app paces its frames to the clock and its online start downloads and decodes in wall time, so on a machine
/// shared with other test runs the same frames take several times as long. A wait whose line comes, or whose app exits,
/// still ends at once.
/// </remarks>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];
    private readonly List<string> error = [];
    private readonly object gate = new();

    private DesktopProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(output, e.Data);
        process.ErrorDataReceived += (_, e) => Add(error, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Output => Snapshot(output);

    public IReadOnlyList<string> Error => Snapshot(error);

    /// <summary>Everything the run wrote, standard output then standard error.</summary>
    public string AllText => string.Join('\n', Output) + "\n" + string.Join('\n', Error);

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public static DesktopProcess Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>Starts the app with extra environment variables.</summary>
    public static DesktopProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "avatar-module.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new DesktopProcess(Process.Start(start)!);
    }

    /// <summary>Runs to the end with standard input closed at once.</summary>
    public static DesktopProcess Run(params string[] args)
    {
        var run = Start(args);
        run.CloseInput();
        run.WaitForExit(TimeSpan.FromMinutes(2));
        return run;
    }

    public void WriteLine(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public void CloseInput() => process.StandardInput.Close();

    public string WaitForOutput(Func<string, bool> match, TimeSpan limit) => WaitFor(output, match, limit, "standard output");

    public string WaitForError(Func<string, bool> match, TimeSpan limit) => WaitFor(error, match, limit, "standard error");

    /// <summary>Waits until the output so far meets a condition, showing each new state of it to an observer first.</summary>
    public void WaitUntil(Func<IReadOnlyList<string>, bool> condition, TimeSpan limit, Action<IReadOnlyList<string>>? observe = null)
    {
        var deadline = DateTime.UtcNow + Scaled(limit);
        while (true)
        {
            var lines = Output;
            observe?.Invoke(lines);
            if (condition(lines))
            {
                return;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || process.HasExited)
            {
                throw new TimeoutException("The output did not come.\n" + AllText);
            }

            lock (gate)
            {
                if (Output.Count == lines.Count)
                {
                    Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
            }
        }
    }

    public void WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(Scaled(limit)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The desktop app did not exit.\n" + AllText);
        }

        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    /// <summary>A wait's limit on this run: the limit times the run's wall-time scale.</summary>
    internal static TimeSpan Scaled(TimeSpan limit) => limit * FrameDriver.WallTimeScale;

    private string WaitFor(List<string> lines, Func<string, bool> match, TimeSpan limit, string streamName)
    {
        var deadline = DateTime.UtcNow + Scaled(limit);
        lock (gate)
        {
            while (true)
            {
                var found = lines.FirstOrDefault(match);
                if (found is not null)
                {
                    return found;
                }

                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || (process.HasExited && !Monitor.Wait(gate, TimeSpan.FromMilliseconds(200))))
                {
                    throw new TimeoutException($"No matching line on {streamName}.\n" + string.Join('\n', output) + "\n" + string.Join('\n', error));
                }

                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    private List<string> Snapshot(List<string> lines)
    {
        lock (gate)
        {
            return [.. lines];
        }
    }
}
