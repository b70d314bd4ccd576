namespace MyApp.Content.Definition;

/// <summary>The avatar's eyeballs: centre of the left eye (the right one is mirrored), radius, iris size and default colour.</summary>
internal sealed class EyeDefinition
{
    public float[] Center { get; set; } = [0.045f, 1.6f, 0.1f];
    public float Radius { get; set; } = 0.024f;
    public float IrisAngle { get; set; } = 38f;
    public float[] LookDirection { get; set; } = [0, 0, 1];
    public float[] DefaultColor { get; set; } = [0.36f, 0.22f, 0.12f];
}
