using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>Draws a static mesh at its object's transform, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;

    /// <summary>The mesh drawn (shared between instances of a template).</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    public override Bounds Bounds =>
        mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    internal override Bounds CullingBounds =>
        mesh is null ? new Bounds(Transform.Position, default) : mesh.VertexBounds.All.Transform(Transform.LocalToWorldMatrix);
}
