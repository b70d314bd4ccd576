using MyApp.Platform.Catalogue;

namespace MyApp.Content.Catalogue;

/// <summary>What a pack wrote: the catalogue (and its hash), one bundle per distinct asset content, and the metadata rows.</summary>
internal sealed record CataloguePackResult(
    CatalogueDocument Catalogue,
    string CatalogueHash,
    string CatalogueFile,
    string HashFile,
    string MetadataFile,
    IReadOnlyList<PackedMetadataRow> Metadata);
