namespace MyApp.Content.Definition;

/// <summary>Body proportions: the shapes whose smooth union is the body surface, and the cut heights of the variants,
/// and the share of the polygonised triangles kept after reduction.</summary>
internal sealed class BodyDefinition
{
    public float GridStep { get; set; } = 0.012f;
    public float Keep { get; set; } = 1f;
    public float WaistHeight { get; set; } = 1.0f;
    public float CollarHeight { get; set; } = 1.31f;
    public float CollarRadius { get; set; } = 0.11f;
    public float ShortSleeveCut { get; set; } = 0.45f;
    public float LongSleeveCut { get; set; } = 0.8f;
    public float[] HeadCenter { get; set; } = [0, 1.58f, 0.01f];
    public List<PrimitiveDefinition> Primitives { get; set; } = [];
}
