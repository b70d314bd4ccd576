using System.Diagnostics;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Remote;

/// <summary>
/// The generated content with its remote catalogue: the repository's build/content when the content builder has
/// written it there, otherwise a fresh build into a temporary folder (so other tests reading build/content are undisturbed).
/// </summary>
internal static class GeneratedRemoteContent
{
    private static readonly Lazy<string> Folder = new(Locate, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Path => Folder.Value;

    public static string CatalogueFolder => System.IO.Path.Combine(Path, "catalogue");

    public static string MetadataFile => System.IO.Path.Combine(Path, "metadata.json");

    private static string Locate()
    {
        var root = ContentLocator.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("The tests run outside the repository: no AvatarModule.slnx above " + AppContext.BaseDirectory);
        var built = System.IO.Path.Combine(root, "build", "content");
        if (IsComplete(built))
        {
            return built;
        }

        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "avatar-remote-content", Guid.NewGuid().ToString("N"));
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

        return process.ExitCode == 0 && IsComplete(folder)
            ? folder
            : throw new InvalidOperationException($"The content builder failed ({process.ExitCode}):\n{output.Result}\n{error.Result}");
    }

    private static bool IsComplete(string folder) =>
        File.Exists(System.IO.Path.Combine(folder, "catalogue", "Android", "catalogue_v1.hash"))
        && File.Exists(System.IO.Path.Combine(folder, "metadata.json"))
        && File.Exists(System.IO.Path.Combine(folder, "types", "top.json"));
}
