using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using Image = SharpGLTF.Schema2.Image;
using Material = MyApp.Platform.Graphics.Material;
using Mesh = MyApp.Platform.Graphics.Mesh;

namespace MyApp.Platform.Gltf;

/// <summary>The reading half of <see cref="GltfLoader"/>: SharpGLTF's document model into engine objects.</summary>
public static partial class GltfLoader
{
    /// <summary>Whether the direct reader takes the file (rather than the full document model).</summary>
    internal static bool ReadsDirectly(byte[] data) => GlbDocument.TryRead(data) is not null;

    /// <summary>Reads the file through SharpGLTF's document model alone, the path every file outside the direct layout takes.</summary>
    internal static GltfLoadResult LoadWithDocumentModel(byte[] data, string name) => ReadModel(data, name, null, direct: false);

    private static GltfLoadResult ReadModel(byte[] data, string name, Func<string, byte[]?>? resources, bool direct = true)
    {
        // The common binary layout is read straight from its chunks; SharpGLTF's document model reads everything else
        // (and reports what is wrong with a broken file).
        if (direct && GlbDocument.TryRead(data) is { } document)
        {
            try
            {
                return new DirectBuilder(document, name).Build();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return GltfLoadResult.Failed($"'{name}' could not be turned into a model: {ex.Message}");
            }
        }

        // SharpGLTF's own validation costs several times the parse itself and refuses data exporters often write
        // (weights not summing to one); the builder checks accessor ranges and repairs weights instead.
        ModelRoot model;
        try
        {
            model = Parse(data, SharpGLTF.Validation.ValidationMode.Skip, resources);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return GltfLoadResult.Failed($"'{name}' is not a valid glTF file: {ex.Message}");
        }

        try
        {
            return new Builder(model, name).Build();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return GltfLoadResult.Failed($"'{name}' could not be turned into a model: {ex.Message}");
        }
    }

    private static ModelRoot Parse(byte[] data, SharpGLTF.Validation.ValidationMode validation, Func<string, byte[]?>? resources)
    {
        var settings = new ReadSettings { Validation = validation };
        if (data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F')
        {
            return ModelRoot.ParseGLB(new ArraySegment<byte>(data), settings);
        }

        var first = Array.FindIndex(data, b => b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF));
        if (first < 0 || data[first] != (byte)'{')
        {
            throw new InvalidDataException("the data is neither a binary glTF container nor glTF JSON");
        }

        // Text glTF reads its external buffers and images through the caller's resolver (the file's own folder);
        // without one it must be self-contained (buffers and images as data URIs).
        var context = ReadContext.Create(uri =>
            resources?.Invoke(uri) is { } bytes
                ? new ArraySegment<byte>(bytes)
                : throw new FileNotFoundException($"external resource '{uri}' is not available"));
        context.Validation = settings.Validation;
        using var stream = new MemoryStream(data, writable: false);
        return context.ReadTextSchema2(stream);
    }

    // The node's extras as JSON text; a "tag" in them becomes the object's tag.
    private static void ApplyExtrasJson(string json, SceneObject target)
    {
        if (json is "{}" or "null")
        {
            return;
        }

        var component = target.AddComponent<NodeExtras>();
        component.Json = json;
        if (component.GetString("tag") is { Length: > 0 } tag)
        {
            target.Tag = tag;
        }
    }

    // A skinned renderer when the node has a skin and the mesh carries skin data, else a plain one.
    private static void AttachRenderer(SceneObject target, Mesh mesh, Material[] slotMaterials, Transform?[]? bones, Transform? rootBone)
    {
        if (bones is null || !mesh.HasSkin)
        {
            var renderer = target.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterials = slotMaterials;
            return;
        }

        var skinned = target.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.SharedMaterials = slotMaterials;
        skinned.Bones = bones;
        skinned.RootBone = rootBone ?? target.Transform;
        skinned.LocalBounds = RestBounds(skinned, mesh);
    }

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

    private sealed class Builder(ModelRoot model, string name)
    {
        private readonly Dictionary<int, SceneObject> objects = [];
        private readonly Dictionary<(int Mesh, int Skin), Mesh> meshes = [];
        private readonly Dictionary<int, Material> materials = [];
        private readonly Dictionary<int, Texture2D?> textures = [];
        private Material? defaultMaterial;

