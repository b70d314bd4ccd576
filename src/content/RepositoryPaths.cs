/*
 * Locates the repository by walking up to the folder that holds the solution file, and builds the
 * default definition and output paths from that root.
 */
namespace MyApp.Content;

/// <summary>Finds the repository root (the folder holding AvatarModule.slnx) from a starting folder upwards.</summary>
internal static class RepositoryPaths
{
    public const string SolutionFile = "AvatarModule.slnx";

    public static string? FindRoot(string start)
    {
        // Tests the start folder itself first; Parent is null at the top, which ends the search.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    public static string DefinitionPath(string root) => Path.Combine(root, "src", "content", "definition", "content.json");

    public static string DefaultOutput(string root) => Path.Combine(root, "build", "content");
}
