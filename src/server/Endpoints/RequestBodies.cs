using System.Text.Json;

namespace MyApp.Server.Endpoints;

/// <summary>Reads small JSON request bodies with a size cap.</summary>
internal static class RequestBodies
{
    internal const int SmallJsonLimit = 16 * 1024;

    /// <summary>The body as a JSON object, or null when it is too large, not JSON, or not an object.</summary>
    internal static async Task<JsonDocument?> ReadJsonObjectAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > SmallJsonLimit)
        {
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > SmallJsonLimit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        try
        {
            var document = JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document;
            }
            document.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A string member of the object, or null when it is missing or not text.</summary>
    internal static string? GetString(JsonDocument document, string name) =>
        document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
