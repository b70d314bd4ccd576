/*
 * Plain data for one asset, filled from JSON; a member left out there keeps the default given
 * here.
 */
namespace MyApp.Content.Definition;

/// <summary>One avatar asset: its record fields and the style (with parameters) its model is generated from.</summary>
internal sealed class AssetDefinition
{
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string UiName { get; set; } = "";
    public string Guid { get; set; } = "";
    public string Type { get; set; } = "";
    public int Cost { get; set; }
    public bool Purchasable { get; set; }
    public string ColorChange { get; set; } = "CannotChangeColor";
    public int ColorMaterialIndex { get; set; }
    public string SkinColor { get; set; } = "NoSkinColorChange";
    /// <summary>
    /// The validator accepts 0 to 7 here and 0 to 15 for UpperBody, the ranges of three and four
    /// bit flags.
    /// </summary>
    public int LowerBody { get; set; }
    public int UpperBody { get; set; }
    public string Style { get; set; } = "";
    public float[] Color { get; set; } = [0.8f, 0.8f, 0.8f];
    public float[] TrimColor { get; set; } = [0.95f, 0.95f, 0.95f];
    public Dictionary<string, float> Params { get; set; } = [];

    /// <summary>
    /// The fallback applies only to a missing name; a stored 0 is returned as 0.
    /// </summary>
    public float Param(string name, float fallback) => Params.TryGetValue(name, out var v) ? v : fallback;
}
