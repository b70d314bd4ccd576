/*
 * Gives the bare network time for a set of bundles, with no hash check, cache or unpacking.
 * BundlesOf turns asset keys into bundle names, and RunAsync fetches those names and returns the
 * elapsed seconds with the bytes received.
 */
using System.Diagnostics;
using MyApp.Platform.Catalogue;

namespace CatalogueBench;

/// <summary>The same bytes fetched with a plain HttpClient: hash file, catalogue, then every bundle with 35 requests in flight.</summary>
internal static class PlainDownload
{
    public const int Concurrency = 35;

    public static async Task<(double Seconds, long Bytes)> RunAsync(string url, IReadOnlyList<string> bundleNames)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        long bytes = 0;
        bytes += (await http.GetByteArrayAsync($"{url}/catalogue_v1.hash")).Length;
        bytes += (await http.GetByteArrayAsync($"{url}/catalogue_v1.json")).Length;
        await Parallel.ForEachAsync(bundleNames, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (name, ct) =>
        {
            var body = await http.GetByteArrayAsync($"{url}/{name}", ct);
            // Bodies finish on several threads at once, so the shared total needs an atomic add;
            // the additions above run before the parallel part.
            Interlocked.Add(ref bytes, body.Length);
        });
        return (clock.Elapsed.TotalSeconds, bytes);
    }

    /// <summary>The bundles the published catalogue lists for the given keys.</summary>
    public static List<string> BundlesOf(string catalogueFile, IEnumerable<string> keys)
    {
        var catalogue = CatalogueDocument.Parse(File.ReadAllBytes(catalogueFile));
        var names = new List<string>();
        foreach (var key in keys)
        {
            if (catalogue.TryGetLocations(key, out var locations) && locations.Count > 0)
            {
                // Only a key's first location counts, as in FairReference, and a key without one
                // adds nothing.
                var bundle = catalogue.FindBundle(locations[0].Bundle)!;
                names.AddRange(catalogue.DependencyClosure(bundle).Select(b => b.Name));
            }
        }

        // Keys can share dependencies; without this a common bundle would be fetched once per key.
        return [.. names.Distinct(StringComparer.Ordinal)];
    }
}
