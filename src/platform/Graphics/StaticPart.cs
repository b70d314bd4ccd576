/*
 * Records what one static submesh's pixels depend on, so that StaticBackdrop can compare this
 * frame's list of parts with the last frame's and the kept one. Objects are held by reference,
 * while their changeable state is copied at construction; otherwise an edited material would be
 * compared with itself and seem unchanged. Scene lighting is left out: Lit tells StaticBackdrop
 * whether to compare that as well.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// One submesh of a static backdrop with everything its pixels depend on, taken at one moment: two are equal only when
/// the same objects are drawn in the same way.
/// </summary>
internal readonly struct StaticPart : IEquatable<StaticPart>
{
    private readonly Renderer renderer;
    private readonly int subMesh;
    private readonly Mesh mesh;
    private readonly int meshVersion;
    private readonly Matrix4x4 world;
    private readonly Material material;
    private readonly Color color;
    private readonly Vector4 uvTransform;
    private readonly bool unlit;
    private readonly bool doubleSided;
    private readonly int renderQueueOffset;
    private readonly Texture2D? texture;
    private readonly int textureVersion;
    private readonly bool textureDestroyed;

    public StaticPart(Renderer renderer, int subMesh, Mesh mesh, Matrix4x4 world, Material material, Texture2D? texture)
    {
        this.renderer = renderer;
        this.subMesh = subMesh;
        this.mesh = mesh;
        // The version number stands in for the mesh's contents, which would be costly to compare
        // each frame.
        meshVersion = mesh.Version;
        this.world = world;
        this.material = material;
        color = material.Color;
        uvTransform = material.UvTransform;
        unlit = material.Unlit;
        doubleSided = material.DoubleSided;
        renderQueueOffset = material.RenderQueueOffset;
        this.texture = texture;
        // No texture gives 0 here; the reference comparison still tells that from a texture at
        // version 0.
        textureVersion = texture?.Version ?? 0;
        textureDestroyed = texture?.IsDestroyed ?? false;
    }

    /// <summary>Whether this part is lit (then the scene's lighting decides its pixels too).</summary>
    public bool Lit => !unlit;

    /// <summary>
    /// A field missing here would let a stale picture be reused. Floats are compared without
    /// tolerance, so the slightest movement counts as a change. If Apply takes a texture from
    /// version 3 to 4, the part no longer equals its kept copy.
    /// </summary>
    public bool Equals(StaticPart other) =>
        ReferenceEquals(renderer, other.renderer) && subMesh == other.subMesh && ReferenceEquals(mesh, other.mesh)
        && meshVersion == other.meshVersion && world.Equals(other.world) && ReferenceEquals(material, other.material)
        && color.Equals(other.color) && uvTransform.Equals(other.uvTransform) && unlit == other.unlit
        && doubleSided == other.doubleSided && renderQueueOffset == other.renderQueueOffset
        && ReferenceEquals(texture, other.texture) && textureVersion == other.textureVersion
        && textureDestroyed == other.textureDestroyed;

    public override bool Equals(object? obj) => obj is StaticPart other && Equals(other);

    /// <summary>
    /// Hashes only some of the fields Equals compares, which keeps equal parts on equal hashes. The
    /// renderer's identity hash matches the ReferenceEquals test.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(renderer), subMesh, meshVersion, world, color);
}
