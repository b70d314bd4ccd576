namespace MyApp.Catalogue.RecordFiles;

/// <summary>
/// Where record files come from: a content folder on disk or the entries of a downloaded bundle. Paths are
/// relative, with forward slashes, and never leave the source.
/// </summary>
internal interface IRecordFileSource
{
    /// <summary>Reads a file's bytes; false when the source has no such file.</summary>
    bool TryReadBytes(string path, out byte[] data);

    /// <summary>
    /// Reads a file's bytes for the caller to read during the call only and keep nothing of (a model the glTF reader
    /// copies out of); false when the source has no such file. A bundle lends its entry without a copy.
    /// </summary>
    bool TryReadTransient(string path, out ReadOnlyMemory<byte> data);

    /// <summary>How a path is named in error messages (a full file path, or a bundle and entry name).</summary>
    string Describe(string path);
}
