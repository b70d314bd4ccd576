using System.Text.Json;
using System.Text.Unicode;

namespace MyApp.Server.Endpoints;

/// <summary>Reads small JSON request bodies with a size cap.</summary>
internal static class RequestBodies
{
    internal const int SmallJsonLimit = 16 * 1024;

    /// <summary>The body as a JSON object, or null when it is too large, not UTF-8, not JSON, or not an object.</summary>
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
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // The parser leaves the bytes inside strings to whoever reads them; a body is text or nothing.
        if (!Utf8.IsValid(bytes.Span))
        {
            return null;
        }
        try
        {
            var document = JsonDocument.Parse(bytes);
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

    /// <summary>A string member of the object, or null when it is missing, not text, or no valid text (a lone surrogate escape).</summary>
    internal static string? GetString(JsonDocument document, string name)
    {
        if (!document.RootElement.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
