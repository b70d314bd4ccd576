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
            // The reader only reads what it is given, so the entry's own array serves without a copy of every model and picture.
            data = MemoryMarshal.TryGetArray(bytes, out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length
                ? whole.Array
                : bytes.ToArray();
            return true;
        }

        data = [];
        return false;
    }

    public string Describe(string path) => $"'{path}' in bundle {contents.Entries.Bundle.Name} (key '{contents.Key}')";
}
