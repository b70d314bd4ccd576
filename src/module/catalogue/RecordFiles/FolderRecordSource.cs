/*
 * Serves record files from one root folder. Both lookups turn the relative path into a full one
 * through the same normalising step, so a path that step refuses is reported as not found and
 * never reaches the disk.
 */
namespace MyApp.Catalogue.RecordFiles;

/// <summary>Record files in a folder on disk, such as the generated content folder.</summary>
internal sealed class FolderRecordSource : IRecordFileSource
{
    public FolderRecordSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The folder every path is relative to.</summary>
    public string Root { get; }

    public bool TryReadBytes(string path, out byte[] data)
    {
        data = [];
        var full = FullPath(path);
        if (full is null || !File.Exists(full))
        {
            return false;
        }

        // The file can vanish or be locked after the existence check, so these errors also count
        // as not found, with data left empty.
        try
        {
            data = File.ReadAllBytes(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public string Describe(string path) => FullPath(path) ?? $"'{path}' (outside {Root})";

    private string? FullPath(string path)
    {
        var normalized = RecordPath.Normalize(path);
        return normalized is null ? null : Path.Combine(Root, normalized.Replace('/', Path.DirectorySeparatorChar));
    }
}
