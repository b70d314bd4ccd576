/*
 * Checks that the server hands out the files of its catalogue folder under /cdn and nothing else.
 * StartWithCatalogueAsync lays out a small folder with files that must stay unseen, and most tests
 * ask for paths in it without a token. Ordinary requests go through the test server's HttpClient,
 * while awkward paths go through RawGetAsync, which writes the request to a socket itself. The
 * last test covers a folder layout that must keep the server from starting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace MyApp.Server.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// Written into the files that must not be served, so finding it in a response proves a leak
    /// whatever the status says.
    /// </summary>
    private const string SecretMarker = "outside-the-catalogue";

    // Catalogue in root/cdn, with a file beside it (root/secret.txt) that must never be served.
    private static Task<TestServer> StartWithCatalogueAsync() =>
        TestServer.StartAsync((options, root) =>
        {
            // One level below root, so a single step up from the catalogue reaches secret.txt.
            var cdn = Path.Combine(root, "cdn");
            Directory.CreateDirectory(Path.Combine(cdn, "Android", "bundles"));
            File.WriteAllText(Path.Combine(cdn, "Android", "catalog.json"), """{"version":1}""");
            File.WriteAllBytes(Path.Combine(cdn, "Android", "bundles", "hat.bundle"), [1, 2, 3, 4]);
            File.WriteAllText(Path.Combine(cdn, ".hidden"), SecretMarker);
            File.WriteAllText(Path.Combine(root, "secret.txt"), SecretMarker);
            options.CatalogueFolder = cdn;
        });

    [Fact]
    public async Task A_catalogue_file_is_served_with_an_etag_and_last_modified()
    {
        await using var server = await StartWithCatalogueAsync();
        using var response = await server.GetAsync("/cdn/Android/catalog.json", null);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"version":1}""", await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    [Fact]
    public async Task A_matching_if_none_match_answers_304_and_a_stale_one_the_file()
    {
        await using var server = await StartWithCatalogueAsync();
        EntityTagHeaderValue etag;
        using (var first = await server.GetAsync("/cdn/Android/bundles/hat.bundle", null))
        {
            // The .bundle ending has no media type of its own here, so the file must go out as
            // plain bytes and not be refused.
            Assert.Equal("application/octet-stream", first.Content.Headers.ContentType?.MediaType);
            etag = first.Headers.ETag!;
        }

        using var cached = new HttpRequestMessage(HttpMethod.Get, "/cdn/Android/bundles/hat.bundle");
        cached.Headers.IfNoneMatch.Add(etag);
        using var notModified = await server.Http.SendAsync(cached);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        // A 304 has no body, because the client is to use the copy it already holds.
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, "/cdn/Android/bundles/hat.bundle");
        // The quotes are part of an entity tag, and the constructor rejects a value without them.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
        using var full = await server.Http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, await full.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows step out of the folder with plain dots, with encoded ones (%2e is a dot, %2f a
    /// slash, %5c a backslash) and with a real backslash. The rest try a doubled slash, the hidden
    /// file, and folders with and without a closing slash.
    /// </summary>
    [Theory]
    [InlineData("/cdn/../secret.txt")]
    [InlineData("/cdn/Android/../../secret.txt")]
    [InlineData("/cdn/%2e%2e/secret.txt")]
    [InlineData("/cdn/..%2fsecret.txt")]
    [InlineData("/cdn/..%5csecret.txt")]
    [InlineData("/cdn/..\\secret.txt")]
    [InlineData("/cdn/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/cdn//secret.txt")]
    [InlineData("/cdn/.hidden")]
    [InlineData("/cdn/Android")]
    [InlineData("/cdn/Android/")]
    [InlineData("/cdn/")]
    public async Task Paths_that_leave_the_folder_or_name_a_folder_or_hidden_file_are_not_served(string target)
    {
        await using var server = await StartWithCatalogueAsync();
        // A raw request, so the client cannot tidy the path before the server sees it.
        var (status, body) = await RawGetAsync(new Uri(server.Host.BaseUrl), target);
        // Either answer will do: a path may be rejected as malformed or simply match no file.
        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(SecretMarker, body, StringComparison.Ordinal);
        // The name of a file in the folder would show that a listing was sent.
        Assert.DoesNotContain("catalog.json", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_catalogue_folder_nothing_is_served_under_cdn()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.GetAsync("/cdn/Android/catalog.json", null);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_data_folder_inside_the_catalogue_folder_stops_the_server_from_starting()
    {
        // The test owns this folder, so it can still look inside after the start has failed.
        using var temp = new TempFolder();
        var root = temp.Path;
        var error = await Record.ExceptionAsync(() => TestServer.StartInAsync(root, (options, r) =>
        {
            options.CatalogueFolder = r;
            options.DataFolder = Path.Combine(r, "data");
        }));
        // IsType wants exactly this type, so a derived one such as ArgumentNullException would
        // fail.
        Assert.IsType<ArgumentException>(error);
        // The check must come before any folder is made, so a refused start leaves nothing behind
        // in the catalogue.
        Assert.False(Directory.Exists(Path.Combine(root, "data")));
    }

    private static async Task<(int Status, string Body)> RawGetAsync(Uri server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer. Without it
        // ReadToEndAsync would wait on a connection that is kept open.
        var request = $"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" split at the spaces gives 404 as its second piece. If the
        // server closes without answering, there is no line end to find, and the slice throws.
        var statusLine = response[..response.IndexOf('\r', StringComparison.Ordinal)];
        // The body returned is the whole response with its status line and headers, so the
        // callers' checks for leaked text cover those too.
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
