using System.Numerics;
using MyApp.Platform.Graphics;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = MyApp.Platform.Graphics.Mesh;

namespace MyApp.Platform.Gltf;

/// <summary>The mesh part of <see cref="GltfLoader"/>: accessors into one engine mesh per glTF mesh and skin.</summary>
public static partial class GltfLoader
{
    // The bounds of the mesh as posed by the file's rest skeleton, in the root bone's space. When every joint moves the
    // mesh alike (the rest pose is the bind pose, as exporters write it), each vertex moves by that one matrix, so the
    // four-joint blend is not needed for every vertex.
    private static Bounds RestBounds(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var toRoot = renderer.RootBone!.WorldToLocalMatrix;
        var matrices = new Matrix4x4[Math.Max(1, renderer.Bones.Length)];
        Skinning.ComputeSkinMatrices(renderer, matrices);
        var first = matrices[0];
        if (matrices.AsSpan(1).IndexOfAnyExcept(first) < 0)
        {
            var common = first * toRoot;
            return IsIdentity(common) ? mesh.Bounds : TransformedBounds(mesh.Vertices, common);
        }

        var positions = new Vector3[mesh.VertexCount];
        Skinning.SkinVertices(mesh, matrices, positions, null);
        return TransformedBounds(positions, toRoot);
    }

    private static bool IsIdentity(Matrix4x4 m) => m == Matrix4x4.Identity;

