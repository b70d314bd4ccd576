using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Gltf;

/// <summary>The outcome of reading a glTF file: a template to instantiate, or an error text.</summary>
public sealed class GltfLoadResult
{
    private GltfLoadResult(SceneObject? template, string? error, IReadOnlyList<GltfAnimationClip> animations,
        IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures)
    {
        Template = template;
        Error = error;
        Animations = animations;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
    }

    public bool Success => Template is not null;

    /// <summary>Why the file could not be read; null on success.</summary>
    public string? Error { get; }

    /// <summary>
    /// The model as a template object (outside every scene): one child per scene root node, renderers on the nodes
    /// with meshes, skins bound to the template's own nodes. Instantiate it with <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/>.
    /// </summary>
    public SceneObject? Template { get; }

    /// <summary>The file's animations as data: channels by node name with key times and values.</summary>
    public IReadOnlyList<GltfAnimationClip> Animations { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<Texture2D> Textures { get; }

    internal static GltfLoadResult Loaded(SceneObject template, IReadOnlyList<GltfAnimationClip> animations,
        IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures) =>
        new(template, null, animations, meshes, materials, textures);

    internal static GltfLoadResult Failed(string error) => new(null, error, [], [], [], []);
}
