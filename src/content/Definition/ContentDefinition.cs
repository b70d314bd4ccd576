/*
 * Root of the deserialised definition; its parts refer to each other by key or bone name, and
 * DefinitionValidator checks those links.
 */
namespace MyApp.Content.Definition;

/// <summary>The authored content: skeleton, body, skin presets, asset types, assets and backgrounds.</summary>
internal sealed class ContentDefinition
{
    public int FormatVersion { get; set; }
    public SkeletonDefinition Skeleton { get; set; } = new();
    public BodyDefinition Body { get; set; } = new();
    public List<SkinPresetDefinition> SkinPresets { get; set; } = [];
    public EyeDefinition Eyes { get; set; } = new();
    public List<AssetTypeDefinition> AssetTypes { get; set; } = [];
    /// <summary>
    /// List order matters: asset files are written and asset icons laid out in this order.
    /// </summary>
    public List<AssetDefinition> Assets { get; set; } = [];
    public List<BackgroundDefinition> Backgrounds { get; set; } = [];
    public AnimationsDefinition Animations { get; set; } = new();
}
