/*
 * Parses catalogue JSON and resolves it up front. Create rejects oversized bundles, then the
 * constructor turns each key's entries into ContentLocation objects, so TryGetLocations only reads
 * a dictionary. Bundle addresses are built by FileUrl from BaseUri, and the hash is kept as the
 * caller gave it.
 */
namespace MyApp.Platform.Catalogue;

/// <summary>A catalogue in use: its document, the hash it was checked against and its locations resolved against the base URL.</summary>
internal sealed class LoadedCatalogue
{
    private readonly Dictionary<string, IReadOnlyList<ContentLocation>> locations = new(StringComparer.Ordinal);

    private LoadedCatalogue(string baseUrl, Uri baseUri, string hash, CatalogueDocument document)
    {
        BaseUrl = baseUrl;
        // Must be set before the loop, because UrlOf reads it while locations are being built.
        BaseUri = baseUri;
        Hash = hash;
        Document = document;
        foreach (var (key, keyLocations) in document.Keys)
        {
            locations[key] = keyLocations.Select(l =>
            {
                var bundle = document.FindBundle(l.Bundle)!;
                // Skip(1) drops the closure's first element, which relies on DependencyClosure
                // putting the bundle itself first.
                return new ContentLocation(key, l.Kind, l.PrimaryEntry, bundle, UrlOf(bundle), document.DependencyClosure(bundle).Skip(1).ToArray());
            }).ToArray();
        }
    }

    public string BaseUrl { get; }

    /// <summary>The base address with a trailing slash, so relative names land inside its path.</summary>
    public Uri BaseUri { get; }

    public string Hash { get; }

    public CatalogueDocument Document { get; }

    public static LoadedCatalogue Create(string baseUrl, byte[] json, string hash, long maxBundleBytes)
    {
        var document = CatalogueDocument.Parse(json);
        // Judges the size the catalogue states; a bundle of exactly maxBundleBytes passes.
        var tooLarge = document.Bundles.FirstOrDefault(b => b.Size > maxBundleBytes);
        if (tooLarge is not null)
        {
            throw new ContentFormatException($"The catalogue lists bundle {tooLarge.Name} of {tooLarge.Size} bytes, more than the {maxBundleBytes} allowed.");
        }

        return new LoadedCatalogue(baseUrl, BaseUriOf(baseUrl), hash, document);
    }

    /// <summary>
    /// Without the slash, joining "x" to the path /a/b would give /a/x, not /a/b/x.
    /// </summary>
    public static Uri BaseUriOf(string baseUrl) => new(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute);

    /// <summary>
    /// Escaping keeps the name one path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    public static Uri FileUrl(Uri baseUri, string fileName) => new(baseUri, Uri.EscapeDataString(fileName));

    public bool TryGetLocations(string key, out IReadOnlyList<ContentLocation> found)
    {
        if (locations.TryGetValue(key, out var list))
        {
            found = list;
            return true;
        }

        found = [];
        return false;
    }

    public Uri UrlOf(CatalogueBundle bundle) => FileUrl(BaseUri, bundle.Name);
}
