namespace MyApp.Server.Auth;

/// <summary>A freshly issued bearer token and the moment it stops being accepted.</summary>
internal readonly record struct IssuedToken(string Token, DateTimeOffset ExpiresAt);
