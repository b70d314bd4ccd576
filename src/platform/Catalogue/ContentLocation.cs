namespace MyApp.Platform.Catalogue;

/// <summary>One resolved location of a key: the bundle and its address on the content server, with what it depends on.</summary>
public sealed record ContentLocation(
    string Key,
    string Kind,
    string PrimaryEntry,
    CatalogueBundle Bundle,
    Uri Url,
    IReadOnlyList<CatalogueBundle> Dependencies);
