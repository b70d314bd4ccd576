namespace MyApp.Server.Auth;

/// <summary>The signed part of a bearer token: subject (user id), issued-at and expiry in Unix seconds.</summary>
internal sealed record TokenPayload(string Sub, long Iat, long Exp);
