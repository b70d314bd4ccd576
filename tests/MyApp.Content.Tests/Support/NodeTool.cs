/*
 * Starts command-line tools and returns their exit code with their collected output. Validate
 * builds on Run: it first installs the validator package if its folder is missing, then runs the
 * script on the given folder. IsInstalled lets tests be skipped where the tools are absent from
 * PATH.
 */
using System.Diagnostics;

namespace MyApp.Content.Tests.Support;

/// <summary>Runs node and npm for the validator script.</summary>
internal static class NodeTool
{
    public static bool IsInstalled { get; } = Exists("node") && Exists("npm");

    public static (int ExitCode, string Output) Run(string tool, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        // Both streams are read while the process runs; waiting first could hang, because a child
        // blocks once a redirected pipe is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Validates every glTF file below a folder; installs the pinned validator first when it is missing.</summary>
    public static (int ExitCode, string Output) Validate(string folder)
    {
        // Check and install share one lock so that tests running in parallel in this process do
        // not start two installs in the same folder.
        lock (InstallLock)
        {
            if (!Directory.Exists(Path.Combine(TestPaths.Validator, "node_modules", "gltf-validator")))
            {
                var (code, output) = Run("npm", TestPaths.Validator, "ci", "--no-audit", "--no-fund");
                if (code != 0)
                {
                    throw new InvalidOperationException("npm ci failed in src/content/validate:\n" + output);
                }
            }
        }

        return Run("node", TestPaths.Validator, "validate.mjs", folder);
    }

    private static readonly object InstallLock = new();

    private static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
