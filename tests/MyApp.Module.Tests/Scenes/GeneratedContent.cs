using MyApp.Module.Tests.TestSupport;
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

        ContentBuilderRun.Build(root, folder);
        if (!IsComplete(folder))
        {
            throw new InvalidOperationException($"The content builder ran but {folder} is not complete.");
        }

        return folder;
    }

    private static bool IsComplete(string folder) =>
        File.Exists(System.IO.Path.Combine(folder, "avatar", "avatar.glb"))
        && File.Exists(System.IO.Path.Combine(folder, "avatar", "bones_order.json"))
        && File.Exists(System.IO.Path.Combine(folder, "starting", "starting_assets.json"));
}
