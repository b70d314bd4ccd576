namespace MyApp.Server.Json;

/// <summary>The purchase answer: data on success, otherwise errors holding one outcome code; the other member is null.</summary>
internal sealed record PurchaseResponse(PurchaseData? Data, IReadOnlyList<int>? Errors);
