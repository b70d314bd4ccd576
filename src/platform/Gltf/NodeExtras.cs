using System.Text.Json;
using MyApp.Platform.Core;

namespace MyApp.Platform.Gltf;

/// <summary>The "extras" object of the glTF node an object was made from, as JSON text.</summary>
public sealed class NodeExtras : Component
{
    /// <summary>The extras JSON (an object in well-formed files).</summary>
    public string Json { get; set; } = "{}";

    /// <summary>A string member of the extras, if present.</summary>
    public string? GetString(string member)
    {
        try
        {
            using var document = JsonDocument.Parse(Json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(member, out var value)
                && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
