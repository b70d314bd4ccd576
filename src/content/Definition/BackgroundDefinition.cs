namespace MyApp.Content.Definition;

/// <summary>One background: record fields and the texture pattern (gradient stops from top to bottom, accent colour).</summary>
internal sealed class BackgroundDefinition
{
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string UiName { get; set; } = "";
    public string Guid { get; set; } = "";
    public int Cost { get; set; }
    public bool Purchasable { get; set; }
    public string Pattern { get; set; } = "gradient";
    public List<float[]> Colors { get; set; } = [];
    public float[] Accent { get; set; } = [1, 1, 1];
    public int Seed { get; set; }
}
