using System.Runtime.InteropServices;
using MyApp.Catalogue.RecordFiles;
using MyApp.Platform.Catalogue;

namespace MyApp.Catalogue.Bundles;

/// <summary>The entries of a downloaded bundle as a record file source, so the record reader reads them as it reads a folder.</summary>
internal sealed class BundleRecordSource : IRecordFileSource
{
    private readonly BundleContents contents;

    public BundleRecordSource(BundleContents contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        this.contents = contents;
    }

    public bool TryReadBytes(string path, out byte[] data)
    {
        var normalized = RecordPath.Normalize(path);
        if (normalized is not null && contents.Entries.TryGetEntry(normalized, out var bytes))
        {
            // What the reader keeps (a picture's file) must outlive the bundle: the entry's own array serves when it is one
            // of its own; a pooled one (given back with the bundle) is copied.
            data = MemoryMarshal.TryGetArray(bytes, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length
                ? whole.Array
                : bytes.ToArray();
            return true;
        }

        data = [];
        return false;
    }

    public bool TryReadTransient(string path, out ReadOnlyMemory<byte> data)
    {
        var normalized = RecordPath.Normalize(path);
        if (normalized is not null && contents.Entries.TryGetEntry(normalized, out data))
        {
            return true;
        }

        data = default;
        return false;
    }

    public string Describe(string path) => $"'{path}' in bundle {contents.Entries.Bundle.Name} (key '{contents.Key}')";
}
