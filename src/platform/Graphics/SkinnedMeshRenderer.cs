using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// Draws a mesh bent by a skeleton: vertex i follows its four joints, each joint j placed by
/// <c>BindPoses[j] * Bones[j].LocalToWorldMatrix</c>. Any number of renderers may share one bone array.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? sharedMesh;
    private Transform?[] bones = [];
    private Transform? rootBone;
    private Matrix4x4[] cullingMatrices = [];

    /// <summary>The skinned mesh (shared between instances of a template).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>The bones in the order of the mesh's joint indices; the array is kept as given, not copied.</summary>
    public Transform?[] Bones
    {
        get => bones;
        set => bones = value ?? [];
    }

    /// <summary>The bone the local bounds are relative to (the renderer's own transform when none).</summary>
    public Transform? RootBone
    {
        get => rootBone;
        set => rootBone = value;
    }

    /// <summary>The box around the skinned mesh in the root bone's space.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>Skin even when the bounds are outside every camera.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The mesh's inverse bind matrices.</summary>
    public Matrix4x4[] BindPoses => sharedMesh?.BindPoses ?? [];

    public override Bounds Bounds => LocalBounds.Transform((rootBone ?? Transform).LocalToWorldMatrix);

    // Each joint's box placed by its skin matrix, so the box follows the pose without skinning a vertex; a mesh
    // without skin data is drawn rigidly at the root bone.
    internal override Bounds CullingBounds
    {
        get
        {
            if (sharedMesh is null)
            {
                return Bounds;
            }

            if (!sharedMesh.HasSkin)
            {
                return sharedMesh.VertexBounds.All.Transform((rootBone ?? Transform).LocalToWorldMatrix);
            }

            var count = Math.Max(1, bones.Length);
            if (cullingMatrices.Length != count)
            {
                cullingMatrices = new Matrix4x4[count];
            }

            Skinning.ComputeSkinMatrices(this, cullingMatrices);
            return sharedMesh.VertexBounds.Skinned(cullingMatrices);
        }
    }

    /// <summary>
    /// Computes the skinned vertices in world space on the CPU, as the vertex shader does when drawing (and the CPU
    /// drawing path, for skeletons too large for the shader or with GPU skinning off).
    /// The arrays must hold at least the mesh's vertex count; normals may be null.
    /// </summary>
    public void BakeWorldVertices(Vector3[] positions, Vector3[]? normals = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (sharedMesh is null)
        {
            return;
        }

        var matrices = new Matrix4x4[Math.Max(1, bones.Length)];
        Skinning.ComputeSkinMatrices(this, matrices);
        Skinning.SkinVertices(sharedMesh, matrices, positions, normals);
    }
}
