using System.Numerics;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace MyApp.Platform;

/// <summary>The mesh part of <see cref="GltfLoader"/>: accessors into one engine mesh per glTF mesh and skin.</summary>
public static partial class GltfLoader
{
    // The bounds of the mesh as posed by the file's rest skeleton, in the root bone's space.
    private static Bounds RestBounds(SkinnedMeshRenderer renderer, Mesh mesh)
    {
        var positions = new Vector3[mesh.VertexCount];
        renderer.BakeWorldVertices(positions);
        var toRoot = renderer.RootBone!.WorldToLocalMatrix;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(positions[i], toRoot);
        }

        return Bounds.FromPoints(positions);
    }

    // One engine mesh from a glTF mesh's triangle primitives (one sub-mesh each), with skin data when the skin has joints.
    private static Mesh AssembleMesh(string meshName, string? sourceName, GlbPrimitive[] primitives, int jointCount, Func<Matrix4x4[]>? bindPoses)
    {
        var vertexCount = primitives.Sum(p => p.Positions.Length);
        var indexCount = primitives.Sum(p => p.Indices.Length - (p.Indices.Length % 3));
        var positions = GC.AllocateUninitializedArray<Vector3>(vertexCount);
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var joints = new ushort[vertexCount * 4];
        var weights = new float[vertexCount * 4];
        var indices = GC.AllocateUninitializedArray<int>(indexCount);
        var subMeshes = new List<SubMesh>(primitives.Length);
        var allHaveNormals = true;
        var anySkin = false;
        var baseVertex = 0;
        var start = 0;

        foreach (var primitive in primitives)
        {
            var count = primitive.Positions.Length;
            primitive.Positions.CopyTo(positions, baseVertex);
            if (primitive.Normals is { } primitiveNormals && primitiveNormals.Length == count)
            {
                primitiveNormals.CopyTo(normals, baseVertex);
            }
            else
            {
                allHaveNormals = false;
            }

            if (primitive.Uvs is { } primitiveUvs && primitiveUvs.Length == count)
            {
                primitiveUvs.CopyTo(uvs, baseVertex);
            }

            if (jointCount > 0 && primitive.Joints is { } jointValues && primitive.Weights is { } weightValues
                && jointValues.Length == count && weightValues.Length == count)
            {
                anySkin = true;
                WriteSkin(jointValues, weightValues, jointCount, joints.AsSpan(baseVertex * 4), weights.AsSpan(baseVertex * 4));
            }
            else
            {
                // Vertices without skin data follow the first joint rigidly.
                for (var v = baseVertex; v < baseVertex + count; v++)
                {
                    weights[v * 4] = 1f;
                }
            }

            var read = primitive.Indices.AsSpan(0, primitive.Indices.Length - (primitive.Indices.Length % 3));
            for (var i = 0; i < read.Length; i++)
            {
                var index = read[i];
                if (index >= count)
                {
                    throw new InvalidDataException($"mesh '{sourceName}' has an index {index} past its {count} vertices");
                }

                indices[start + i] = baseVertex + (int)index;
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
        if (allHaveNormals)
        {
            mesh.Normals = normals;
        }
        else
        {
            mesh.RecalculateNormals();
        }

        if (anySkin && bindPoses is not null)
        {
            mesh.Joints = joints;
            mesh.Weights = weights;
            mesh.BindPoses = bindPoses();
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    // Weights are normalised to sum to one; joints outside the skin lose their weight.
    private static void WriteSkin(Vector4[] jointValues, Vector4[] weightValues, int jointCount, Span<ushort> joints, Span<float> weights)
    {
        Span<float> js = stackalloc float[4];
        Span<float> ws = stackalloc float[4];
        for (var i = 0; i < jointValues.Length; i++)
        {
            var j = jointValues[i];
            var w = weightValues[i];
            j.CopyTo(js);
            w.CopyTo(ws);
            var total = 0f;
            for (var k = 0; k < 4; k++)
            {
                if (js[k] < 0 || js[k] >= jointCount || !(ws[k] > 0f))
                {
                    js[k] = 0;
                    ws[k] = 0f;
                }

                total += ws[k];
            }

            for (var k = 0; k < 4; k++)
            {
                joints[(i * 4) + k] = (ushort)js[k];
                weights[(i * 4) + k] = total > 0f ? ws[k] / total : (k == 0 ? 1f : 0f);
            }
        }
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
                uint[] read;
                if (primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && primitive.IndexAccessor is { } indexAccessor)
                {
                    read = ReadIndices(indexAccessor);
                }
                else
                {
                    read = [.. primitive.GetTriangleIndices().SelectMany(t => new[] { (uint)t.A, (uint)t.B, (uint)t.C })];
                }

                var jointAccessor = primitive.GetVertexAccessor("JOINTS_0");
                var weightAccessor = primitive.GetVertexAccessor("WEIGHTS_0");
                return new GlbPrimitive(
                    ReadVector3(primitive.GetVertexAccessor("POSITION")),
                    primitive.GetVertexAccessor("NORMAL") is { } normals ? ReadVector3(normals) : null,
                    primitive.GetVertexAccessor("TEXCOORD_0") is { } uvs ? ReadVector2(uvs) : null,
                    skin?.JointsCount > 0 && jointAccessor is not null ? ReadJoints(jointAccessor) : null,
                    skin?.JointsCount > 0 && weightAccessor is not null ? ReadVector4(weightAccessor) : null,
                    read,
                    primitive.Material?.LogicalIndex ?? -1);
            }).ToArray();
            var mesh = AssembleMesh(
                string.IsNullOrEmpty(source.Name) ? $"Mesh {source.LogicalIndex}" : source.Name,
                source.Name,
                primitives,
                skin?.JointsCount ?? 0,
                skin is null ? null : () => [.. skin.InverseBindMatrices]);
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

        private static uint[] ReadIndices(Accessor accessor)
        {
            if (TryReadTight<ushort>(accessor, EncodingType.UNSIGNED_SHORT) is { } shorts)
            {
                return Array.ConvertAll(shorts, static i => (uint)i);
            }

            return TryReadTight<uint>(accessor, EncodingType.UNSIGNED_INT) ?? CopyOut(accessor.AsIndicesArray(), accessor.Count);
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
