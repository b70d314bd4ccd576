namespace MyApp.Server.Json;

/// <summary>One owned asset on the wire; the key is empty when the asset left the metadata.</summary>
internal sealed record PurchasedRowDto(string Id, string Key);
