using System.Text;
using MyApp.Catalogue;
using MyApp.Catalogue.RecordFiles;
using MyApp.Module.Tests.RecordFiles;
using MyApp.Platform.Catalogue;

namespace MyApp.Module.Tests.Remote;

/// <summary>
/// Remote content written as the content builder would: small asset and background records with their models and
/// type record, packed one bundle per key into an Android catalogue folder that a real server publishes under /cdn/.
/// </summary>
internal sealed class RemoteContent : IDisposable
{
    public const string TypeGuid = "0f3c2a6e-5b1d-4e7a-9c8b-2d4e6f8a0b1c";
    public const string CatalogueId = "catalogue_v1";

    private readonly List<(string Key, Func<SortedDictionary<string, byte[]>> Files, string Kind, string Primary)> entries = [];

    public RemoteContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "avatar-remote-tests", Guid.NewGuid().ToString("N"));
        Android = Path.Combine(Root, "cdn", "Android");
        Directory.CreateDirectory(Android);
    }

    public string Root { get; }

    /// <summary>The server's catalogue folder; the content sits in its Android subfolder.</summary>
    public string CatalogueFolder => Path.Combine(Root, "cdn");

    public string Android { get; }

    public string Cache => Path.Combine(Root, "cache");

    /// <summary>Every asset added so far, by key.</summary>
    public Dictionary<string, Guid> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds n hat records, remote_00, remote_01, …, each with a GUID of its own.</summary>
    public RemoteContent WithAssets(int count, string prefix = "remote_")
    {
        for (var i = 0; i < count; i++)
        {
            AddAsset($"{prefix}{i:D2}");
        }

        return this;
    }

    /// <summary>
    /// The type's two pictures (the same in every bundle, as the packer writes them) and each asset's own icon (its own
    /// bytes), as PNG files; without them the records name no pictures.
    /// </summary>
    public (byte[] TypeIcon, byte[] EmptyIcon)? Pictures { get; private set; }

    public RemoteContent WithPictures()
    {
        Pictures = (Png(24, 0x40), Png(24, 0x90));
        return this;
    }

    public Guid AddAsset(string key, string uiName = "Remote Hat", Guid? guid = null)
    {
        var id = guid ?? Guid.NewGuid();
        Ids[key] = id;
        Remove(key);
        entries.Add((key, () =>
        {
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
            {
                [$"remote/{key}/record.json"] = Utf8(AssetRecord(key, id, uiName)),
                [$"remote/{key}/model.gltf"] = Utf8(RecordFixture.TinyModel),
                ["types/hat.json"] = Utf8(TypeRecord()),
            };
            if (Pictures is { } pictures)
            {
                files[$"remote/{key}/record.json"] = Utf8(AssetRecord(key, id, uiName).Replace("\"icon\": \"\"", "\"icon\": \"icon.png\"", StringComparison.Ordinal));
                files[$"remote/{key}/icon.png"] = Png(16, (byte)key.Sum(c => c));
                files["types/hat.json"] = Utf8(TypeRecord()
                    .Replace("\"uiAssetTypeIcon\": \"\"", "\"uiAssetTypeIcon\": \"hat_icon.png\"", StringComparison.Ordinal)
                    .Replace("\"uiEmptyTypeIcon\": \"\"", "\"uiEmptyTypeIcon\": \"hat_empty.png\"", StringComparison.Ordinal));
                files["types/hat_icon.png"] = pictures.TypeIcon;
                files["types/hat_empty.png"] = pictures.EmptyIcon;
            }

            return files;
        }, RecordFileReader.AvatarAssetKind, $"remote/{key}/record.json"));
        return id;
    }

    public Guid AddBackground(string key, Guid? guid = null)
    {
        var id = guid ?? Guid.NewGuid();
        Ids[key] = id;
        Remove(key);
        entries.Add((key, () => new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [$"remote/{key}/record.json"] = Utf8(RecordFixture.Background(id.ToString("D")).Replace("bg_plain", key, StringComparison.Ordinal)),
        }, RecordFileReader.BackgroundAssetKind, $"remote/{key}/record.json"));
        return id;
    }

    /// <summary>The type record under a key of its own, as the packer publishes types.</summary>
    public void AddTypeKey(string key) =>
        entries.Add((key, () => new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { ["types/hat.json"] = Utf8(TypeRecord()) },
            RecordFileReader.AvatarAssetTypeKind, "types/hat.json"));

    public void Remove(string key) => entries.RemoveAll(e => e.Key == key);

    /// <summary>Metadata rows for the keys (all assets when none are named), with the asset's own id and a cost.</summary>
    public AssetMetadataStruct[] Rows(params string[] keys) =>
        [.. (keys.Length == 0 ? [.. Ids.Keys.Order(StringComparer.Ordinal)] : keys).Select(k => new AssetMetadataStruct(Ids[k], k, 10))];

    /// <summary>Writes the bundles, then the catalogue and its hash file, replacing what an earlier publish left.</summary>
    public void Publish()
    {
        foreach (var old in Directory.GetFiles(Android))
        {
            File.Delete(old);
        }

        var bundles = new Dictionary<string, CatalogueBundle>(StringComparer.Ordinal);
        var keys = new List<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>>();
        foreach (var (key, files, kind, primary) in entries)
        {
            var bytes = BundleArchive.Write(files());
            var bundle = CatalogueBundle.For(bytes);
            if (bundles.TryAdd(bundle.Name, bundle))
            {
                File.WriteAllBytes(Path.Combine(Android, bundle.Name), bytes);
            }

            keys.Add(new(key, [new CatalogueKeyLocation(bundle.Name, kind, primary)]));
        }

        var json = new CatalogueDocument(Guid.NewGuid().ToString("N")[..8], bundles.Values, keys).ToJson();
        File.WriteAllBytes(Path.Combine(Android, CatalogueDocument.CatalogueFileName(CatalogueId)), json);
        File.WriteAllText(Path.Combine(Android, CatalogueDocument.HashFileName(CatalogueId)), CatalogueDocument.HashFileText(json));
    }

    /// <summary>The bundle file name the published catalogue lists for the key.</summary>
    public string BundleOf(string key)
    {
        var catalogue = CatalogueDocument.Parse(File.ReadAllBytes(Path.Combine(Android, CatalogueDocument.CatalogueFileName(CatalogueId))));
        return catalogue.TryGetLocations(key, out var locations) ? locations[0].Bundle : throw new KeyNotFoundException(key);
    }

    /// <summary>The bytes of the distinct bundles (with their dependencies) the published catalogue lists for the keys.</summary>
    public long BundleBytes(IEnumerable<string> keys)
    {
        var catalogue = CatalogueDocument.Parse(File.ReadAllBytes(Path.Combine(Android, CatalogueDocument.CatalogueFileName(CatalogueId))));
        return keys
            .SelectMany(key => catalogue.TryGetLocations(key, out var locations) ? catalogue.DependencyClosure(catalogue.FindBundle(locations[0].Bundle)!) : [])
            .DistinctBy(bundle => bundle.Name)
            .Sum(bundle => bundle.Size);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static string AssetRecord(string key, Guid id, string uiName) =>
        RecordFixture.Asset(guid: id.ToString("D"))
            .Replace("\"hat_red\"", $"\"{key}\"", StringComparison.Ordinal)
            .Replace("\"Red Hat\"", $"\"{uiName}\"", StringComparison.Ordinal)
            .Replace("\"Hat_Red\"", $"\"Hat_{key}\"", StringComparison.Ordinal);

    private static string TypeRecord() => RecordFixture.Type(defaultAsset: "", guid: TypeGuid).Replace("\"cannotBeEmpty\": true", "\"cannotBeEmpty\": false", StringComparison.Ordinal);

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    // A square RGBA picture in a gradient from a seed, so different seeds give different bytes.
    private static byte[] Png(int size, byte seed)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            rgba[i * 4] = seed;
            rgba[(i * 4) + 1] = (byte)i;
            rgba[(i * 4) + 2] = (byte)(i / size);
            rgba[(i * 4) + 3] = 255;
        }

        return MyApp.Platform.Imaging.PngEncoder.Encode(rgba, size, size, 4);
    }
}
