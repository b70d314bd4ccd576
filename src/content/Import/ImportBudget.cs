namespace MyApp.Content.Import;

/// <summary>What one imported asset of a type may cost the player's device: triangles, texture side and texture count.</summary>
internal sealed record ImportBudget(int Triangles, int TextureSide, int Textures)
{
    /// <summary>The budget of a type; each is about twice what the built-in assets of that type use, to leave artists room.</summary>
    public static ImportBudget Of(string type) => type switch
    {
        "hair" => new(12000, 1024, 2),
        "top" or "bottom" => new(10000, 1024, 2),
        "shoes" => new(6000, 512, 2),
        _ => new(4000, 512, 2),
    };
}
