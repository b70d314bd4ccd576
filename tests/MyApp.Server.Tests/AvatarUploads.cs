/*
 * Saves avatars for the tests in two ways and reads the result back. Form and PostFormAsync send a
 * whole save to the server in one request. For the other way, GrantsAsync fetches the grants
 * first, and UploadAsync then posts each file to the address in its grant through PostObjectAsync.
 * Both ways need a token from an earlier login, and StateDocumentAsync reads what was saved.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace MyApp.Server.Tests;

/// <summary>Avatar saves sent the way a client sends them: the server form, and storage forms built from the server's grants.</summary>
internal static class AvatarUploads
{
    /// <summary>
    /// The document comes first, then the pictures from small to full. UploadAsync looks at the
    /// .json ending to choose the grant.
    /// </summary>
    public static readonly string[] Endings = ["_avatar_state.json", "_avatar_small.png", "_avatar_medium.png", "_avatar_full.png"];

    /// <summary>A minimal whole PNG file (signature, header, one data chunk, end) with a marker byte inside.</summary>
    public static byte[] Png(byte marker) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A,
        0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0, 0x90, 0x77, 0x53, 0xDE,
        0, 0, 0, 1, .. "tEXt"u8, marker, 0, 0, 0, 0,
        0, 0, 0, 0, .. "IEND"u8, 0xAE, 0x42, 0x60, 0x82,
    ];

    /// <summary>
    /// A null argument leaves its part out altogether, which is how tests build incomplete forms.
    /// </summary>
    public static MultipartFormDataContent Form(string? document, byte[]? small, byte[]? medium, byte[]? full)
    {
        var form = new MultipartFormDataContent();
        Add(form, "AvatarSmall", "AvatarSmall.png", "image/png", small);
        Add(form, "AvatarMedium", "AvatarMedium.png", "image/png", medium);
        Add(form, "AvatarFull", "AvatarFull.png", "image/png", full);
        Add(form, "UserDataJson", "UserDataJson.json", "application/json", document is null ? null : Encoding.UTF8.GetBytes(document));
        return form;
    }

    /// <summary>
    /// Disposing the request disposes the form too, so a form can be sent only once. The response
    /// is already buffered by then and belongs to the caller.
    /// </summary>
    public static async Task<HttpResponseMessage> PostFormAsync(TestServer server, string token, HttpContent form)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/avatar/data") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await server.Http.SendAsync(request);
    }

    public static async Task<JsonElement> GrantsAsync(TestServer server, string token)
    {
        using var response = await server.GetAsync("/api/v1/avatar/upload-grants", token);
        response.EnsureSuccessStatusCode();
        // The clone does not depend on the document it was parsed from, so callers can keep the
        // grants and use them for several uploads.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Posts one storage form: the grant's fields (changed as asked), the key and content type, the file last.</summary>
    public static async Task<HttpResponseMessage> PostObjectAsync(JsonElement grant, string key, string contentType, byte[] file,
        Action<Dictionary<string, string>>? change = null, bool fileFirst = false)
    {
        // Copied into a dictionary, so changes stay within this call and the grant can be used
        // again.
        var fields = grant.GetProperty("fields").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
        fields["key"] = key;
        fields["Content-Type"] = contentType;
        // Runs after the key and content type are set, so a test can alter or remove those as
        // well. The file part's own header below still follows the contentType argument.
        change?.Invoke(fields);
        using var form = new MultipartFormDataContent();
        var fileContent = new ByteArrayContent(file);
        fileContent.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        // The file normally goes last, after the fields that describe it. fileFirst turns the
        // order round for tests of that rule.
        if (fileFirst)
        {
            form.Add(fileContent, "file", "upload");
        }
        foreach (var (name, value) in fields)
        {
            form.Add(new StringContent(value), name);
        }
        if (!fileFirst)
        {
            form.Add(fileContent, "file", "upload");
        }
        // A client of its own has no base address and no bearer token, so the grant's url must be
        // absolute and its fields are the only permission sent.
        using var http = new HttpClient();
        return await http.PostAsync(grant.GetProperty("url").GetString(), form);
    }

    /// <summary>Stores the given files of one save with its grants; the ending picks the grant and content type.</summary>
    public static async Task UploadAsync(JsonElement grants, IEnumerable<(string Ending, byte[] Bytes)> files)
    {
        foreach (var (ending, bytes) in files)
        {
            var json = ending.EndsWith(".json", StringComparison.Ordinal);
            var grant = grants.GetProperty(json ? "json" : "png");
            // The grant's key is the common start of the names. With the ending
            // "_avatar_small.png" the png grant is used, and the file is stored under that key
            // followed by the ending.
            using var response = await PostObjectAsync(grant, grant.GetProperty("fields").GetProperty("key").GetString() + ending,
                json ? "application/json" : "image/png", bytes);
            // Stops at the first file that is not stored, so a later check never runs on half a
            // save.
            Assert.Equal(System.Net.HttpStatusCode.NoContent, response.StatusCode);
        }
    }

    public static async Task<string> StateAddressAsync(TestServer server, string token)
    {
        using var response = await server.GetAsync("/api/v1/avatar/state", token);
        response.EnsureSuccessStatusCode();
        // The body is the bare address as text, not JSON.
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The saved document, fetched from the state address without credentials.</summary>
    public static async Task<string> StateDocumentAsync(TestServer server, string token)
    {
        using var anonymous = new HttpClient();
        return await anonymous.GetStringAsync(await StateAddressAsync(server, token));
    }

    private static void Add(MultipartFormDataContent form, string name, string fileName, string contentType, byte[]? bytes)
    {
        // Skips the part entirely. An empty part would be a different case for the server.
        if (bytes is null)
        {
            return;
        }
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        form.Add(content, name, fileName);
    }
}
