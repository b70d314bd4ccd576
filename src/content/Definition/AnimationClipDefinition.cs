namespace MyApp.Content.Definition;

/// <summary>
/// One clip as key poses: per bone, rotation keys [time, x, y, z] in degrees (applied as yaw y, pitch x, roll z on top of
/// the rest pose) and position keys [time, dx, dy, dz] in metres from the rest position. Idle clips loop: their first
/// and last keys sit at 0 and at the length and are equal.
/// </summary>
internal sealed class AnimationClipDefinition
{
    public const string IdleKind = "idle";
    public const string GestureKind = "gesture";

    public string Name { get; set; } = "";

    /// <summary>"idle" (looping) or "gesture" (played once).</summary>
    public string Kind { get; set; } = "";

    public float Length { get; set; }

    public Dictionary<string, List<float[]>> BoneKeys { get; set; } = [];

    public Dictionary<string, List<float[]>> PositionKeys { get; set; } = [];

    public bool Loops => Kind == IdleKind;
}
