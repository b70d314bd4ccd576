using System.Globalization;
using System.Text.Json;

namespace MyApp.Web;

/// <summary>The game server's upload grants: one shared by the three pictures, one for the state document.</summary>
internal sealed class GetPresignedPostQueryResponse
{
    public PresignedPostDto? png;
    public PresignedPostDto? json;

    /// <summary>
    /// Reads a grant answer. Keys match exactly first, then without regard to case; unknown keys are ignored; a
    /// missing key or null leaves a field absent; numbers and booleans are taken by their text. Empty text or JSON
    /// null gives absent; text that is not JSON, or JSON of another shape, throws <see cref="JsonException"/>.
    /// </summary>
    public static GetPresignedPostQueryResponse? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        RequireObject(root, "the grant answer");
        return new GetPresignedPostQueryResponse { png = ReadGrant(root, "png"), json = ReadGrant(root, "json") };
    }

    private static PresignedPostDto? ReadGrant(JsonElement parent, string name)
    {
        if (Member(parent, name) is not { } grant)
        {
            return null;
        }

        RequireObject(grant, "grant \"" + name + "\"");
        PresignedPostDtoFields? fields = null;
        if (Member(grant, "fields") is { } formFields)
        {
            RequireObject(formFields, "the fields of grant \"" + name + "\"");
            fields = new PresignedPostDtoFields
            {
                bucket = Text(formFields, "bucket"),
                XAmzAlgorithm = Text(formFields, "X-Amz-Algorithm"),
                XAmzCredential = Text(formFields, "X-Amz-Credential"),
                XAmzDate = Text(formFields, "X-Amz-Date"),
                key = Text(formFields, "key"),
                Policy = Text(formFields, "Policy"),
                XAmzSignature = Text(formFields, "X-Amz-Signature"),
            };
        }

        return new PresignedPostDto { url = Text(grant, "url"), fields = fields };
    }

    // Exact key first; otherwise the first key equal to it without regard to case. Null counts as missing.
    private static JsonElement? Member(JsonElement parent, string name)
    {
        if (parent.TryGetProperty(name, out var exact))
        {
            return exact.ValueKind == JsonValueKind.Null ? null : exact;
        }

        foreach (var property in parent.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value.ValueKind == JsonValueKind.Null ? null : property.Value;
            }
        }

        return null;
    }

    private static string? Text(JsonElement parent, string name)
    {
        if (Member(parent, name) is not { } value)
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => throw new JsonException(string.Format(CultureInfo.InvariantCulture,
                "The grant member \"{0}\" must be text, not {1}.", name, value.ValueKind)),
        };
    }

    private static void RequireObject(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("Expected " + what + " to be a JSON object, not " + element.ValueKind + ".");
        }
    }
}
