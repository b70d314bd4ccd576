namespace MyApp.Server.Json;

/// <summary>One metadata row on the wire.</summary>
internal sealed record MetadataRowDto(string Id, string Key, long Cost);
