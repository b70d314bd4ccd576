namespace MyApp.Content.Definition;

/// <summary>Animation clips baked into the avatar file; idle and gesture clips are authored here once they exist.</summary>
internal sealed class AnimationsDefinition
{
    public List<AnimationClipDefinition> Clips { get; set; } = [];
}
