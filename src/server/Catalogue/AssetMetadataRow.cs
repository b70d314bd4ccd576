namespace MyApp.Server.Catalogue;

/// <summary>One purchasable asset: its id (lower-case hyphenated GUID text), content key and cost in points.</summary>
internal sealed record AssetMetadataRow(string Id, string Key, long Cost);
