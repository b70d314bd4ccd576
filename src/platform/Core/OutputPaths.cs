namespace MyApp.Platform.Core;

/// <summary>
/// Checks, before long work starts, that a file or folder named on a command line can be written, so a
/// bad path ends the run at once with a reason instead of failing at its very end.
/// </summary>
public static class OutputPaths
{
    /// <summary>Makes sure the folder exists and takes new files, creating it when missing; null when it does, else why not.</summary>
    public static string? PrepareFolder(string path, out bool created)
    {
        created = false;
        if (FullPath(path, out var full) is { } unusable)
        {
            return unusable;
        }

        for (var dir = full; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return $"{dir} is a file, not a folder";
            }

            if (Directory.Exists(dir))
            {
                break;
            }
        }

        try
        {
            created = !Directory.Exists(full);
            Directory.CreateDirectory(full);
            using (new FileStream(Path.Combine(full, ".write-check-" + Guid.NewGuid().ToString("N")), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            created = false;
            return $"{full} cannot be written ({ex.Message})";
        }
    }

    /// <summary>Makes sure a file can be written at the path (its folder is created when missing); null when it can, else why not.</summary>
    public static string? PrepareFile(string path, out bool createdFolder)
    {
        createdFolder = false;
        if (FullPath(path, out var full) is { } unusable)
        {
            return unusable;
        }

        if (Directory.Exists(full))
        {
            return $"{full} is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is not null && PrepareFolder(folder, out createdFolder) is { } reason)
        {
            return reason;
        }

        if (!File.Exists(full))
        {
            return null;
        }

        try
        {
            // Opening for writing without truncating leaves the old file as it is until the new one is written.
            using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{full} cannot be written ({ex.Message})";
        }
    }

    /// <summary>The absolute form of a path; null when it has one, else why the path is not usable.</summary>
    private static string? FullPath(string path, out string full)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = string.Empty;
            return $"'{path}' is not a usable path ({ex.Message})";
        }
    }
}
