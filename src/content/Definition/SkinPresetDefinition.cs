namespace MyApp.Content.Definition;

/// <summary>One skin tone of the atlas: base colour, shade, cheek blush, lip and brow colours (sRGB 0..1).</summary>
internal sealed class SkinPresetDefinition
{
    public string Name { get; set; } = "";
    public float[] Base { get; set; } = [1, 1, 1];
    public float[] Shade { get; set; } = [1, 1, 1];
    public float[] Blush { get; set; } = [1, 1, 1];
    public float[] Lip { get; set; } = [1, 1, 1];
    public float[] Brow { get; set; } = [0, 0, 0];
}
