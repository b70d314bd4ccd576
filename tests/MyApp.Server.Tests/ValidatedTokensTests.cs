/*
 * Checks the store of already validated tokens: a token put in with a principal and a lifetime is
 * looked up again at chosen moments and under other spellings. Each test calls Remembering, which
 * builds a new store on a manual clock standing at Start and puts one token in. Time moves only
 * when a test advances that clock, so the results do not depend on the machine's time.
 */
using System.Security.Claims;
using MyApp.Server.Auth;

namespace MyApp.Server.Tests;

public sealed class ValidatedTokensTests
{
    private static readonly DateTime Start = new(2026, 12, 25, 6, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The principal and the lifetime are handed straight to Remember, so the token can be any text
    /// and need not come from the issuer.
    /// </summary>
    private static (ValidatedTokens Tokens, ManualClock Clock) Remembering(string token, DateTime validFrom, DateTime validTo)
    {
        var clock = new ManualClock(new DateTimeOffset(Start));
        var tokens = new ValidatedTokens(new TokenIssuer(new byte[32], clock, TimeSpan.FromHours(1)));
        tokens.Remember(token, new ClaimsPrincipal(new ClaimsIdentity([new Claim(TokenIssuer.UserIdClaim, "alice")], "Bearer")), validFrom, validTo);
        return (tokens, clock);
    }

    // Seconds from the start: the token's lifetime, and when it is asked for.
    [Theory]
    [InlineData(0, 60, 0, true)]
    [InlineData(0, 60, 59, true)]
    [InlineData(0, 60, 60, false)]
    [InlineData(0, 60, 3600, false)]
    [InlineData(10, 60, 9, false)]
    [InlineData(10, 60, 10, true)]
    public void A_remembered_token_is_found_within_its_lifetime_only(int validFrom, int validTo, int askedAt, bool found)
    {
        // The start of the lifetime is inclusive and the end exclusive: with 10 to 60, asking at 9
        // finds nothing and at 10 finds the token, while with 0 to 60, 59 still finds it and 60
        // does not.
        var (tokens, clock) = Remembering("a.b.c", Start.AddSeconds(validFrom), Start.AddSeconds(validTo));
        clock.Advance(TimeSpan.FromSeconds(askedAt));
        Assert.Equal(found, tokens.Find("a.b.c") is not null);
    }

    [Fact]
    public void An_expired_token_is_forgotten()
    {
        var (tokens, clock) = Remembering("a.b.c", Start, Start.AddSeconds(60));
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(tokens.Find("a.b.c"));
        // Count is read after Find, so this holds that an expired entry is gone once it has been
        // asked for, not that it goes by itself as time passes.
        Assert.Equal(0, tokens.Count);
    }

    [Theory]
    [InlineData("a.b.")]
    [InlineData("a.b.cc")]
    [InlineData("A.b.c")]
    [InlineData("")]
    public void Only_the_very_token_is_found(string other)
    {
        var (tokens, _) = Remembering("a.b.c", Start, Start.AddSeconds(60));
        Assert.Null(tokens.Find(other));
        // The right token is still found, so a miss does not disturb the entry.
        Assert.NotNull(tokens.Find("a.b.c"));
    }

    [Fact]
    public void Each_find_gives_a_principal_of_its_own()
    {
        var (tokens, _) = Remembering("a.b.c", Start, Start.AddSeconds(60));
        var first = tokens.Find("a.b.c")!;
        // This changes the returned principal itself; if Find handed out one shared object, the
        // added role would show up in the second result.
        first.AddIdentity(new ClaimsIdentity([new Claim("role", "admin")]));
        var second = tokens.Find("a.b.c")!;
        Assert.NotSame(first, second);
        Assert.Null(second.FindFirst("role"));
        Assert.Equal("alice", second.FindFirst(TokenIssuer.UserIdClaim)?.Value);
    }

    [Fact]
    public void A_token_longer_than_any_accepted_one_is_not_remembered()
    {
        var token = new string('a', TokenIssuer.MaxTokenLength + 1);
        var (tokens, _) = Remembering(token, Start, Start.AddSeconds(60));
        // Count shows that the token was never stored; a null from Find alone could also mean it
        // was stored and refused on lookup.
        Assert.Equal(0, tokens.Count);
        Assert.Null(tokens.Find(token));
    }
}