        public GltfLoadResult Build()
        {
            CheckAccessors();
            var root = SceneObject.CreateTemplate(name);
            var roots = model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent is null);
            foreach (var node in roots)
            {
                CreateNode(node, root.Transform);
            }

            foreach (var (index, sceneObject) in objects)
            {
                var node = model.LogicalNodes[index];
                if (node.Mesh is not null)
                {
                    AddRenderer(node, sceneObject);
                }
            }

            var animations = model.LogicalAnimations.Select(ReadAnimation).ToList();
            return GltfLoadResult.Loaded(
                root,
                animations,
                [.. meshes.Values],
                [.. materials.Values, .. defaultMaterial is null ? Array.Empty<Material>() : [defaultMaterial]],
                [.. textures.Values.OfType<Texture2D>()]);
        }

        // Without the strict checks nothing stops an accessor from reading past its buffer view; refuse such files.
        private void CheckAccessors()
        {
            foreach (var accessor in model.LogicalAccessors)
            {
                var view = accessor.SourceBufferView;
                if (view is null || accessor.Count == 0)
                {
                    continue;
                }

                var components = accessor.Dimensions switch
                {
                    DimensionType.SCALAR => 1,
                    DimensionType.VEC2 => 2,
                    DimensionType.VEC3 => 3,
                    DimensionType.VEC4 => 4,
                    DimensionType.MAT2 => 4,
                    DimensionType.MAT3 => 9,
                    _ => 16,
                };
                var componentSize = accessor.Encoding switch
                {
                    EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
                    EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
                    _ => 4,
                };
                var element = (long)components * componentSize;
                var stride = view.ByteStride > 0 ? view.ByteStride : element;
                var end = accessor.ByteOffset + ((accessor.Count - 1) * stride) + element;
                if (accessor.ByteOffset < 0 || end > view.Content.Count)
                {
                    throw new InvalidDataException($"accessor {accessor.LogicalIndex} reads past the end of its buffer view");
                }
            }
        }

