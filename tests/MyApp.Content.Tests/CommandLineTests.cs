/*
 * Runs the built avatar-content.dll as a separate process and checks its exit code and both output
 * streams when the output folder cannot be created. One case puts the folder beneath an ordinary
 * file, the other beneath /proc, so the tests expect a Linux system.
 */
using System.Diagnostics;
using MyApp.Content.Tests.Support;

namespace MyApp.Content.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("under-a-file", "is a file, not a folder")]
    [InlineData("/proc", "cannot be written")]
    public void An_output_folder_that_cannot_be_written_ends_the_build_with_code_2_and_the_reason(string parent, string reason)
    {
        var temp = TestPaths.NewTempFolder();
        var blocker = Path.Combine(temp, "under-a-file");
        File.WriteAllText(blocker, "not a folder");
        var output = Path.Combine(parent == "/proc" ? parent : blocker, "content");

        var (code, stdout, stderr) = RunBuilder("--out", output);

        Assert.Equal(2, code);
        Assert.StartsWith($"Cannot write the content to {output}: ", stderr, StringComparison.Ordinal);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.Empty(stdout);
        // The file in the way must survive the failed build with its content intact.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        Directory.Delete(temp, recursive: true);
    }

    private static (int Code, string Stdout, string Stderr) RunBuilder(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "avatar-content.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read; reading them
        // one after the other could block both processes once a pipe fills.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr);
    }
}
