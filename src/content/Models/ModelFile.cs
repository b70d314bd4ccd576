namespace MyApp.Content.Models;

/// <summary>The meshes of one glTF file; every file also carries the whole skeleton.</summary>
internal sealed record ModelFile(IReadOnlyList<ModelMesh> Meshes)
{
    public static ModelFile Empty { get; } = new([]);
}
