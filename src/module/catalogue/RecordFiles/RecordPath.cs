using MyApp.Platform.Catalogue;

namespace MyApp.Catalogue.RecordFiles;

/// <summary>
/// Paths inside a record source: plain relative paths with forward slashes, resolved against a record's folder.
/// The rules are the content bundles' own, so a folder and a bundle accept exactly the same paths.
/// </summary>
internal static class RecordPath
{
    /// <summary>
    /// Resolves a path written in a record relative to that record's folder ("model.glb" beside
    /// "assets/hat/record.json"); null when it is empty, absolute, or would leave the source.
    /// </summary>
    public static string? Resolve(string fromFile, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(fromFile);
        return BundleEntries.ResolveRelative(fromFile, relativePath);
    }

    /// <summary>The path with "." and ".." segments folded; null when it is empty, absolute, or climbs above the root.</summary>
    public static string? Normalize(string path) => BundleEntries.ResolveRelative(string.Empty, path);
}
