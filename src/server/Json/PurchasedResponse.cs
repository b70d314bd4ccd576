namespace MyApp.Server.Json;

/// <summary>The user's owned assets: {"data":[{"id","key"},...]}.</summary>
internal sealed record PurchasedResponse(IReadOnlyList<PurchasedRowDto> Data);
