namespace MyApp.Catalogue;

/// <summary>Paths inside a record source: plain relative paths with forward slashes, resolved against a record's folder.</summary>
public static class RecordPath
{
    /// <summary>
    /// Resolves a path written in a record relative to that record's folder ("model.glb" beside
    /// "assets/hat/record.json"); null when it is empty, absolute, or would leave the source.
    /// </summary>
    public static string? Resolve(string fromFile, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(fromFile);
        if (string.IsNullOrEmpty(relativePath) || relativePath[0] == '/' || relativePath.Contains('\\', StringComparison.Ordinal)
            || relativePath.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        var folderEnd = fromFile.LastIndexOf('/');
        var folder = folderEnd > 0 ? fromFile[..folderEnd] : string.Empty;
        return Normalize(folder.Length == 0 ? relativePath : folder + "/" + relativePath);
    }

    /// <summary>The path with "." and ".." segments folded; null when it is empty, absolute, or climbs above the root.</summary>
    public static string? Normalize(string path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains(':', StringComparison.Ordinal) || path.Any(char.IsControl))
        {
            return null;
        }

        var parts = new List<string>();
        foreach (var segment in path.Split('/'))
        {
            switch (segment)
            {
                case "" or ".":
                    continue;
                case "..":
                    if (parts.Count == 0)
                    {
                        return null;
                    }

                    parts.RemoveAt(parts.Count - 1);
                    break;
                default:
                    parts.Add(segment);
                    break;
            }
        }

        return parts.Count == 0 ? null : string.Join('/', parts);
    }
}
