namespace MyApp.Scenes;

/// <summary>
/// Finds the generated content: a setting, else the content a package put next to the program, else the build
/// output beside the solution, else next to the program.
/// </summary>
internal static class ContentLocator
{
    public const string ContentFolderVariable = "AVATAR_CONTENT_DIR";

    public static string FindContentFolder()
    {
        var configured = Environment.GetEnvironmentVariable(ContentFolderVariable);
        return !string.IsNullOrWhiteSpace(configured)
            ? Path.GetFullPath(configured)
            : FindContentFolder(AppContext.BaseDirectory);
    }

    /// <summary>The content for a program in the given folder, when no setting names it.</summary>
    internal static string FindContentFolder(string programFolder)
    {
        // A program built against the packages carries its own copy, which wins over a checkout it may sit in.
        var besideProgram = Path.Combine(programFolder, "content");
        if (Directory.Exists(Path.Combine(besideProgram, "avatar")))
        {
            return besideProgram;
        }

        var root = FindRepositoryRoot(programFolder);
        return root is not null
            ? Path.Combine(root, "build", "content")
            : besideProgram;
    }

    /// <summary>The nearest folder at or above the start that holds the solution file, or null.</summary>
    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AvatarModule.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
