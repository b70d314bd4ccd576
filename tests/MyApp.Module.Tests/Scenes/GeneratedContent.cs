using System.Diagnostics;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Scenes;

/// <summary>
/// The generated content folder of the repository (build/content), made by running the content builder once when
/// it is missing, so the tests pass from the test command alone.
/// </summary>
internal static class GeneratedContent
{
    private static readonly Lazy<string> Folder = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Path => Folder.Value;

    private static string Generate()
    {
        var root = ContentLocator.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("The tests run outside the repository: no AvatarModule.slnx above " + AppContext.BaseDirectory);
        var folder = System.IO.Path.Combine(root, "build", "content");
        if (IsComplete(folder))
        {
            return folder;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "run", "--project", System.IO.Path.Combine("src", "content"), "-c", "Release", "--", "--out", folder })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The content builder did not finish within ten minutes.");
        }

        if (process.ExitCode != 0 || !IsComplete(folder))
        {
            throw new InvalidOperationException($"The content builder failed ({process.ExitCode}):\n{output.Result}\n{error.Result}");
        }

        return folder;
    }

    private static bool IsComplete(string folder) =>
        File.Exists(System.IO.Path.Combine(folder, "avatar", "avatar.glb"))
        && File.Exists(System.IO.Path.Combine(folder, "avatar", "bones_order.json"))
        && File.Exists(System.IO.Path.Combine(folder, "starting", "starting_assets.json"));
}
