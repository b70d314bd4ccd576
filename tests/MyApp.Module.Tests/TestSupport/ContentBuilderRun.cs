/*
 * Starts a dotnet child process with its working directory at the repository root, waits for it,
 * and turns a timeout or a non-zero exit code into an exception, so a caller that gets past Build
 * knows the run ended with code zero.
 */
using System.Diagnostics;

namespace MyApp.Module.Tests.TestSupport;

/// <summary>Runs the repository's content builder into a folder, as the test script does, for fixtures that need generated content.</summary>
internal static class ContentBuilderRun
{
    public static void Build(string repositoryRoot, string outFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "run", "--project", Path.Combine("src", "content"), "-c", "Release", "--", "--out", outFolder })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs: a child that fills a redirected pipe
        // nobody reads would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The content builder did not finish within ten minutes.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"The content builder failed ({process.ExitCode}):\n{output.Result}\n{error.Result}");
        }
    }
}
