using System.Text.Json;

namespace MyApp.Content.Definition;

/// <summary>Reads the authored definition; unknown members are an error so typos do not pass silently.</summary>
internal static class DefinitionLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static ContentDefinition Load(string path) =>
        JsonSerializer.Deserialize<ContentDefinition>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path} is empty.");
}
