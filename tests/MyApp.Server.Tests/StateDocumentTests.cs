/*
 * Checks the address that the state endpoint hands to a user and the document served at it, before
 * and after a state is stored. The tests log in, get the address through GetAddressAsync, then
 * fetch it as an ordinary URL without a token. Documents are stored through the host's Admin
 * object, so no upload is involved. Each test starts its own server and shares no state with the
 * others.
 */
using System.Net;

namespace MyApp.Server.Tests;

public sealed class StateDocumentTests
{
    [Fact]
    public async Task A_user_without_a_saved_state_gets_an_address_whose_document_is_empty_braces()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        var address = await GetAddressAsync(server, token);

        // Fetched the way the module does: a plain GET of the address, with no credentials.
        using var anonymous = new HttpClient();
        using var document = await anonymous.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, document.StatusCode);
        // The empty document still has to be labelled as JSON, since a reader gets nothing but
        // this response to go by.
        Assert.Equal("application/json", document.Content.Headers.ContentType?.MediaType);
        Assert.Equal("{}", await document.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_address_is_absolute_on_this_server_with_128_random_bits()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        var address = await GetAddressAsync(server, token);

        Assert.StartsWith(server.Host.BaseUrl + "/states/", address, StringComparison.Ordinal);
        // Cuts off the base URL and path to leave the id: 32 lowercase hex digits at 4 bits each
        // make 128 bits.
        var id = address[(server.Host.BaseUrl.Length + "/states/".Length)..];
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public async Task The_address_stays_the_same_for_a_user_and_differs_between_users()
    {
        await using var server = await TestServer.StartAsync();
        var alice = await server.LoginAsync("alice");
        var bob = await server.LoginAsync("bob");
        var first = await GetAddressAsync(server, alice);
        // Asking again must not mint a new id, or an address fetched earlier would stop matching
        // the user's current one.
        Assert.Equal(first, await GetAddressAsync(server, alice));
        Assert.NotEqual(first, await GetAddressAsync(server, bob));
    }

    [Fact]
    public async Task A_stored_document_is_served_byte_for_byte_at_the_users_address()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        var address = await GetAddressAsync(server, token);
        // Odd spacing, a line break and non-ASCII letters would not survive parsing and rewriting
        // the JSON, so equality shows that the text is kept as given.
        const string stored = "{ \"bg\" : \"0f0f\",\n  \"list\": [ ], \"name\": \"Zoë ✓\" }";
        Assert.True(await server.Host.Admin.SetStateDocumentAsync("alice", stored));

        using var response = await server.Http.GetAsync(new Uri(address));
        Assert.Equal(stored, await response.Content.ReadAsStringAsync());
        // Storing a document changes what the address serves, not the address.
        Assert.Equal(address, await GetAddressAsync(server, token));
        Assert.Equal(stored, await server.Host.Admin.GetStateDocumentAsync("alice"));
    }

    [Fact]
    public async Task A_document_stored_before_the_address_was_asked_for_is_served_there()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        // Logging in creates the user but no document, so the result is null here, although the
        // address would serve empty braces.
        Assert.Null(await server.Host.Admin.GetStateDocumentAsync("alice"));
        Assert.True(await server.Host.Admin.SetStateDocumentAsync("alice", """{"a":1}"""));
        // False reports that no such user exists; storing a document does not create one.
        Assert.False(await server.Host.Admin.SetStateDocumentAsync("nobody", """{"a":1}"""));

        using var response = await server.Http.GetAsync(new Uri(await GetAddressAsync(server, token)));
        Assert.Equal("""{"a":1}""", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The ids are one of valid form that was not handed out, one of the wrong form, and one
    /// carrying SQL text in percent escapes.
    /// </summary>
    [Theory]
    [InlineData("/states/00000000000000000000000000000000")]
    [InlineData("/states/nope")]
    [InlineData("/states/%27%20OR%201%3D1%20--")]
    public async Task An_unknown_document_id_answers_404(string path)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        // Gives alice an address first, so a lookup that matched too widely would have a document
        // to return instead of a 404.
        await GetAddressAsync(server, token);
        using var response = await server.GetAsync(path, null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The body is the bare address as plain text, with no JSON around it, so it can be returned as
    /// it is. A failed status or another content type fails the calling test here.
    /// </summary>
    private static async Task<string> GetAddressAsync(TestServer server, string token)
    {
        using var response = await server.GetAsync("/api/v1/avatar/state", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }
}