        private void CreateNode(GltfNode node, Transform parent)
        {
            var created = SceneObject.CreateChild(string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name, parent);
            var local = node.LocalTransform;
            var matrix = node.LocalMatrix;
            if (Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
            {
                created.Transform.LocalPosition = translation;
                created.Transform.LocalRotation = rotation;
                created.Transform.LocalScale = scale;
            }
            else
            {
                created.Transform.LocalPosition = local.Translation;
                created.Transform.LocalRotation = local.Rotation;
                created.Transform.LocalScale = local.Scale;
            }

            ApplyExtras(node, created);
            objects[node.LogicalIndex] = created;
            foreach (var child in node.VisualChildren)
            {
                CreateNode(child, created.Transform);
            }
        }

        private static void ApplyExtras(GltfNode node, SceneObject target)
        {
            var extras = node.Extras;
            if (extras is null)
            {
                return;
            }

            ApplyExtrasJson(extras.ToJsonString(), target);
        }

        private void AddRenderer(GltfNode node, SceneObject target)
        {
            var skin = node.Skin;
            var mesh = GetMesh(node.Mesh, skin);
            var slotMaterials = node.Mesh.Primitives
                .Where(IsTriangles)
                .Select(p => GetMaterial(p.Material))
                .ToArray();
            var skeleton = skin?.Skeleton ?? skin?.Joints.FirstOrDefault();
            AttachRenderer(
                target,
                mesh,
                slotMaterials,
                skin?.Joints.Select(j => objects.GetValueOrDefault(j.LogicalIndex)?.Transform).ToArray(),
                skeleton is null ? null : objects.GetValueOrDefault(skeleton.LogicalIndex)?.Transform);
        }

        private static bool IsTriangles(MeshPrimitive primitive) =>
            primitive.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN
            && primitive.GetVertexAccessor("POSITION") is not null;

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

        private Material GetMaterial(GltfMaterial? source)
        {
            if (source is null)
            {
                return defaultMaterial ??= new Material("Default");
            }

            if (materials.TryGetValue(source.LogicalIndex, out var existing))
            {
                return existing;
            }

            var material = new Material(string.IsNullOrEmpty(source.Name) ? $"Material {source.LogicalIndex}" : source.Name)
            {
                BlendMode = source.Alpha == AlphaMode.BLEND ? BlendMode.Transparent : BlendMode.Opaque,
                DoubleSided = source.DoubleSided,
                Unlit = source.Unlit,
            };
            var channel = source.FindChannel("BaseColor");
            if (channel is { } baseColor)
            {
                var factor = baseColor.Color;
                material.Color = new Color(factor.X, factor.Y, factor.Z, factor.W);
                if (baseColor.Texture?.PrimaryImage is { } image)
                {
                    material.MainTexture = GetTexture(image);
                }
            }

            materials[source.LogicalIndex] = material;
            return material;
        }

        private Texture2D? GetTexture(Image image)
        {
            if (textures.TryGetValue(image.LogicalIndex, out var existing))
            {
                return existing;
            }

            var bytes = image.Content.Content.ToArray();
            var texture = bytes.Length > 0
                ? Texture2D.FromEncoded(bytes, string.IsNullOrEmpty(image.Name) ? $"Image {image.LogicalIndex}" : image.Name)
                : null;
            textures[image.LogicalIndex] = texture;
            return texture;
        }

        private static GltfAnimationClip ReadAnimation(SharpGLTF.Schema2.Animation animation)
        {
            var channels = new List<GltfAnimationChannel>();
            var duration = 0f;
            foreach (var channel in animation.Channels)
            {
                var node = channel.TargetNode;
                if (node is null)
                {
                    continue;
                }

                var read = ReadChannel(channel, node.Name ?? $"Node {node.LogicalIndex}");
                if (read is null)
                {
                    continue;
                }

                channels.Add(read);
                if (read.Times.Length > 0)
                {
                    duration = Math.Max(duration, read.Times[^1]);
                }
            }

            return new GltfAnimationClip(string.IsNullOrEmpty(animation.Name) ? $"Animation {animation.LogicalIndex}" : animation.Name, duration, channels);
        }

        private static GltfAnimationChannel? ReadChannel(AnimationChannel channel, string nodeName)
        {
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    return Vector3Channel(nodeName, GltfAnimationPath.Translation, channel.GetTranslationSampler());
                case PropertyPath.scale:
                    return Vector3Channel(nodeName, GltfAnimationPath.Scale, channel.GetScaleSampler());
                case PropertyPath.rotation:
                    {
                        var sampler = channel.GetRotationSampler();
                        var mode = Interpolation(sampler.InterpolationMode);
                        var times = new List<float>();
                        var values = new List<float>();
                        if (mode == GltfInterpolation.CubicSpline)
                        {
                            foreach (var (time, (tin, value, tout)) in sampler.GetCubicKeys())
                            {
                                times.Add(time);
                                values.AddRange([tin.X, tin.Y, tin.Z, tin.W, value.X, value.Y, value.Z, value.W, tout.X, tout.Y, tout.Z, tout.W]);
                            }
                        }
                        else
                        {
                            foreach (var (time, value) in sampler.GetLinearKeys())
                            {
                                times.Add(time);
                                values.AddRange([value.X, value.Y, value.Z, value.W]);
                            }
                        }

                        return new GltfAnimationChannel(nodeName, GltfAnimationPath.Rotation, mode, [.. times], [.. values]);
                    }

                default:
                    return null;
            }
        }

        private static GltfAnimationChannel Vector3Channel(string nodeName, GltfAnimationPath path, IAnimationSampler<Vector3> sampler)
        {
            var mode = Interpolation(sampler.InterpolationMode);
            var times = new List<float>();
            var values = new List<float>();
            if (mode == GltfInterpolation.CubicSpline)
            {
                foreach (var (time, (tin, value, tout)) in sampler.GetCubicKeys())
                {
                    times.Add(time);
                    values.AddRange([tin.X, tin.Y, tin.Z, value.X, value.Y, value.Z, tout.X, tout.Y, tout.Z]);
                }
            }
            else
            {
                foreach (var (time, value) in sampler.GetLinearKeys())
                {
                    times.Add(time);
                    values.AddRange([value.X, value.Y, value.Z]);
                }
            }

            return new GltfAnimationChannel(nodeName, path, mode, [.. times], [.. values]);
        }

        private static GltfInterpolation Interpolation(AnimationInterpolationMode mode) => mode switch
        {
            AnimationInterpolationMode.STEP => GltfInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => GltfInterpolation.CubicSpline,
            _ => GltfInterpolation.Linear,
        };
    }
}
