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

    /// <summary>
    /// Marks geometry that stays put, such as a backdrop: a window that smooths its edges draws it once and reuses that
    /// picture while nothing about it, the camera, the lighting or the window's size changes (checked every frame).
    /// </summary>
    public bool IsStatic { get; set; }

    public override Bounds Bounds =>
        mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    internal override Bounds CullingBounds =>
        mesh is null ? new Bounds(Transform.Position, default) : mesh.VertexBounds.All.Transform(Transform.LocalToWorldMatrix);
}
