namespace MyApp.Content.Catalogue;

/// <summary>What the remote content build wrote: the variation files and the packed catalogue with its metadata rows.</summary>
internal sealed record RemoteContentResult(int AssetCount, int BackgroundCount, string RemoteFolder, string CatalogueFolder, CataloguePackResult Pack);
