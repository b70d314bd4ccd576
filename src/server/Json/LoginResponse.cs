namespace MyApp.Server.Json;

/// <summary>Answer of the dev login: the bearer token and its expiry as ISO-8601 UTC text.</summary>
internal sealed record LoginResponse(string Token, string ExpiresAt);
