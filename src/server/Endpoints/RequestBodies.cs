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
            if (document.RootElement.ValueKind == JsonValueKind.Object && HoldsOnlyText(document.RootElement))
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

    // Every name and string of the body must be text: an escape naming half a surrogate pair ("\ud800") is
    // valid JSON but no text, and a body holding one is refused whole, as invalid UTF-8 is.
    private static bool HoldsOnlyText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!HoldsOnlyText(item))
                        {
                            return false;
                        }
                    }
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!HoldsOnlyText(member.Value))
                        {
                            return false;
                        }
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A string member of the object, or null when it is missing, not text, or no valid text (a lone surrogate escape in it or in a name).</summary>
    internal static string? GetString(JsonDocument document, string name)
    {
        try
        {
            // Looking the name up unescapes the body's names too, so a lone surrogate escape in any name throws here.
            return document.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
