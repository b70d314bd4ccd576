namespace MyApp.Catalogue.RecordFiles;

/// <summary>
/// Where record files come from: a content folder on disk or the entries of a downloaded bundle. Paths are
/// relative, with forward slashes, and never leave the source.
/// </summary>
internal interface IRecordFileSource
{
    /// <summary>Reads a file's bytes; false when the source has no such file.</summary>
    bool TryReadBytes(string path, out byte[] data);

    /// <summary>How a path is named in error messages (a full file path, or a bundle and entry name).</summary>
    string Describe(string path);
}