    private static Bounds TransformedBounds(Vector3[] points, Matrix4x4 m)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var t = Vector3.Transform(p, m);
            min = Vector3.Min(min, t);
            max = Vector3.Max(max, t);
        }

        return Bounds.FromMinMax(min, max);
    }

    // One engine mesh from a glTF mesh's triangle primitives (one sub-mesh each), with skin data when the skin has joints.
    // Primitives read for this mesh alone into one set of arrays (a single primitive, or primitives read one after
    // another) hand those arrays over instead of copying them.
    private static Mesh AssembleMesh(string meshName, string? sourceName, GlbPart[] parts, int jointCount, Func<Matrix4x4[]>? bindPoses, bool takeArrays)
    {
        var only = takeArrays && parts.Length > 0 && parts.All(p => ReferenceEquals(p.Data, parts[0].Data)) ? parts[0].Data : null;
        var vertexCount = parts.Sum(p => p.VertexCount);
        var indexCount = parts.Sum(p => p.IndexCount - (p.IndexCount % 3));
        var positions = only?.Positions is { } ownPositions && ownPositions.Length == vertexCount ? ownPositions : GC.AllocateUninitializedArray<Vector3>(vertexCount);
        var allHaveNormals = parts.All(p => p.Data.Normals?.Length == p.Data.Positions.Length);
        var normals = !allHaveNormals ? null : only?.Normals is { } ownNormals && ownNormals.Length == vertexCount ? ownNormals : GC.AllocateUninitializedArray<Vector3>(vertexCount);
        var uvs = only?.Uvs is { } ownUvs && ownUvs.Length == vertexCount ? ownUvs : new Vector2[vertexCount];
        var anySkin = jointCount > 0 && bindPoses is not null && parts.Any(p => HasSkinData(p.Data));
        var joints = !anySkin ? null : only?.Joints is { } ownJoints && ownJoints.Length == vertexCount * 4 ? ownJoints : new ushort[vertexCount * 4];
        var weights = !anySkin ? null : only?.Weights is { } ownWeights && ownWeights.Length == vertexCount * 4 ? ownWeights : new float[vertexCount * 4];
        var indices = only?.Indices is { } ownIndices && ownIndices.Length == indexCount ? ownIndices : GC.AllocateUninitializedArray<int>(indexCount);
        var subMeshes = new List<SubMesh>(parts.Length);
        var baseVertex = 0;
        var start = 0;

        foreach (var part in parts)
        {
            var data = part.Data;
            var count = part.VertexCount;
            CopyInto(data.Positions, part.VertexStart, count, positions, baseVertex);
            if (normals is not null)
            {
                CopyInto(data.Normals!, part.VertexStart, count, normals, baseVertex);
            }

            if (data.Uvs is { } primitiveUvs && primitiveUvs.Length == data.Positions.Length)
            {
                CopyInto(primitiveUvs, part.VertexStart, count, uvs, baseVertex);
            }

            if (joints is not null && weights is not null)
            {
                var skinJoints = joints.AsSpan(baseVertex * 4, count * 4);
                var skinWeights = weights.AsSpan(baseVertex * 4, count * 4);
                if (HasSkinData(data))
                {
                    CopyInto(data.Joints!, part.VertexStart * 4, count * 4, joints, baseVertex * 4);
                    CopyInto(data.Weights!, part.VertexStart * 4, count * 4, weights, baseVertex * 4);
                    NormaliseSkin(skinJoints, skinWeights, jointCount);
                }
                else
                {
                    // Vertices without skin data follow the first joint rigidly.
                    skinJoints.Clear();
                    skinWeights.Clear();
                    for (var v = 0; v < count; v++)
                    {
                        skinWeights[v * 4] = 1f;
                    }
                }
            }

            // The part's indices count from the data's first vertex: moved to the mesh's numbering when copied, and already
            // in it when the mesh takes the data's arrays (so shared data is never rewritten).
            var first = part.VertexStart;
            var read = data.Indices.AsSpan(part.IndexStart, part.IndexCount - (part.IndexCount % 3));
            if (read.Length > 0 && (read.IndexOfAnyExceptInRange(first, first + count - 1) is >= 0 and var bad))
            {
                throw new InvalidDataException($"mesh '{sourceName}' has an index {(uint)(read[bad] - first)} past its {count} vertices");
            }

            var target = indices.AsSpan(start, read.Length);
            if (!ReferenceEquals(data.Indices, indices) || part.IndexStart != start)
            {
                read.CopyTo(target);
            }

            var shift = baseVertex - first;
            if (shift != 0)
            {
                for (var i = 0; i < target.Length; i++)
                {
                    target[i] += shift;
                }
            }

            subMeshes.Add(new SubMesh(start, read.Length));
            start += read.Length;
            baseVertex += count;
        }

        var mesh = new Mesh(meshName)
        {
            Vertices = positions,
            UV = uvs,
            Indices = indices,
        };
        mesh.SetSubMeshes(subMeshes);
        if (normals is not null)
        {
            mesh.Normals = normals;
        }
        else
        {
            mesh.RecalculateNormals();
        }

        if (joints is not null && weights is not null)
        {
            mesh.Joints = joints;
            mesh.Weights = weights;
            mesh.BindPoses = bindPoses!();
        }

        mesh.RecalculateBounds();

        // A loaded model's arrays are needed again only by the CPU skinning of a large skeleton, which reads them back.
        mesh.ReleaseAfterUpload = true;
        return mesh;
    }

    private static bool HasSkinData(GlbPrimitive primitive) =>
        primitive.Joints?.Length == primitive.Positions.Length * 4 && primitive.Weights?.Length == primitive.Positions.Length * 4;

    private static void CopyInto<T>(T[] source, int sourceStart, int count, T[] target, int targetStart)
    {
        if (!ReferenceEquals(source, target) || sourceStart != targetStart)
        {
            source.AsSpan(sourceStart, count).CopyTo(target.AsSpan(targetStart, count));
        }
    }

    // Weights are normalised to sum to one; joints outside the skin lose their weight.
    private static void NormaliseSkin(Span<ushort> joints, Span<float> weights, int jointCount)
    {
        for (var i = 0; i < joints.Length; i += 4)
        {
            var total = 0f;
            for (var k = i; k < i + 4; k++)
            {
                if (joints[k] >= jointCount || !(weights[k] > 0f))
                {
                    joints[k] = 0;
                    weights[k] = 0f;
                }

                total += weights[k];
            }

            // Exporters write weights that already sum to one: dividing by exactly one changes nothing.
            if (total == 1f)
            {
                continue;
            }

            for (var k = i; k < i + 4; k++)
            {
                weights[k] = total > 0f ? weights[k] / total : (k == i ? 1f : 0f);
            }
        }
    }

    /// <summary>Joint indices as read from a file (any numeric encoding), four per vertex, flat; negative or huge ones become out of range.</summary>
    private static ushort[] FlatJoints(ReadOnlySpan<Vector4> values)
    {
        var flat = new ushort[values.Length * 4];
        var components = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(values);
        for (var i = 0; i < components.Length; i++)
        {
            var j = components[i];
            flat[i] = j >= 0 && j < ushort.MaxValue ? (ushort)j : ushort.MaxValue;
        }

        return flat;
    }

    private sealed partial class Builder
    {
        private Mesh GetMesh(GltfMesh source, Skin? skin)
        {
            var key = (source.LogicalIndex, skin?.LogicalIndex ?? -1);
            if (meshes.TryGetValue(key, out var existing))
            {
                return existing;
            }

            var primitives = source.Primitives.Where(IsTriangles).Select(primitive =>
            {
                int[] read;
                if (primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && primitive.IndexAccessor is { } indexAccessor)
                {
                    read = ReadIndices(indexAccessor);
                }
                else
                {
                    read = [.. primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C })];
                }

                var jointAccessor = primitive.GetVertexAccessor("JOINTS_0");
                var weightAccessor = primitive.GetVertexAccessor("WEIGHTS_0");
                var data = new GlbPrimitive(
                    ReadVector3(primitive.GetVertexAccessor("POSITION")),
                    primitive.GetVertexAccessor("NORMAL") is { } normals ? ReadVector3(normals) : null,
                    primitive.GetVertexAccessor("TEXCOORD_0") is { } uvs ? ReadVector2(uvs) : null,
                    skin?.JointsCount > 0 && jointAccessor is not null ? FlatJoints(ReadJoints(jointAccessor)) : null,
                    skin?.JointsCount > 0 && weightAccessor is not null ? [.. System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(ReadVector4(weightAccessor))] : null,
                    read);
                return GlbPart.Whole(data, primitive.Material?.LogicalIndex ?? -1);
            }).ToArray();
            var mesh = AssembleMesh(
                string.IsNullOrEmpty(source.Name) ? $"Mesh {source.LogicalIndex}" : source.Name,
                source.Name,
                primitives,
                skin?.JointsCount ?? 0,
                skin is null ? null : () => [.. skin.InverseBindMatrices],
                takeArrays: true);
            meshes[key] = mesh;
            return mesh;
        }

        private static Vector3[] ReadVector3(Accessor accessor) =>
            TryReadTight<Vector3>(accessor, EncodingType.FLOAT) ?? CopyOut(accessor.AsVector3Array(), accessor.Count);

        private static Vector2[] ReadVector2(Accessor accessor) =>
            TryReadTight<Vector2>(accessor, EncodingType.FLOAT) ?? CopyOut(accessor.AsVector2Array(), accessor.Count);

        private static Vector4[] ReadVector4(Accessor accessor) =>
            TryReadTight<Vector4>(accessor, EncodingType.FLOAT) ?? CopyOut(accessor.AsVector4Array(), accessor.Count);

        private static Vector4[] ReadJoints(Accessor accessor)
        {
            if (TryReadTight<uint>(accessor, EncodingType.UNSIGNED_BYTE) is { } packed)
            {
                return Array.ConvertAll(packed, static p => new Vector4(p & 0xFF, (p >> 8) & 0xFF, (p >> 16) & 0xFF, p >> 24));
            }

            if (TryReadTight<ulong>(accessor, EncodingType.UNSIGNED_SHORT) is { } wide)
            {
                return Array.ConvertAll(wide, static p => new Vector4(p & 0xFFFF, (p >> 16) & 0xFFFF, (p >> 32) & 0xFFFF, p >> 48));
            }

            return ReadVector4(accessor);
        }

        private static int[] ReadIndices(Accessor accessor)
        {
            if (TryReadTight<ushort>(accessor, EncodingType.UNSIGNED_SHORT) is { } shorts)
            {
                return Array.ConvertAll(shorts, static i => (int)i);
            }

            // Indices past int's range turn negative and are refused with the others past the vertices.
            return TryReadTight<int>(accessor, EncodingType.UNSIGNED_INT) ?? Array.ConvertAll(CopyOut(accessor.AsIndicesArray(), accessor.Count), static i => unchecked((int)i));
        }

        private static T[] CopyOut<T>(IList<T> source, int count)
        {
            var read = new T[count];
            source.CopyTo(read, 0);
            return read;
        }

        // SharpGLTF decodes element by element; the common tightly packed layout is copied straight from the buffer.
        private static T[]? TryReadTight<T>(Accessor accessor, EncodingType encoding)
            where T : unmanaged
        {
            var view = accessor.SourceBufferView;
            var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
            if (!BitConverter.IsLittleEndian || view is null || accessor.IsSparse || accessor.Normalized || accessor.Encoding != encoding
                || (view.ByteStride != 0 && view.ByteStride != size))
            {
                return null;
            }

            var bytes = view.Content.AsSpan(accessor.ByteOffset, accessor.Count * size);
            return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        }
    }
}
