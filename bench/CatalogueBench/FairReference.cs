using System.Collections.Concurrent;
using System.Diagnostics;
using MyApp.Catalogue;
using MyApp.Catalogue.Bundles;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;

namespace CatalogueBench;

/// <summary>
/// What the module's remote load must do at the least, done as fast as plain code allows: no frame loop, every core,
/// 35 downloads in flight. Cold: the catalogue (hash file and JSON), then per bundle the download, the size and SHA-256
/// check, the cache write, the unpacking, and per key the decode of its asset record (models built on the CPU,
/// pictures kept as their files until drawn, as in the module) by the module's own record loader. Warm: the same from the cache folder (read, verify, unpack, decode).
/// As in the module, the decoded records are kept until the load ends (what a load is for: they live through every
/// collection on the way), and a bundle's entries go once the last record that needs them is decoded.
/// </summary>
internal static class FairReference
{
    public static async Task<double> RunAsync(string url, string cacheFolder, IReadOnlyList<string> keys, bool cold, HttpClient http)
    {
        var store = new CatalogueStore(cacheFolder, new EngineLog { WriteToConsole = false });
        var clock = Stopwatch.StartNew();
        var hash = CatalogueDocument.ParseHashFile(await http.GetByteArrayAsync($"{url}/catalogue_v1.hash"));
        var json = await http.GetByteArrayAsync($"{url}/catalogue_v1.json");
        if (ContentHash.Sha256Hex(json) != hash)
        {
            throw new InvalidOperationException("The catalogue does not match its hash file.");
        }

        var catalogue = CatalogueDocument.Parse(json);
        var bundles = new ConcurrentDictionary<string, Lazy<Task<BundleEntries>>>(StringComparer.Ordinal);
        Task<BundleEntries> Bundle(CatalogueBundle bundle) => bundles.GetOrAdd(bundle.Name, _ => new Lazy<Task<BundleEntries>>(() => Task.Run(async () =>
        {
            var bytes = store.ReadBundle(bundle);
            if (bytes is null)
            {
                if (!cold)
                {
                    throw new InvalidOperationException($"The warm run found {bundle.Name} missing from the cache.");
                }

                bytes = await http.GetByteArrayAsync($"{url}/{bundle.Name}");
                if (bytes.Length != bundle.Size || ContentHash.Sha256Hex(bytes) != bundle.Sha256)
                {
                    throw new InvalidOperationException($"{bundle.Name} does not match its catalogue entry.");
                }

                store.WriteBundle(bundle, bytes);
            }

            return BundleArchive.Read(bundle, bytes, 512L << 20);
        }))).Value;

        // How many of the keys need each bundle, so its entries can go with the last of them.
        var users = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (catalogue.TryGetLocations(key, out var listed) && listed.Count > 0)
            {
                foreach (var bundle in catalogue.DependencyClosure(catalogue.FindBundle(listed[0].Bundle)!))
                {
                    users.AddOrUpdate(bundle.Name, 1, static (_, n) => n + 1);
                }
            }
        }

        var records = new CoreAssetSO?[keys.Count];
        await Parallel.ForEachAsync(Enumerable.Range(0, keys.Count), new ParallelOptions { MaxDegreeOfParallelism = PlainDownload.Concurrency }, async (index, cancellation) =>
        {
            var key = keys[index];
            if (!catalogue.TryGetLocations(key, out var locations) || locations.Count == 0)
            {
                return;
            }

            var location = locations[0];
            var closure = catalogue.DependencyClosure(catalogue.FindBundle(location.Bundle)!);
            var entries = await Task.WhenAll(closure.Select(Bundle));
            var contents = new BundleContents(
                new ContentLocation(key, location.Kind, location.PrimaryEntry, closure[0], new Uri($"{url}/{closure[0].Name}"), [.. closure.Skip(1)]),
                entries[0],
                entries[1..]);
            records[index] = CatalogueRecordLoaders.LoadCoreAsset(contents);
            foreach (var bundle in closure)
            {
                if (users.AddOrUpdate(bundle.Name, 0, static (_, n) => n - 1) == 0)
                {
                    bundles.TryRemove(bundle.Name, out _);
                }
            }
        });
        var ms = clock.Elapsed.TotalMilliseconds;
        var decoded = records.Count(static r => r is not null);
        if (decoded != keys.Count)
        {
            throw new InvalidOperationException($"The reference decoded {decoded} of {keys.Count} records.");
        }

        return ms;
    }
}
