using System.Numerics;
using System.Runtime.CompilerServices;

namespace MyApp.Platform.Graphics;

/// <summary>Linear blend skinning on the CPU: skin matrices from bone transforms, then blended vertices.</summary>
internal static class Skinning
{
    /// <summary>
    /// Fills one matrix per bone: inverse bind times bone world (row-vector), mapping mesh space to world space.
    /// A renderer without bones (or a missing bone) places vertices rigidly at the renderer's own transform.
    /// </summary>
    public static void ComputeSkinMatrices(SkinnedMeshRenderer renderer, Span<Matrix4x4> result)
    {
        var bones = renderer.Bones;
        var bindPoses = renderer.BindPoses;
        var fallback = renderer.Transform.LocalToWorldMatrix;
        if (bones.Length == 0)
        {
            result.Fill(fallback);
            return;
        }

        for (var i = 0; i < result.Length && i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null || bone.IsDestroyed)
            {
                result[i] = fallback;
                continue;
            }

            var inverseBind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            result[i] = inverseBind * bone.LocalToWorldMatrix;
        }
    }

    // Meshes at least twice this size are skinned in chunks of it on the thread pool: every frame of an animated
    // avatar skins all its meshes again, and one core alone takes milliseconds for a dressed figure.
    private const int ParallelChunk = 2048;

    /// <summary>Blends each vertex by its four weights; vertices of a mesh without skin use matrix 0. Normals may be null.</summary>
    public static void SkinVertices(Mesh mesh, Matrix4x4[] matrices, Vector3[] positions, Vector3[]? normals)
    {
        var count = mesh.Vertices.Length;
        if (count < 2 * ParallelChunk)
        {
            SkinRange(mesh, matrices, positions, normals ?? [], 0, count);
            return;
        }

        var chunks = (count + ParallelChunk - 1) / ParallelChunk;
        Parallel.For(0, chunks, c => SkinRange(mesh, matrices, positions, normals ?? [], c * ParallelChunk, Math.Min(count, (c + 1) * ParallelChunk)));
    }

    // Compiled optimised from the start (ahead, on a worker): the first frame that shows an avatar skins thousands of
    // vertices, and the quick first compile of this loop is several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SkinRange(Mesh mesh, ReadOnlySpan<Matrix4x4> matrices, Span<Vector3> positions, Span<Vector3> normals, int start, int end)
    {
        var vertices = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        var hasNormals = sourceNormals.Length == vertices.Length && normals.Length >= vertices.Length;
        if (!mesh.HasSkin)
        {
            var m = matrices[0];
            for (var v = start; v < end; v++)
            {
                positions[v] = Vector3.Transform(vertices[v], m);
                if (hasNormals)
                {
                    normals[v] = SafeNormalize(Vector3.TransformNormal(sourceNormals[v], m));
                }
            }

            return;
        }

        var joints = mesh.Joints;
        var weights = mesh.Weights;
        for (var v = start; v < end; v++)
        {
            var b = v * 4;
            var skin = default(Matrix4x4);
            var total = 0f;
            for (var k = 0; k < 4; k++)
            {
                var w = weights[b + k];
                var j = joints[b + k];
                if (w <= 0f || j >= matrices.Length)
                {
                    continue;
                }

                skin += matrices[j] * w;
                total += w;
            }

            if (total <= 0f)
            {
                skin = matrices[0];
            }
            else if (MathF.Abs(total - 1f) > 1e-4f)
            {
                skin *= 1f / total;
            }

            positions[v] = Vector3.Transform(vertices[v], skin);
            if (hasNormals)
            {
                normals[v] = SafeNormalize(Vector3.TransformNormal(sourceNormals[v], skin));
            }
        }
    }

    private static Vector3 SafeNormalize(Vector3 value)
    {
        var length = value.Length();
        return length > 1e-12f ? value / length : Vector3.UnitY;
    }
}
