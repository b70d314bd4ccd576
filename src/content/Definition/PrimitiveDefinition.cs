namespace MyApp.Content.Definition;

/// <summary>
/// One body shape: an ellipsoid (center, radii, optional rotation in degrees) or a round cone
/// (from a with radius ra to b with radius rb), blended into the body with smoothing radius blend.
/// </summary>
internal sealed class PrimitiveDefinition
{
    public string Name { get; set; } = "";
    public string Bone { get; set; } = "";
    public string Shape { get; set; } = "ellipsoid";
    public float[] Center { get; set; } = [0, 0, 0];
    public float[] Radii { get; set; } = [0.1f, 0.1f, 0.1f];
    public float[] Rotation { get; set; } = [0, 0, 0];
    public float[] A { get; set; } = [0, 0, 0];
    public float[] B { get; set; } = [0, 0, 0];
    public float Ra { get; set; }
    public float Rb { get; set; }
    public float Blend { get; set; }
    public bool Mirror { get; set; }
    public float? Floor { get; set; }
}
