using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MyApp.Server.Json;

namespace MyApp.Server.Auth;

/// <summary>Issues and checks HMAC-SHA256 bearer tokens of the form base64url(payload) "." base64url(signature).</summary>
internal sealed class TokenIssuer
{
    private const int MaxTokenLength = 1024;
    private readonly byte[] secret;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    internal TokenIssuer(byte[] secret, TimeProvider clock, TimeSpan lifetime)
    {
        this.secret = secret;
        this.clock = clock;
        this.lifetime = lifetime;
    }

    internal IssuedToken Issue(string userId)
    {
        var issuedAt = clock.GetUtcNow().ToUnixTimeSeconds();
        var expiresAt = issuedAt + (long)Math.Ceiling(lifetime.TotalSeconds);
        var payload = JsonSerializer.SerializeToUtf8Bytes(
            new TokenPayload(userId, issuedAt, expiresAt), ServerJsonContext.Default.TokenPayload);
        var encodedPayload = Base64Url.EncodeToString(payload);
        var signature = Base64Url.EncodeToString(Sign(encodedPayload));
        return new IssuedToken(encodedPayload + "." + signature, DateTimeOffset.FromUnixTimeSeconds(expiresAt));
    }

    /// <summary>The user id of a well-signed, unexpired token; null for anything else.</summary>
    internal string? Validate(string token)
    {
        if (token.Length is 0 or > MaxTokenLength)
        {
            return null;
        }
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot != token.LastIndexOf('.'))
        {
            return null;
        }
        var encodedPayload = token[..dot];
        byte[] givenSignature;
        byte[] payloadBytes;
        try
        {
            givenSignature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            payloadBytes = Base64Url.DecodeFromChars(encodedPayload);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(Sign(encodedPayload), givenSignature))
        {
            return null;
        }
        TokenPayload? payload;
        try
        {
            payload = JsonSerializer.Deserialize(payloadBytes, ServerJsonContext.Default.TokenPayload);
        }
        catch (JsonException)
        {
            return null;
        }
        if (payload is null || !UserIds.IsValid(payload.Sub))
        {
            return null;
        }
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        return now < payload.Exp ? payload.Sub : null;
    }

    private byte[] Sign(string encodedPayload) => HMACSHA256.HashData(secret, Encoding.ASCII.GetBytes(encodedPayload));
}
