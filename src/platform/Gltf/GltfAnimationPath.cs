namespace MyApp.Platform.Gltf;

/// <summary>The node property an animation channel drives.</summary>
public enum GltfAnimationPath
{
    Translation,
    Rotation,
    Scale,
    Weights,
}
