using System.Diagnostics;
using System.Text;

namespace MyApp.Samples.Tests;

/// <summary>A finished outside process: its exit code and what it wrote.</summary>
public sealed record Command(int ExitCode, string Output, string Errors)
{
    /// <summary>Runs a program to its end (killed after the limit) with extra environment variables.</summary>
    public static Command Run(string program, IEnumerable<string> args, string workingDirectory, TimeSpan limit, IDictionary<string, string>? environment = null)
    {
        using var process = Start(program, args, workingDirectory, environment);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Command(-1, output.ToString(), errors + $"\n(killed after {limit.TotalSeconds:0} s)");
        }

        process.WaitForExit();
        return new Command(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Starts a program with its standard streams redirected.</summary>
    public static Process Start(string program, IEnumerable<string> args, string workingDirectory, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        // The test host's own MSBuild settings would leak into the builds the tests start.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH" })
        {
            start.Environment.Remove(name);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
    }

    /// <summary>Everything the process wrote, for assertion messages.</summary>
    public override string ToString() => $"exit {ExitCode}\n--- output ---\n{Output}\n--- errors ---\n{Errors}";

    private static void Append(StringBuilder text, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }
}
