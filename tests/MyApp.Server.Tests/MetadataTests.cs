/*
 * Checks how the server loads its asset list from a metadata file and serves it over HTTP. A test
 * writes the file while the server is being configured, logs in, and compares the text of the
 * answer with the rows it wrote. Some tests then change the file under the running server, where a
 * good file replaces the list and a bad one leaves it alone. At startup there is no earlier list
 * to fall back on, so a bad or missing file must stop the server.
 */
using System.Net;
using System.Text.Json;

namespace MyApp.Server.Tests;

public sealed class MetadataTests
{
    private const string HatId = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";
    private const string ShoeId = "a0b1c2d3-e4f5-4677-8899-aabbccddeeff";

    [Fact]
    public async Task Without_a_file_the_list_is_an_empty_data_array()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync("alice");
        Assert.Equal("""{"data":[]}""", await GetBodyAsync(server, token));
    }

    [Theory]
    [InlineData("bare array")]
    [InlineData("data object")]
    public async Task The_rows_of_the_file_come_back_in_order_inside_a_data_member(string form)
    {
        var rows = Metadata.Array(Metadata.Row(HatId, "hats/red", 120), Metadata.Row(ShoeId, "shoes/blue", 0));
        var json = form == "bare array" ? rows : "{\"data\":" + rows + "}";
        await using var server = await TestServer.StartAsync((options, root) => options.MetadataFile = Metadata.Write(root, json));
        var token = await server.LoginAsync("alice");
        var body = await GetBodyAsync(server, token);

        // Both forms of the file must give the same text, character for character, so member order
        // and spacing count too.
        Assert.Equal("{\"data\":" + rows + "}", body);
        // The module takes the text from the first '[' to the last ']' as the row array.
        var arrayPart = body[body.IndexOf('[', StringComparison.Ordinal)..(body.LastIndexOf(']') + 1)];
        var parsed = JsonSerializer.Deserialize<JsonElement[]>(arrayPart)!;
        Assert.Equal([HatId, ShoeId], parsed.Select(row => row.GetProperty("id").GetString()));
        Assert.Equal([120L, 0L], parsed.Select(row => row.GetProperty("cost").GetInt64()));
    }

    /// <summary>
    /// One id is in upper case inside braces and the other has no hyphens; both must come back in
    /// the form of the constants.
    /// </summary>
    [Fact]
    public async Task Ids_in_other_guid_forms_are_served_lower_case_with_hyphens()
    {
        var json = Metadata.Array(Metadata.Row("{" + HatId.ToUpperInvariant() + "}", "hat", 5), Metadata.Row(ShoeId.Replace("-", "", StringComparison.Ordinal), "shoe", 6));
        await using var server = await TestServer.StartAsync((options, root) => options.MetadataFile = Metadata.Write(root, json));
        var token = await server.LoginAsync("alice");
        using var body = JsonDocument.Parse(await GetBodyAsync(server, token));
        Assert.Equal([HatId, ShoeId], body.RootElement.GetProperty("data").EnumerateArray().Select(row => row.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task A_rewritten_file_is_served_on_the_next_request()
    {
        // The folder is known only inside the configuration callback, so the path is captured
        // there for the later rewrite.
        string? path = null;
        await using var server = await TestServer.StartAsync((options, root) =>
            options.MetadataFile = path = Metadata.Write(root, Metadata.Array(Metadata.Row(HatId, "hat", 5))));
        var token = await server.LoginAsync("alice");
        Assert.Contains(HatId, await GetBodyAsync(server, token), StringComparison.Ordinal);

        File.WriteAllText(path!, Metadata.Array(Metadata.Row(ShoeId, "shoe", 7), Metadata.Row(HatId, "hat", 9)));
        var body = await GetBodyAsync(server, token);
        Assert.Equal("{\"data\":" + Metadata.Array(Metadata.Row(ShoeId, "shoe", 7), Metadata.Row(HatId, "hat", 9)) + "}", body);
    }

    /// <summary>
    /// The file is cut off, then made invalid in another way, then deleted. The same first list
    /// must survive all three steps, since no good file comes between them.
    /// </summary>
    [Fact]
    public async Task A_broken_rewrite_keeps_the_last_good_list_in_use()
    {
        string? path = null;
        var good = Metadata.Array(Metadata.Row(HatId, "hat", 5));
        await using var server = await TestServer.StartAsync((options, root) => options.MetadataFile = path = Metadata.Write(root, good));
        var token = await server.LoginAsync("alice");

        File.WriteAllText(path!, "[{\"id\":\"" + HatId + "\",\"key\":\"hat\",\"co");
        Assert.Equal("{\"data\":" + good + "}", await GetBodyAsync(server, token));
        // Valid JSON, but a key that is no text: as unreadable as the cut-off file.
        File.WriteAllText(path!, "[{\"id\":\"" + HatId + "\",\"key\":\"\\udc00\",\"cost\":5}]");
        // Moves the write time five seconds ahead, so this rewrite cannot carry the same time as
        // the one just before it.
        File.SetLastWriteTimeUtc(path!, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal("{\"data\":" + good + "}", await GetBodyAsync(server, token));
        File.Delete(path!);
        Assert.Equal("{\"data\":" + good + "}", await GetBodyAsync(server, token));
    }

    /// <summary>
    /// Besides broken JSON, the cases cover an object without a data member, a bad id, a negative
    /// cost, a fractional cost, a row that is no object, and one id given twice in different letter
    /// case.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"rows":[]}""")]
    [InlineData("""[{"id":"not-a-guid","key":"k","cost":1}]""")]
    [InlineData("""[{"id":"6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f","key":"k","cost":-1}]""")]
    [InlineData("""[{"id":"6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f","key":"k","cost":1.5}]""")]
    [InlineData("""[{"id":"6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f","key":"k","cost":1},{"id":"6F1C0A3E-58B2-4A3F-9D6E-0C1B2A3D4E5F","key":"k","cost":2}]""")]
    [InlineData("[42]")]
    public async Task An_unreadable_file_stops_the_server_from_starting(string json)
    {
        using var temp = new TempFolder();
        var root = temp.Path;
        // The test makes the folder itself, because a failed start returns no server that could
        // own it. IsType accepts exactly this exception type, not a derived one.
        var error = await Record.ExceptionAsync(() => TestServer.StartInAsync(root, (options, _) => options.MetadataFile = Metadata.Write(root, json)));
        Assert.IsType<InvalidOperationException>(error);
    }

    /// <summary>
    /// A file that is not there gives FileNotFoundException, unlike one that is there but
    /// unreadable.
    /// </summary>
    [Fact]
    public async Task A_missing_file_stops_the_server_from_starting()
    {
        using var temp = new TempFolder();
        var root = temp.Path;
        await Assert.ThrowsAsync<FileNotFoundException>(() =>
            TestServer.StartInAsync(root, (options, _) => options.MetadataFile = Path.Combine(root, "absent.json")));
    }

    /// <summary>
    /// The status and media type are asserted here, so each caller checks them again with every
    /// fetch.
    /// </summary>
    private static async Task<string> GetBodyAsync(TestServer server, string token)
    {
        using var response = await server.GetAsync("/api/v1/assets/metadata", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }
}
