using System.IO.Compression;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// The bundle archive: a zip of named entries. Writing is deterministic (sorted names, fixed timestamps);
/// reading keeps every entry in memory and refuses names that could point outside the bundle.
/// </summary>
public static class BundleArchive
{
    /// <summary>Longest entry name accepted, in characters.</summary>
    public const int MaxEntryNameLength = 240;

    private static readonly DateTimeOffset FixedTimestamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Whether the name is a plain relative path inside the bundle: '/'-separated segments, none empty, "." or "..";
    /// no leading '/', no backslash, no ':' (drive letters), no control characters.
    /// </summary>
    public static bool IsSafeEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxEntryNameLength || name[0] == '/')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (c is '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Packs the entries into zip bytes; the same entries always give the same bytes.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, data) in entries)
        {
            if (!IsSafeEntryName(name))
            {
                throw new ArgumentException($"The bundle entry name '{name}' is not a plain relative path.", nameof(entries));
            }

            ArgumentNullException.ThrowIfNull(data);
            if (!sorted.TryAdd(name, data))
            {
                throw new ArgumentException($"The bundle entry '{name}' is listed twice.", nameof(entries));
            }
        }

        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in sorted)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTimestamp;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    /// <summary>Reads every entry of a bundle into memory; throws <see cref="ContentFormatException"/> for a broken or unsafe archive.</summary>
    public static BundleEntries Read(CatalogueBundle bundle, byte[] data, long maxUncompressedBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Read(bundle, data, data.Length, maxUncompressedBytes);
    }

    /// <summary>
    /// Reads every entry of the bundle held in the first <paramref name="length"/> bytes of the array (a pooled buffer);
    /// the entries are copies, so the array may be reused once this returns.
    /// </summary>
    internal static BundleEntries Read(CatalogueBundle bundle, byte[] data, int length, long maxUncompressedBytes)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(data);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var names = new List<string>();
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, 0, length, writable: false), ZipArchiveMode.Read);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var isFolder = entry.FullName.EndsWith('/');
                var name = isFolder ? entry.FullName[..^1] : entry.FullName;
                if (!IsSafeEntryName(name))
                {
                    throw new ContentFormatException($"Bundle {bundle.Name} has an entry named '{entry.FullName}', which would leave the bundle.");
                }

                if (isFolder)
                {
                    continue;
                }

                total += entry.Length;
                if (entry.Length < 0 || total > maxUncompressedBytes)
                {
                    throw new ContentFormatException($"Bundle {bundle.Name} unpacks to more than {maxUncompressedBytes} bytes.");
                }

                var content = ReadEntry(entry, bundle);
                if (!entries.TryAdd(name, content))
                {
                    throw new ContentFormatException($"Bundle {bundle.Name} holds the entry '{name}' twice.");
                }

                names.Add(name);
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // The bytes are in memory, so an I/O failure is the archive's own: an entry shorter than it declares.
            throw new ContentFormatException($"Bundle {bundle.Name} is not a readable archive: {ex.Message}", ex);
        }

        return new BundleEntries(bundle, names, entries);
    }

    // The declared length bounds the read, so an entry that inflates past it is refused rather than trusted.
    private static byte[] ReadEntry(ZipArchiveEntry entry, CatalogueBundle bundle)
    {
        var content = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(content);
        Span<byte> past = stackalloc byte[1];
        if (stream.Read(past) != 0)
        {
            throw new ContentFormatException($"Bundle {bundle.Name}: entry '{entry.FullName}' is longer than it declares.");
        }

        return content;
    }
}
