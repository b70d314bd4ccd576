using System.Text;

namespace MyApp.Platform.Catalogue;

/// <summary>The entries of one unpacked bundle, held in memory; shared read-only by every load that uses the bundle.</summary>
public sealed class BundleEntries
{
    private readonly Dictionary<string, byte[]> entries;

    internal BundleEntries(CatalogueBundle bundle, IReadOnlyList<string> names, Dictionary<string, byte[]> entries)
    {
        Bundle = bundle;
        Names = names;
        this.entries = entries;
    }

    public CatalogueBundle Bundle { get; }

    /// <summary>Entry names in archive order.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool Contains(string name) => name is not null && entries.ContainsKey(name);

    public bool TryGetEntry(string name, out ReadOnlyMemory<byte> content)
    {
        if (name is not null && entries.TryGetValue(name, out var bytes))
        {
            content = bytes;
            return true;
        }

        content = default;
        return false;
    }

    /// <summary>The entry's bytes; throws when the name is unsafe or not in the bundle.</summary>
    public ReadOnlyMemory<byte> ReadBytes(string name)
    {
        if (!BundleArchive.IsSafeEntryName(name))
        {
            throw new ArgumentException($"'{name}' is not a plain relative path inside the bundle.", nameof(name));
        }

        return entries.TryGetValue(name, out var bytes)
            ? bytes
            : throw new KeyNotFoundException($"Bundle {Bundle.Name} has no entry '{name}'.");
    }

    /// <summary>The entry as UTF-8 text (a byte order mark is dropped).</summary>
    public string ReadText(string name)
    {
        var span = ReadBytes(name).Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>A read-only stream over the entry.</summary>
    public Stream OpenRead(string name)
    {
        ReadBytes(name);
        return new MemoryStream(entries[name], writable: false);
    }

    /// <summary>
    /// Resolves a path written relative to the folder of another entry ("model.glb" beside "assets/hat/record.json");
    /// null when the result would leave the bundle or is not a plain path.
    /// </summary>
    public static string? ResolveRelative(string fromEntry, string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath[0] == '/' || relativePath.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        var parts = new List<string>();
        var folderEnd = fromEntry?.LastIndexOf('/') ?? -1;
        if (folderEnd > 0)
        {
            parts.AddRange(fromEntry![..folderEnd].Split('/'));
        }

        foreach (var segment in relativePath.Split('/'))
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

        var resolved = string.Join('/', parts);
        return BundleArchive.IsSafeEntryName(resolved) ? resolved : null;
    }
}
