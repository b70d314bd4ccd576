namespace MyApp.Server.Json;

/// <summary>A plain refusal with a human-readable reason.</summary>
internal sealed record ErrorMessage(string Error);
