namespace MyApp.Content.Catalogue;

/// <summary>
/// One remote asset: a variation of a built-in asset (its base) with its own key, names, GUID and cost, and optionally
/// other colours, shape parameters (merged over the base's) and a garment pattern; or an imported model (no base).
/// </summary>
internal sealed class RemoteAssetDefinition
{
    public string Key { get; set; } = "";
    public string Base { get; set; } = "";
    public string Name { get; set; } = "";
    public string UiName { get; set; } = "";
    public string Guid { get; set; } = "";
    public int Cost { get; set; }
    public float[]? Color { get; set; }
    public float[]? TrimColor { get; set; }
    public Dictionary<string, float>? Params { get; set; }

    /// <summary>Empty for a plain garment, else one of <see cref="GarmentPattern.Names"/>.</summary>
    public string Pattern { get; set; } = "";

    /// <summary>An imported asset's model: a binary glTF beside the definition, as a plain relative path; empty for a variation.</summary>
    public string Model { get; set; } = "";

    /// <summary>The asset type of an imported asset (a variation takes its base's).</summary>
    public string Type { get; set; } = "";

    /// <summary>Whether material 0 of an imported asset takes the player's colour.</summary>
    public bool Colourable { get; set; }

    public int LowerBody { get; set; }
    public int UpperBody { get; set; }
}
