namespace MyApp.Content.Definition;

/// <summary>The idle and gesture clips baked into the avatar file, in the order the avatar's states number them.</summary>
internal sealed class AnimationsDefinition
{
    public List<AnimationClipDefinition> Clips { get; set; } = [];
}
