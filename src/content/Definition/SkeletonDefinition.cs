namespace MyApp.Content.Definition;

/// <summary>The bones in skinning order; positions are rest positions in model space.</summary>
internal sealed class SkeletonDefinition
{
    public List<BoneDefinition> Bones { get; set; } = [];
}
