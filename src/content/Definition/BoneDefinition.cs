namespace MyApp.Content.Definition;

/// <summary>One bone: its name, its parent's name (empty for the root) and its rest position in model space.</summary>
internal sealed class BoneDefinition
{
    public string Name { get; set; } = "";
    public string Parent { get; set; } = "";
    public float[] Position { get; set; } = [0, 0, 0];
}
