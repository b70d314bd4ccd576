namespace MyApp.Content.Catalogue;

/// <summary>
/// One remote asset: a variation of a built-in asset (its base) with its own key, names, GUID and cost, and optionally
/// other colours, shape parameters (merged over the base's) and a garment pattern.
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
}
