using MyApp.Module.Tests.TestSupport;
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
        ContentBuilderRun.Build(root, folder);
        return IsComplete(folder)
            ? folder
            : throw new InvalidOperationException($"The content builder ran but {folder} is not complete.");
    }

    private static bool IsComplete(string folder) =>
        File.Exists(System.IO.Path.Combine(folder, "catalogue", "Android", "catalogue_v1.hash"))
        && File.Exists(System.IO.Path.Combine(folder, "metadata.json"))
        && File.Exists(System.IO.Path.Combine(folder, "types", "top.json"));
}
