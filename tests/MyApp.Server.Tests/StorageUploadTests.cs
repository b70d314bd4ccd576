/*
 * Checks the signed upload grants a user gets for avatar files, the storage that accepts or
 * refuses the posted forms, and when a finished upload becomes the user's saved state. A typical
 * test logs in, fetches grants through AvatarUploads, posts files under the prefix they carry,
 * then asks the server for the state address or a picture. The state moves only when all four
 * files of a save have arrived. Storage is the server's own under /s3, except in the last test,
 * which uses a separate storage process. Files, Prefix, Flip and Tamper prepare the inputs.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using MyApp.TestPeers;

namespace MyApp.Server.Tests;

public sealed class StorageUploadTests
{
    private const string Document = "{\"stored\":\"in storage\"}";

    [Fact]
    public async Task Grants_give_each_save_a_fresh_prefix_under_the_users_own_with_the_fields_a_client_posts()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");

        // Two grants for the same user stand for two saves: they must share the user's part of the
        // prefix and differ in the save's part.
        var first = await AvatarUploads.GrantsAsync(server, token);
        var second = await AvatarUploads.GrantsAsync(server, token);

        var prefix = Prefix(first, "png");
        // The picture and JSON grants of one save must share a prefix, or its four files would not
        // end up together.
        Assert.Equal(prefix, Prefix(first, "json"));
        Assert.Matches("^users/[0-9a-f]{32}/[0-9a-f]{32}/$", prefix);
        Assert.NotEqual(prefix, Prefix(second, "png"));
        // Splitting "users/A/B/" on slashes gives "users", A, B and an empty string, so index 1 is
        // the user's part, which stays the same between saves.
        Assert.Equal(prefix.Split('/')[1], Prefix(second, "png").Split('/')[1]);
        var fields = first.GetProperty("png").GetProperty("fields");
        Assert.Equal("avatars", fields.GetProperty("bucket").GetString());
        Assert.Equal("AWS4-HMAC-SHA256", fields.GetProperty("x-amz-algorithm").GetString());
        Assert.StartsWith(server.Host.BaseUrl + "/s3/avatars", first.GetProperty("png").GetProperty("url").GetString(), StringComparison.Ordinal);
        // The policy travels as Base64-encoded JSON, so it is decoded to read the expiry that was
        // actually signed.
        using var policy = JsonDocument.Parse(Convert.FromBase64String(fields.GetProperty("Policy").GetString()!));
        var expires = policy.RootElement.GetProperty("expiration").GetDateTimeOffset();
        // A range allows for time passing between signing and this check; the upper bound also
        // fits the six-minute jump in the expiry test.
        Assert.InRange(expires - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(6));
    }

    [Fact]
    public async Task A_save_whose_four_objects_arrived_moves_the_state_address_to_its_prefix()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        var grants = await AvatarUploads.GrantsAsync(server, token);

        await AvatarUploads.UploadAsync(grants, Files(Document, 1));

        var address = await AvatarUploads.StateAddressAsync(server, token);
        // With the server's own storage, the address is the plain URL of the uploaded state file,
        // no longer one under /states/.
        Assert.Equal(server.Host.BaseUrl + "/s3/avatars/" + Prefix(grants, "json") + "_avatar_state.json", address);
        Assert.Equal(Document, await AvatarUploads.StateDocumentAsync(server, token));
        using var full = await server.GetAsync("/api/v1/avatar/pictures/full", token);
        // Set 1 gives the full picture the number 1 * 10 + 3 = 13, which tells it apart from the
        // small (11) and medium (12) ones.
        Assert.Equal(AvatarUploads.Png(13), await full.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_half_finished_save_never_becomes_the_saved_state()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        // A complete first save comes first, so there is a good state that the incomplete one
        // could wrongly replace.
        await AvatarUploads.UploadAsync(await AvatarUploads.GrantsAsync(server, token), Files(Document, 1));
        var goodAddress = await AvatarUploads.StateAddressAsync(server, token);

        var next = await AvatarUploads.GrantsAsync(server, token);
        // Set 2 uploads everything but the full picture. The new state file does arrive, so its
        // presence alone must not be enough to move the address.
        await AvatarUploads.UploadAsync(next, Files("{\"half\":1}", 2).Where(f => f.Ending != "_avatar_full.png"));

        Assert.Equal(goodAddress, await AvatarUploads.StateAddressAsync(server, token));
        Assert.Equal(Document, await AvatarUploads.StateDocumentAsync(server, token));
        // The pictures have to stay with the old save too: still 13 from set 1.
        using var full = await server.GetAsync("/api/v1/avatar/pictures/full", token);
        Assert.Equal(AvatarUploads.Png(13), await full.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each row starts from a valid grant and spoils one thing. The key function turns the granted
    /// prefix into the object key, and the change function, when not null, edits the signed fields
    /// before posting. The oversize row sends 1,048,577 bytes, one more than 1 MiB, and the empty
    /// row sends none. The last row alters no value and only puts the file ahead of the other
    /// fields. A new row needs a grant name that exists, "png" or "json".
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, string, int, Action<Dictionary<string, string>>?, bool> Refusals => new()
    {
        // what, grant, key from prefix, content type, file size, change to the fields, file first
        { "tampered signature", "png", p => p + "_avatar_small.png", "image/png", 10, f => f["x-amz-signature"] = Flip(f["x-amz-signature"]), false },
        { "tampered policy", "png", p => p + "_avatar_small.png", "image/png", 10, f => f["Policy"] = Tamper(f["Policy"]), false },
        { "out of prefix", "png", p => "users/someone-else/_avatar_small.png", "image/png", 10, null, false },
        { "wrong content type", "png", p => p + "_avatar_small.png", "text/html", 10, null, false },
        { "oversize", "json", p => p + "_avatar_state.json", "application/json", 1024 * 1024 + 1, null, false },
        { "empty file", "png", p => p + "_avatar_small.png", "image/png", 0, null, false },
        { "a field no condition covers", "png", p => p + "_avatar_small.png", "image/png", 10, f => f["acl"] = "public-read", false },
        { "another bucket named in the form", "png", p => p + "_avatar_small.png", "image/png", 10, f => f["bucket"] = "other", false },
        { "unknown access key", "png", p => p + "_avatar_small.png", "image/png", 10, f => f["x-amz-credential"] = "intruder" + f["x-amz-credential"][f["x-amz-credential"].IndexOf('/', StringComparison.Ordinal)..], false },
        { "file not last", "png", p => p + "_avatar_small.png", "image/png", 10, null, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_form_the_grant_does_not_allow_is_refused_with_403_and_an_s3_error_document(
        string what, string grantName, Func<string, string> key, string contentType, int size, Action<Dictionary<string, string>>? change, bool fileFirst)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        var grant = (await AvatarUploads.GrantsAsync(server, token)).GetProperty(grantName);

        // The file is just zero bytes of the wanted length, since these refusals concern the form
        // and the size and not the picture.
        using var response = await AvatarUploads.PostObjectAsync(grant, key(Prefix(grant)), contentType, new byte[size], change, fileFirst);

        // The row's description goes into the message because the parameters, two of them
        // functions, say little about which case failed.
        Assert.True(response.StatusCode == HttpStatusCode.Forbidden, what + ": " + response.StatusCode);
        Assert.Equal("application/xml", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        // Either code will do, as the rows break different checks, but the message must not be
        // empty.
        Assert.Matches("<Error><Code>(AccessDenied|SignatureDoesNotMatch)</Code><Message>[^<]+</Message>", body);
    }

    [Fact]
    public async Task An_expired_grant_is_refused_with_403()
    {
        // Grants are signed on the real clock's date, so the server's clock starts there and then moves on.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync((options, _) => options.TimeProvider = clock);
        var token = await server.LoginAsync("alice");
        var grant = (await AvatarUploads.GrantsAsync(server, token)).GetProperty("png");
        // The grant tests cap the lifetime at six minutes, so this jump puts the server's clock
        // past the expiry without any waiting.
        clock.Advance(TimeSpan.FromMinutes(6));

        using var response = await AvatarUploads.PostObjectAsync(grant, Prefix(grant) + "_avatar_small.png", "image/png", AvatarUploads.Png(1));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // The reason is checked as well, because a 403 alone could come from another broken
        // condition.
        Assert.Contains("Policy expired", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_grant_made_with_other_credentials_is_refused()
    {
        // The servers differ only in their storage secret, so their grants have the same shape but
        // different signatures.
        await using var server = await TestServer.StartAsync((options, _) => options.StorageSecretAccessKey = "secret-of-the-first-server");
        await using var other = await TestServer.StartAsync((options, _) => options.StorageSecretAccessKey = "another-secret");
        var foreign = (await AvatarUploads.GrantsAsync(other, await other.LoginAsync("alice"))).GetProperty("png");
        var url = (await AvatarUploads.GrantsAsync(server, await server.LoginAsync("alice"))).GetProperty("png").GetProperty("url").GetString()!;
        // Keeps the form signed by the other server but swaps in this server's upload URL. The
        // replacement works on raw JSON, so it depends on the URL being written there exactly as
        // GetString returns it.
        var redirected = JsonDocument.Parse(foreign.GetRawText().Replace(foreign.GetProperty("url").GetString()!, url, StringComparison.Ordinal)).RootElement;

        // The key uses the foreign grant's own prefix, so the form obeys its policy and the
        // signature is the one thing wrong.
        using var response = await AvatarUploads.PostObjectAsync(redirected, Prefix(foreign) + "_avatar_small.png", "image/png", AvatarUploads.Png(1));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // Narrower than the refusal rows above, which accept either code: here the signature
        // itself must be the stated reason.
        Assert.Contains("<Code>SignatureDoesNotMatch</Code>", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stored_object_is_read_back_without_credentials_and_a_missing_one_is_an_s3_404()
    {
        await using var server = await TestServer.StartAsync();
        var grant = (await AvatarUploads.GrantsAsync(server, await server.LoginAsync("alice"))).GetProperty("png");
        var key = Prefix(grant) + "_avatar_small.png";
        using var stored = await AvatarUploads.PostObjectAsync(grant, key, "image/png", AvatarUploads.Png(42));
        // Success is 204 without content; on failure the message shows the storage's error
        // document.
        Assert.True(stored.StatusCode == HttpStatusCode.NoContent, await stored.Content.ReadAsStringAsync());

        // A new client that carries no token, so reading depends on nothing but the object's URL.
        using var anonymous = new HttpClient();
        using var found = await anonymous.GetAsync(server.Host.BaseUrl + "/s3/avatars/" + key);
        // Uses a prefix that does hold an object, so the 404 is about this one key.
        using var missing = await anonymous.GetAsync(server.Host.BaseUrl + "/s3/avatars/" + Prefix(grant) + "nothing.png");

        Assert.Equal(AvatarUploads.Png(42), await found.Content.ReadAsByteArrayAsync());
        Assert.Equal("image/png", found.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains("<Code>NoSuchKey</Code>", await missing.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row fits the grant and is accepted; each of the others breaks one condition:
    /// content type, prefix, or size, where 101 bytes is one more than the 100 passed to Presign.
    /// </summary>
    [Theory]
    [InlineData("users/npm/_avatar_small.png", "image/png", 10, HttpStatusCode.NoContent)]
    [InlineData("users/npm/_avatar_small.png", "image/jpeg", 10, HttpStatusCode.Forbidden)]
    [InlineData("users/elsewhere/_avatar_small.png", "image/png", 10, HttpStatusCode.Forbidden)]
    [InlineData("users/npm/_avatar_small.png", "image/png", 101, HttpStatusCode.Forbidden)]
    public async Task Grants_made_by_the_official_npm_generator_for_the_same_credentials_are_verified_alike(
        string key, string contentType, int size, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync((options, _) => options.StorageSecretAccessKey = "npm-shared-secret");
        // The grant is signed by a Node.js peer instead of this server. Its secret must equal the
        // one set above, and the bucket, region and access key must match what the server uses, or
        // even the first row would be refused.
        var grant = NodePeers.Presign(server.Host.BaseUrl + "/s3", "avatars", "us-east-1", "avatar-server", "npm-shared-secret",
            "users/npm/", "image/png", 100, 300);

        using var response = await AvatarUploads.PostObjectAsync(grant, key, contentType, new byte[size]);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Against_outside_storage_a_save_becomes_the_state_once_its_four_objects_are_found_there()
    {
        // This folder belongs to the storage process, not to the server, so the test has to delete
        // it itself at the end.
        var folder = TestServer.NewRoot();
        using var storage = NodePeers.StartS3rver(folder, "avatars");
        await using var server = await TestServer.StartAsync((options, _) =>
        {
            options.StorageServiceUrl = storage.Address;
            options.StorageAccessKeyId = "S3RVER";
            options.StorageSecretAccessKey = "S3RVER";
        });
        var token = await server.LoginAsync("alice");
        var grants = await AvatarUploads.GrantsAsync(server, token);
        // Clients upload straight to the outside storage, so the grant's URL must point there and
        // not at the server's own /s3.
        Assert.StartsWith(storage.Address + "/avatars", grants.GetProperty("png").GetProperty("url").GetString(), StringComparison.Ordinal);

        // Leaves out one picture, so the state address must still be the server's own /states/
        // one.
        await AvatarUploads.UploadAsync(grants, Files(Document, 1).Where(f => f.Ending != "_avatar_medium.png"));
        Assert.StartsWith(server.Host.BaseUrl + "/states/", await AvatarUploads.StateAddressAsync(server, token), StringComparison.Ordinal);

        // Completes the same save with the same grants. The upload goes directly to the storage,
        // so the server has to find the file there when it is next asked for the address.
        await AvatarUploads.UploadAsync(grants, Files(Document, 1).Where(f => f.Ending == "_avatar_medium.png"));
        var address = await AvatarUploads.StateAddressAsync(server, token);

        // Here the address continues with a query string after the file name, unlike with the
        // server's own storage, so only its beginning is compared.
        Assert.StartsWith(storage.Address + "/avatars/" + Prefix(grants, "json") + "_avatar_state.json?", address, StringComparison.Ordinal);
        Assert.Equal(Document, await AvatarUploads.StateDocumentAsync(server, token));
        using var medium = await server.GetAsync("/api/v1/avatar/pictures/medium", token);
        Assert.Equal(AvatarUploads.Png(12), await medium.Content.ReadAsByteArrayAsync());
        // The storage process must let go of its folder before the delete. The using declaration
        // disposes it again at the end of the method, so a second Dispose has to be harmless.
        storage.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds the four files of one save, named by the endings that follow the prefix. The set
    /// number is the tens digit of each picture's number, so set 2 gives 21, 22 and 23 and pictures
    /// of different saves can't be confused. Sets above 25 would overflow the byte and wrap round.
    /// </summary>
    internal static IEnumerable<(string Ending, byte[] Bytes)> Files(string document, int set) =>
    [
        ("_avatar_small.png", AvatarUploads.Png((byte)(set * 10 + 1))),
        ("_avatar_medium.png", AvatarUploads.Png((byte)(set * 10 + 2))),
        ("_avatar_full.png", AvatarUploads.Png((byte)(set * 10 + 3))),
        ("_avatar_state.json", Encoding.UTF8.GetBytes(document)),
    ];

    private static string Prefix(JsonElement grants, string name) => Prefix(grants.GetProperty(name));

    /// <summary>
    /// The key field of a grant is the prefix itself and ends in a slash, so callers append a file
    /// ending directly.
    /// </summary>
    private static string Prefix(JsonElement grant) => grant.GetProperty("fields").GetProperty("key").GetString()!;

    /// <summary>
    /// Always changes the first digit and keeps the length: "a3f" becomes "03f" and "03f" becomes
    /// "13f". The result is still valid hex, so it is refused for its value and not its form. The
    /// input must not be empty.
    /// </summary>
    private static string Flip(string hex) => (hex[0] == '0' ? "1" : "0") + hex[1..];

    /// <summary>
    /// Decodes the policy, swaps the allowed content type and encodes it again, giving a
    /// well-formed policy that no longer matches its signature. It needs a policy that mentions
    /// image/png, as the "png" grant's does; any other would come back unchanged.
    /// </summary>
    private static string Tamper(string policyBase64)
    {
        var policy = Encoding.UTF8.GetString(Convert.FromBase64String(policyBase64));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(policy.Replace("image/png", "text/html", StringComparison.Ordinal)));
    }
}
