namespace MyApp.Server.ObjectStorage;

/// <summary>The fixed endings the module appends to a save's granted prefix, one per stored file.</summary>
internal static class SaveObjectNames
{
    internal const string State = "_avatar_state.json";
    internal const string Small = "_avatar_small.png";
    internal const string Medium = "_avatar_medium.png";
    internal const string Full = "_avatar_full.png";

    internal static readonly string[] All = [State, Small, Medium, Full];

    /// <summary>The ending for a picture size ("small", "medium", "full"), or null.</summary>
    internal static string? ForPicture(string size) => size switch
    {
        "small" => Small,
        "medium" => Medium,
        "full" => Full,
        _ => null,
    };

    /// <summary>The save prefix of a key that ends with one of the endings, or null.</summary>
    internal static string? PrefixOf(string key)
    {
        foreach (var ending in All)
        {
            if (key.Length > ending.Length && key.EndsWith(ending, StringComparison.Ordinal))
            {
                return key[..^ending.Length];
            }
        }
        return null;
    }
}
