/*
 * Checks over HTTP who gets past the server's token check, what a token holds, and how dev login
 * and the health address answer. Apart from the last test, which only formats an object, each test
 * starts its own server, so users, options and remembered tokens do not carry over. The usual path
 * is to log in for a token, send it or a changed copy to an address under /api, and compare the
 * status. Users who must be known to the server are logged in first, so that a 401 can come only
 * from the token itself. Where time matters, the test gives the server a clock that it moves by
 * hand.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MyApp.Server.Auth;
using MyApp.Server.Json;

namespace MyApp.Server.Tests;

public sealed class AuthenticationTests
{
    /// <summary>
    /// The last row holds the rule to the whole prefix: a path named like no endpoint must still
    /// answer 401 and not 404, so a stranger cannot tell which addresses exist.
    /// </summary>
    public static TheoryData<string, string> ApiRequests => new()
    {
        { "GET", "/api/v1/assets/metadata" },
        { "GET", "/api/v1/avatar/purchased" },
        { "GET", "/api/v1/avatar/state" },
        { "POST", "/api/v1/avatar/purchase" },
        { "GET", "/api/v1/anything-else" },
    };

    [Theory]
    [MemberData(nameof(ApiRequests))]
    public async Task Api_requests_without_a_token_are_refused_with_401(string method, string path)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // Single fails on a missing challenge as well as on a second one. Only the scheme is
        // compared here, so parameters after it would pass.
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
    }

    /// <summary>
    /// The first four rows are sent to the server as they stand. The others name an arm of the
    /// switch in BadToken, which builds the token from a good one. A name added here without an arm
    /// is itself sent as the token and refused as garbage, so the test would pass without trying
    /// the intended case.
    /// </summary>
    public static TheoryData<string> BadTokens => new()
    {
        "garbage", "a.b", "...", "a.b.c", "tampered-payload", "tampered-signature", "signature-only", "signature-dropped", "alg-none", "padded",
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Api_requests_with_a_bad_token_are_refused_with_401(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var token = BadToken(kind, await server.LoginAsync("alice"));
        // Two of the kinds name mallory in their payload. With mallory known to the server, those
        // tokens cannot be refused merely because the user is missing.
        await server.LoginAsync("mallory");
        using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The whole header is compared, so a parameter such as an error description after the
        // scheme would fail the test.
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().ToString());
    }

    // A token that passed is taken again without parsing it: its near relations must still be checked in full.
    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_bad_token_is_refused_after_the_good_one_it_comes_from_was_taken(string kind)
    {
        await using var server = await TestServer.StartAsync();
        var good = await server.LoginAsync("alice");
        await server.LoginAsync("mallory");
        // The first round puts the good token among the remembered ones before its bad relative
        // arrives. The second shows that the refusal did not cost the good token its place, and
        // that the bad one was not remembered either.
        for (var i = 0; i < 2; i++)
        {
            using var taken = await server.GetAsync("/api/v1/avatar/purchased", good);
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
            using var refused = await server.GetAsync("/api/v1/avatar/purchased", BadToken(kind, good));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }
    }

    // Only the first request with a token parses and checks it in full; /health and a request without a token
    // check nothing.
    [Fact]
    public async Task A_token_is_checked_in_full_once_and_requests_outside_api_check_none()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        for (var i = 0; i < 5; i++)
        {
            using var health = await server.GetAsync("/health", token);
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            using var purchased = await server.GetAsync("/api/v1/avatar/purchased", token);
            Assert.Equal(HttpStatusCode.OK, purchased.StatusCode);
        }
        // Ten requests carried the same token, five to each address, yet one entry is held.
        Assert.Equal(1, server.Host.ValidatedTokens.Remembered);
        // Bob's token is new to the server, so checking it on /health would raise the count to 2.
        using var other = await server.GetAsync("/health", await server.LoginAsync("bob"));
        Assert.Equal(1, server.Host.ValidatedTokens.Remembered);
    }

    [Fact]
    public async Task A_token_taken_again_names_its_own_user_each_time()
    {
        const string hat = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";
        await using var server = await TestServer.StartAsync((options, root) =>
            options.MetadataFile = Metadata.Write(root, Metadata.Array(Metadata.Row(hat, "hats/red", 1))));
        var alice = await server.LoginAsync("alice");
        var bob = await server.LoginAsync("bob");
        (await server.PurchaseAsync(alice, hat)).Dispose();
        for (var i = 0; i < 3; i++)
        {
            // The two tokens take turns, so an answer or user kept from the previous request would
            // show at once: bob would see the hat, or alice an empty list.
            foreach (var (token, owned) in new[] { (alice, $$"""[{"id":"{{hat}}","key":"hats/red"}]"""), (bob, "[]") })
            {
                using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
                // The body is compared as text, so property order and spacing count. For bob it is
                // {"data":[]}.
                Assert.Equal($$"""{"data":{{owned}}}""", await response.Content.ReadAsStringAsync());
            }
        }
    }

    /// <summary>
    /// Builds the token for one row of BadTokens. The good token must be alice's: with any other
    /// name the replacement below changes nothing, and "tampered-payload" would give back a valid
    /// token.
    /// </summary>
    private static string BadToken(string kind, string good)
    {
        var parts = good.Split('.');
        // A signed JWT in compact form is header, payload and signature, joined by dots. The arms
        // below index all three.
        Assert.Equal(3, parts.Length);
        // The payload is decoded, renamed and encoded again, so it stays well-formed JSON in valid
        // Base64Url, and only the signature can give it away.
        var mallorysPayload = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(
            Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Replace("alice", "mallory", StringComparison.Ordinal)));
        // The signature has 32 bytes, so its 43rd and last character carries just four bits, and
        // changing that one alone could decode to the same bytes. Two characters are therefore
        // replaced, and the test on the second last makes sure it differs: an ending "Ax" becomes
        // "BB", and "Qx" becomes "AA". "signature-dropped" and "alg-none" keep the final dot, so
        // they still have three parts, the last one empty. Kinds without an arm fall through and
        // are returned unchanged.
        return kind switch
        {
            // Another user's name in the payload, the original signature kept.
            "tampered-payload" => parts[0] + "." + mallorysPayload + "." + parts[2],
            "tampered-signature" => good[..^2] + (good[^2] == 'A' ? "BB" : "AA"),
            "signature-only" => parts[2],
            "signature-dropped" => parts[0] + "." + parts[1] + ".",
            "alg-none" => Base64Url.EncodeToString("""{"alg":"none","typ":"JWT"}"""u8) + "." + mallorysPayload + ".",
            "padded" => good + new string('A', 2048),
            _ => kind,
        };
    }

    [Fact]
    public async Task A_token_is_a_standard_hs256_jwt_naming_the_user_this_server_and_the_module()
    {
        // With the server on this clock, the times in the token can be compared exactly instead of
        // within a margin.
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync((options, _) =>
        {
            options.TimeProvider = clock;
            options.TokenLifetime = TimeSpan.FromMinutes(10);
        });
        var parts = (await server.LoginAsync("alice")).Split('.');

        using var header = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[0]));
        using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
        Assert.Equal("HS256", header.RootElement.GetProperty("alg").GetString());
        Assert.Equal("JWT", header.RootElement.GetProperty("typ").GetString());
        Assert.Equal("alice", payload.RootElement.GetProperty("sub").GetString());
        Assert.Equal(TokenIssuer.Issuer, payload.RootElement.GetProperty("iss").GetString());
        Assert.Equal(TokenIssuer.Audience, payload.RootElement.GetProperty("aud").GetString());
        var issuedAt = payload.RootElement.GetProperty("iat").GetInt64();
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds(), issuedAt);
        Assert.Equal(issuedAt, payload.RootElement.GetProperty("nbf").GetInt64());
        // Ten minutes of lifetime are 600 seconds, and the claims count in whole seconds.
        Assert.Equal(issuedAt + 600, payload.RootElement.GetProperty("exp").GetInt64());
    }

    /// <summary>
    /// Each row gets one claim wrong and the other right, so neither check can hide behind the
    /// other.
    /// </summary>
    [Theory]
    [InlineData("other-issuer", TokenIssuer.Audience)]
    [InlineData(TokenIssuer.Issuer, "other-audience")]
    public async Task A_token_signed_with_the_key_but_for_another_issuer_or_audience_is_refused(string issuer, string audience)
    {
        // The server is given this secret so that the test can sign a token of its own with the
        // same key.
        var secret = new string('s', 40);
        await using var server = await TestServer.StartAsync((options, _) => options.TokenSecret = secret);
        // Makes alice a known user, which leaves the issuer or audience as the reason for the
        // refusal.
        await server.LoginAsync("alice");
        // This server keeps its default clock, so the token's validity has to start from the real
        // time.
        var now = DateTime.UtcNow;
        var token = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler().CreateToken(new Microsoft.IdentityModel.Tokens.SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            Claims = new Dictionary<string, object> { ["sub"] = "alice" },
            SigningCredentials = new Microsoft.IdentityModel.Tokens.SigningCredentials(
                new Microsoft.IdentityModel.Tokens.SymmetricSecurityKey(Encoding.UTF8.GetBytes(secret)), "HS256"),
        });
        using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_token_issued_by_another_server_is_refused()
    {
        await using var issuing = await TestServer.StartAsync();
        await using var other = await TestServer.StartAsync();
        var foreign = await issuing.LoginAsync("alice");
        // Alice is known on both servers, so the refusal rests on the token's origin and not on an
        // unknown name.
        await other.LoginAsync("alice");
        using var response = await other.GetAsync("/api/v1/avatar/purchased", foreign);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_token_that_is_not_a_bearer_token_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/avatar/purchased");
        // The token itself is good. Only the scheme in front of it is wrong.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", token);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task A_token_is_accepted_until_its_lifetime_ends_and_refused_from_then_on()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync((options, _) =>
        {
            options.TimeProvider = clock;
            options.TokenLifetime = TimeSpan.FromMinutes(10);
        });
        var token = await server.LoginAsync("alice");

        // At 9:59 of a 10:00 lifetime the token must still pass.
        clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        using (var stillValid = await server.GetAsync("/api/v1/avatar/purchased", token))
        {
            Assert.Equal(HttpStatusCode.OK, stillValid.StatusCode);
        }

        // At exactly 10:00 it must fail, so the end is exclusive and no allowance is made for
        // clock skew. The request above has already been accepted with this token, so expiry must
        // also be checked for a token taken again.
        clock.Advance(TimeSpan.FromSeconds(1));
        using var expired = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
    }

    [Fact]
    public async Task A_well_signed_token_of_a_user_the_server_does_not_know_is_refused()
    {
        var secret = new string('s', 40);
        await using var server = await TestServer.StartAsync((options, _) => options.TokenSecret = secret);
        // Key, issuer, audience and times are all as the server's own tokens have them. Nobody
        // called ghost has logged in, so the missing user is the one thing left to refuse.
        var forged = new TokenIssuer(Encoding.UTF8.GetBytes(secret), TimeProvider.System, TimeSpan.FromHours(1)).Issue("ghost");
        using var response = await server.GetAsync("/api/v1/avatar/purchased", forged.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task Dev_login_answers_a_token_and_its_expiry_in_iso_8601()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync((options, _) =>
        {
            options.TimeProvider = clock;
            options.TokenLifetime = TimeSpan.FromMinutes(30);
        });
        // The id mixes upper and lower case, digits, an underscore and a hyphen, and all of them
        // must be allowed.
        using var response = await server.PostJsonAsync("/auth/dev-login", null, """{"userId":"Alice_01-x"}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("token").GetString()));
        var expiresAt = DateTimeOffset.Parse(body.RootElement.GetProperty("expiresAt").GetString()!, CultureInfo.InvariantCulture);
        // DateTimeOffset equality compares the instant, so the answer may write UTC as Z or as
        // +00:00.
        Assert.Equal(clock.GetUtcNow() + TimeSpan.FromMinutes(30), expiresAt);
        // The answer carries a credential, so no cache may keep it.
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
    }

    /// <summary>
    /// The rows cover a bad value (empty, a space, a dot, a letter outside ASCII, more than 64
    /// characters), a bad shape (a number, another property, an array) and a body that is not JSON
    /// or is empty. Each must give 400 and not a server error.
    /// </summary>
    [Theory]
    [InlineData("""{"userId":""}""")]
    [InlineData("""{"userId":"has space"}""")]
    [InlineData("""{"userId":"dot.ted"}""")]
    [InlineData("""{"userId":"ünïcode"}""")]
    [InlineData("""{"userId":"x12345678901234567890123456789012345678901234567890123456789012345"}""")]
    [InlineData("""{"userId":42}""")]
    [InlineData("""{"user":"alice"}""")]
    [InlineData("""["alice"]""")]
    [InlineData("not json")]
    [InlineData("")]
    public async Task Dev_login_refuses_a_malformed_user_id_with_400(string body)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.PostJsonAsync("/auth/dev-login", null, body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The upper bound is inclusive: 64 characters log in, and the token made for that name works
    /// as well.
    /// </summary>
    [Fact]
    public async Task Dev_login_accepts_a_64_character_user_id()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync(new string('a', 64));
        using var response = await server.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task First_login_gives_the_starting_points_and_a_later_login_keeps_the_balance()
    {
        await using var server = await TestServer.StartAsync((options, _) => options.StartingPoints = 250);
        await server.LoginAsync("alice");
        Assert.Equal(new Storage.UserPoints(250, 250), await server.Host.Admin.GetPointsAsync("alice"));

        // Moves the balance away from 250, since otherwise a second login that reset it would go
        // unnoticed. The second figure stays at 250 throughout.
        await server.Host.Admin.SetPointsAsync("alice", 7);
        await server.LoginAsync("alice");
        Assert.Equal(new Storage.UserPoints(7, 250), await server.Host.Admin.GetPointsAsync("alice"));
    }

    [Fact]
    public async Task Dev_login_is_not_there_when_turned_off()
    {
        await using var server = await TestServer.StartAsync((options, _) => options.EnableDevLogin = false);
        using var response = await server.PostJsonAsync("/auth/dev-login", null, """{"userId":"alice"}""");
        // The body would be a valid login, so 404 means that the address itself is gone.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Health_answers_ok_without_credentials()
    {
        await using var server = await TestServer.StartAsync();
        // The second round shows that a repeated request gets the same complete answer.
        for (var i = 0; i < 2; i++)
        {
            using var response = await server.GetAsync("/health", null);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("ok", await response.Content.ReadAsStringAsync());
            // Compared as a whole, so a charset parameter would fail.
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.ToString());
            Assert.Equal(2, response.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public void The_login_answer_never_shows_its_token_as_text()
    {
        // A ToString that lists every property, as records generate by default, would put the
        // token into any log line that prints the answer.
        var answer = new LoginResponse("secret-token-value", "2026-12-25T00:00:00Z");

        Assert.DoesNotContain("secret-token-value", answer.ToString());
        Assert.Contains("2026-12-25T00:00:00Z", answer.ToString());
    }
}
