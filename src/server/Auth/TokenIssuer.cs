using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace MyApp.Server.Auth;

/// <summary>
/// Issues the bearer tokens: JWTs signed with HMAC-SHA256 carrying the user id as "sub", this server as issuer and the
/// module as audience; the JwtBearer handler checks them against <see cref="ValidationParameters"/>.
/// </summary>
internal sealed class TokenIssuer
{
    internal const string Issuer = "avatar-server";
    internal const string Audience = "avatar-module";
    internal const string UserIdClaim = "sub";
    internal const int MaxTokenLength = 1024;

    private readonly SymmetricSecurityKey key;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;
    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

    internal TokenIssuer(byte[] secret, TimeProvider clock, TimeSpan lifetime)
    {
        key = new SymmetricSecurityKey(secret);
        this.clock = clock;
        this.lifetime = lifetime;
    }

    internal IssuedToken Issue(string userId)
    {
        var issuedAt = DateTimeOffset.FromUnixTimeSeconds(clock.GetUtcNow().ToUnixTimeSeconds());
        var expiresAt = issuedAt.AddSeconds(Math.Ceiling(lifetime.TotalSeconds));
        var token = handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = issuedAt.UtcDateTime,
            NotBefore = issuedAt.UtcDateTime,
            Expires = expiresAt.UtcDateTime,
            Claims = new Dictionary<string, object> { [UserIdClaim] = userId },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256),
        });
        return new IssuedToken(token, expiresAt);
    }

    /// <summary>What a token must be: signed with this key by HS256, from this issuer to this audience, and within its lifetime on the server's clock.</summary>
    internal TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ClockSkew = TimeSpan.Zero,
        NameClaimType = UserIdClaim,
        // The server's clock (a test's manual one included) decides, as it did when the token was issued.
        LifetimeValidator = (notBefore, expires, _, _) => IsWithinLifetime(notBefore, expires),
    };

    /// <summary>Whether a token with these times is valid now on the server's clock: it expires, later than now, and is not from the future.</summary>
    internal bool IsWithinLifetime(DateTime? notBefore, DateTime? expires)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return expires is { } end && now < end && (notBefore is not { } start || start <= now);
    }

    /// <summary>The handler the JwtBearer scheme reads tokens with: claims keep their names, oversized tokens are not parsed.</summary>
    internal static JsonWebTokenHandler ReadingHandler() => new() { MapInboundClaims = false, MaximumTokenSizeInBytes = MaxTokenLength };
}
