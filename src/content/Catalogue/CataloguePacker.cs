using System.Text;
using System.Text.Json;
using MyApp.Content.Records;
using MyApp.Platform.Catalogue;

namespace MyApp.Content.Catalogue;

/// <summary>
/// Packs generated records into the remote content catalogue: one hash-named bundle per asset (record, model,
/// textures, icon, type record), the catalogue file with its hash file, and the server's metadata rows.
/// The same content and keys always give the same files. Format: docs/catalogue-format.md.
/// </summary>
internal static class CataloguePacker
{
    public const string CatalogueId = "catalogue_v1";

    /// <summary>
    /// Packs each (key, record path) into outFolder. Record paths are relative to contentFolder ("assets/hat/record.json").
    /// The metadata rows go to metadataFile (default: contentFolder/metadata.json). Bundles an earlier pack left in
    /// outFolder that the new catalogue no longer lists are deleted.
    /// </summary>
    public static CataloguePackResult Pack(
        string contentFolder,
        IEnumerable<(string Key, string RecordPath)> assets,
        string outFolder,
        string? metadataFile = null)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(outFolder);
        var root = Path.GetFullPath(contentFolder);
        var output = Path.GetFullPath(outFolder);
        var metadataPath = Path.GetFullPath(metadataFile ?? Path.Combine(root, "metadata.json"));

        var bundles = new List<CatalogueBundle>();
        var bundleBytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var keys = new List<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>>();
        var rows = new List<PackedMetadataRow>();
        var seenKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, recordPath) in assets)
        {
            if (string.IsNullOrEmpty(key) || !seenKeys.Add(key))
            {
                throw new ArgumentException($"The content key '{key}' is empty or listed twice.", nameof(assets));
            }

            var recordEntry = EntryName(root, recordPath);
            var (kind, files) = BundleFileCollector.Collect(root, recordEntry);
            var bytes = BundleArchive.Write(files);
            var bundle = CatalogueBundle.For(bytes);
            if (bundleBytes.TryAdd(bundle.Name, bytes))
            {
                bundles.Add(bundle);
            }

            keys.Add(new(key, [new CatalogueKeyLocation(bundle.Name, kind, recordEntry)]));
            if (MetadataRow(key, files[recordEntry], recordEntry) is { } row)
            {
                rows.Add(row);
            }
        }

        var document = new CatalogueDocument(ContentVersion(keys), bundles, keys);
        var json = document.ToJson();
        Directory.CreateDirectory(output);

        // Bundles first and the hash file last: a server reading the folder meanwhile never sees a catalogue without its bundles.
        foreach (var bundle in bundles)
        {
            WriteIfChanged(Path.Combine(output, bundle.Name), bundleBytes[bundle.Name]);
        }

        var catalogueFile = Path.Combine(output, CatalogueDocument.CatalogueFileName(CatalogueId));
        var hashFile = Path.Combine(output, CatalogueDocument.HashFileName(CatalogueId));
        WriteIfChanged(catalogueFile, json);
        WriteIfChanged(hashFile, Encoding.UTF8.GetBytes(CatalogueDocument.HashFileText(json)));
        DeleteUnlistedBundles(output, bundleBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(metadataPath)!);
        WriteIfChanged(metadataPath, MetadataJson(rows));
        return new CataloguePackResult(document, ContentHash.Sha256Hex(json), catalogueFile, hashFile, metadataPath, rows);
    }

    /// <summary>Every avatar asset and background record of a generated content folder, keyed by its item name, in path order.</summary>
    public static IReadOnlyList<(string Key, string RecordPath)> AssetRecordsOf(string contentFolder)
    {
        var root = Path.GetFullPath(contentFolder);
        var records = new List<(string, string)>();
        foreach (var group in new[] { "assets", "backgrounds" })
        {
            var folder = Path.Combine(root, group);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var record in Directory.GetFiles(folder, "record.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(record));
                var key = json.RootElement.GetProperty("itemName").GetString()!;
                records.Add((key, Path.GetRelativePath(root, record).Replace(Path.DirectorySeparatorChar, '/')));
            }
        }

        return records;
    }

    // Record paths come from callers and files; only plain paths inside the content folder are packed.
    private static string EntryName(string root, string recordPath)
    {
        var full = Path.GetFullPath(Path.Combine(root, recordPath));
        var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
        return BundleArchive.IsSafeEntryName(relative) && !Path.IsPathRooted(relative)
            ? relative
            : throw new ArgumentException($"The record {recordPath} is not inside the content folder {root}.", nameof(recordPath));
    }

    private static PackedMetadataRow? MetadataRow(string key, byte[] record, string entry)
    {
        using var json = JsonDocument.Parse(record);
        var root = json.RootElement;
        if (!root.TryGetProperty("assetGuid", out var guid))
        {
            return null;
        }

        if (!Guid.TryParse(guid.GetString(), out var id))
        {
            throw new InvalidDataException($"{entry} has an assetGuid that is not a GUID.");
        }

        var cost = root.TryGetProperty("itemCost", out var c) && c.TryGetInt64(out var value) ? value : 0;
        return new PackedMetadataRow(id.ToString("D"), key, cost);
    }

    private static byte[] MetadataJson(IReadOnlyList<PackedMetadataRow> rows) => JsonFileWriter.Write(writer =>
    {
        writer.WriteStartArray();
        foreach (var row in rows)
        {
            writer.WriteStartObject();
            writer.WriteString("id", row.Id);
            writer.WriteString("key", row.Key);
            writer.WriteNumber("cost", row.Cost);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    });

    // A label for people and tools; the hash file, not this, tells clients the catalogue changed.
    private static string ContentVersion(IEnumerable<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>> keys)
    {
        var listing = new StringBuilder();
        foreach (var (key, locations) in keys)
        {
            listing.Append(key).Append('\t').Append(locations[0].Bundle).Append('\n');
        }

        return ContentHash.Sha256Hex(Encoding.UTF8.GetBytes(listing.ToString()))[..16];
    }

    private static void DeleteUnlistedBundles(string output, Dictionary<string, byte[]> listed)
    {
        foreach (var file in Directory.GetFiles(output, "*" + ContentHash.BundleExtension))
        {
            var name = Path.GetFileName(file);
            if (ContentHash.IsSha256Hex(name[..^ContentHash.BundleExtension.Length]) && !listed.ContainsKey(name))
            {
                File.Delete(file);
            }
        }
    }

    // Unchanged files keep their write time, so a server's ETags and clients' caches stay valid across rebuilds.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
