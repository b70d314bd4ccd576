using System.Text;
using System.Text.Json;
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>A temporary folder with a CDN tree (bundles, catalogue, hash file) the tests publish into, and a cache folder.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly List<CatalogueBundle> bundles = [];
    private readonly List<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>> keys = [];

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "catalogue-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Cdn);
    }

    public string Root { get; }

    public string Cdn => Path.Combine(Root, "cdn");

    public string Cache => Path.Combine(Root, "cache");

    public string Data => Path.Combine(Root, "data");

    public string CatalogueFile => Path.Combine(Cdn, "catalogue_v1.json");

    public string HashFile => Path.Combine(Cdn, "catalogue_v1.hash");

    public static byte[] ModelBytes(string name) => Encoding.UTF8.GetBytes($"glTF model of {name}");

    public static byte[] RecordBytes(string name) => JsonSerializer.SerializeToUtf8Bytes(new { name, model = "model.glb", icon = "icon.png" });

    /// <summary>An asset bundle (record, model, icon) stored under the key.</summary>
    public CatalogueBundle AddAsset(string key, string name, params CatalogueBundle[] dependencies)
    {
        var bundle = AddBundle(
            new Dictionary<string, byte[]>
            {
                ["record.json"] = RecordBytes(name),
                ["model.glb"] = ModelBytes(name),
                ["icon.png"] = [0x89, 0x50, 0x4E, 0x47],
            },
            dependencies);
        AddKey(key, bundle);
        return bundle;
    }

    public CatalogueBundle AddBundle(IDictionary<string, byte[]> entries, params CatalogueBundle[] dependencies) =>
        AddRawBundle(BundleArchive.Write(entries), dependencies);

    /// <summary>Any bytes as a bundle, named and sized by their hash (archives the writer would refuse, for instance).</summary>
    public CatalogueBundle AddRawBundle(byte[] bytes, params CatalogueBundle[] dependencies)
    {
        var bundle = CatalogueBundle.For(bytes, [.. dependencies.Select(static d => d.Name)]);
        File.WriteAllBytes(Path.Combine(Cdn, bundle.Name), bytes);
        if (!bundles.Contains(bundle))
        {
            bundles.Add(bundle);
        }

        return bundle;
    }

    public void AddKey(string key, CatalogueBundle bundle, string kind = "AvatarAsset", string primary = "record.json") =>
        keys.Add(new(key, [new CatalogueKeyLocation(bundle.Name, kind, primary)]));

    public void AddKeyWithoutLocations(string key) => keys.Add(new(key, []));

    /// <summary>Writes the catalogue and its hash file from what was added; returns the hash.</summary>
    public string Publish(string contentVersion = "test")
    {
        var json = new CatalogueDocument(contentVersion, bundles, keys).ToJson();
        File.WriteAllBytes(CatalogueFile, json);
        File.WriteAllText(HashFile, CatalogueDocument.HashFileText(json));
        return ContentHash.Sha256Hex(json);
    }

    /// <summary>Starts the next version of the content: the listing is emptied, the files stay on the CDN.</summary>
    public void StartNewVersion()
    {
        bundles.Clear();
        keys.Clear();
    }

    public string CachedBundlePath(CatalogueBundle bundle) => Path.Combine(Cache, "bundles", bundle.Name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server still shutting down may hold a file for a moment; the temp folder is cleaned later.
        }
    }
}
