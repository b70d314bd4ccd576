namespace MyApp.Content.Definition;

/// <summary>One clip: a name and rotation keys per bone (degrees around x, y, z at a time in seconds).</summary>
internal sealed class AnimationClipDefinition
{
    public string Name { get; set; } = "";
    public float Length { get; set; }
    public Dictionary<string, List<float[]>> BoneKeys { get; set; } = [];
}
