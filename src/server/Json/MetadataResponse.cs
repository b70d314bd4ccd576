namespace MyApp.Server.Json;

/// <summary>The metadata list as the module reads it: {"data":[{"id","key","cost"},...]}.</summary>
internal sealed record MetadataResponse(IReadOnlyList<MetadataRowDto> Data);
