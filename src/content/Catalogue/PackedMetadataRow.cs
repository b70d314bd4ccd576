namespace MyApp.Content.Catalogue;

/// <summary>One row of the server's metadata list for a packed asset: its GUID, content key and cost in points.</summary>
internal sealed record PackedMetadataRow(string Id, string Key, long Cost);
