using System.Buffers;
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
        // Read straight from the connection's pipe until the body is complete; only the finished body is copied,
        // once and at its own size, since the document keeps the bytes it was parsed from.
        var reader = request.BodyReader;
        byte[] bytes;
        while (true)
        {
            var result = await reader.ReadAsync(ct);
            var buffer = result.Buffer;
            if (buffer.Length > SmallJsonLimit)
            {
                reader.AdvanceTo(buffer.Start, buffer.End);
                return null;
            }
            if (result.IsCanceled)
            {
                // Half a body is no body: the read stops as a cancelled request does.
                throw new OperationCanceledException("The request body's read was cancelled.", ct);
            }
            if (result.IsCompleted)
            {
                bytes = buffer.ToArray();
                reader.AdvanceTo(buffer.End);
                break;
            }
            reader.AdvanceTo(buffer.Start, buffer.End);
        }
        // The parser leaves the bytes inside strings to whoever reads them; a body is text or nothing.
        if (!Utf8.IsValid(bytes))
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
