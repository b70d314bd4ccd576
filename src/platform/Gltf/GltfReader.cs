/*
 * Turns the bytes of a glTF file into engine objects and reports failures as an error result.
 * ReadModel offers the bytes to GlbDocument first and hands an accepted document to DirectBuilder;
 * other data goes through Parse and then Builder. Builder checks accessor ranges, creates the node
 * hierarchy under a template root, and only then attaches renderers, because skins refer to nodes
 * by index. Its dictionaries, keyed by SharpGLTF's logical indices, let nodes share meshes,
 * materials and textures, and also supply the lists in the result.
 */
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

    /// <summary>
    /// The resolver matters only to text glTF, since Parse does not use it for binary data.
    /// Exceptions from parsing or building become a Failed result, except OutOfMemoryException,
    /// which reaches the caller.
    /// </summary>
    private static GltfLoadResult ReadModel(byte[] data, string name, Func<string, byte[]?>? resources, bool direct = true)
    {
        // The common binary layout is read straight from its chunks; SharpGLTF's document model reads everything else
        // (and reports what is wrong with a broken file).
        if (direct && GlbDocument.TryRead(data) is { } document)
        {
            try
            {
                // Once GlbDocument has accepted the file, an exception here ends the load: there
                // is no second attempt through the document model.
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

        // Building has its own try so that the error text tells data that cannot be parsed from a
        // parsed model that cannot be built.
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
        // Binary files start with the four ASCII bytes "glTF". The length test comes first, so
        // shorter data falls through to the text check instead of indexing past its end.
        if (data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F')
        {
            return ModelRoot.ParseGLB(new ArraySegment<byte>(data), settings);
        }

        // Skips leading white space and the bytes of a UTF-8 byte order mark, only to decide
        // whether the data looks like JSON. For EF BB BF 20 7B, first is 4 and the brace is
        // accepted; empty or all-skipped data gives -1 and is refused. The stream below still
        // receives the data from its first byte.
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
        // The context is created without the settings object, so the validation mode has to be
        // carried over by hand.
        context.Validation = settings.Validation;
        using var stream = new MemoryStream(data, writable: false);
        return context.ReadTextSchema2(stream);
    }

    // The node's extras as JSON text; a "tag" in them becomes the object's tag.
    private static void ApplyExtrasJson(string json, SceneObject target)
    {
        // Empty extras add no component, so a NodeExtras on an object means the node carried some
        // JSON.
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
        // Bones are null when the node has no skin. A skinned node whose mesh ended up without
        // joints and weights also gets the plain renderer.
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
        // Must come after the bones and root bone are set: RestBounds reads both from the renderer
        // and dereferences RootBone, which is why the line above falls back to the object's own
        // transform.
        skinned.LocalBounds = RestBounds(skinned, mesh);
    }

    private sealed partial class Builder(ModelRoot model, string name)
    {
        private readonly Dictionary<int, SceneObject> objects = [];
        /// <summary>
        /// Skin is -1 for an unskinned use. One glTF mesh used with two skins becomes two engine
        /// meshes, because bind poses and the valid joint range come from the skin.
        /// </summary>
        private readonly Dictionary<(int Mesh, int Skin), Mesh> meshes = [];
        private readonly Dictionary<int, Material> materials = [];
        /// <summary>
        /// A null value records an image without content.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> textures = [];
        /// <summary>
        /// Shared by the primitives that name no material. It has no logical index, so it is kept
        /// outside the dictionary.
        /// </summary>
        private Material? defaultMaterial;

        public GltfLoadResult Build()
        {
            CheckAccessors();
            var root = SceneObject.CreateTemplate(name);
            // Without a default scene, every node that has no parent becomes a child of the
            // template root.
            var roots = model.DefaultScene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent is null);
            foreach (var node in roots)
            {
                CreateNode(node, root.Transform);
            }

            // A second pass, since a joint may be created later than the node whose mesh it moves.
            // With a mesh on node 0 and joints 3 and 4, attaching during creation would find no
            // objects for the joints and leave null bones.
            foreach (var (index, sceneObject) in objects)
            {
                var node = model.LogicalNodes[index];
                if (node.Mesh is not null)
                {
                    AddRenderer(node, sceneObject);
                }
            }

            // ToList runs the reading here, so an animation that throws still fails inside
            // ReadModel's try.
            var animations = model.LogicalAnimations.Select(ReadAnimation).ToList();
            return GltfLoadResult.Loaded(root, animations, meshes.Values, materials.Values, defaultMaterial, textures.Values);
        }

        // Without the strict checks nothing stops an accessor from reading past its buffer view; refuse such files.
        private void CheckAccessors()
        {
            foreach (var accessor in model.LogicalAccessors)
            {
                var view = accessor.SourceBufferView;
                // A count of zero has no last element, and the end computed below would be
                // meaningless.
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
                // Held as long so that the multiplication by count below cannot overflow int.
                var element = (long)components * componentSize;
                var stride = view.ByteStride > 0 ? view.ByteStride : element;
                // The last element takes only its own size, not a full stride. Ten float VEC3 with
                // stride 16 and offset 0 end at 9 * 16 + 12 = 156, so a 156-byte view is accepted
                // although 10 * 16 is 160.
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
            // A matrix that cannot be split into scale, rotation and translation falls back to the
            // parts reported by SharpGLTF's own transform.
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
            // Uses the same filter and order as GetMesh, so material i belongs to sub-mesh i. For
            // triangles, lines, triangles, both sides hold two entries.
            var slotMaterials = node.Mesh.Primitives
                .Where(IsTriangles)
                .Select(p => GetMaterial(p.Material))
                .ToArray();
            // A skin that names no skeleton root uses its first joint; with no joints either,
            // AttachRenderer uses the object itself.
            var skeleton = skin?.Skeleton ?? skin?.Joints.FirstOrDefault();
            AttachRenderer(
                target,
                mesh,
                slotMaterials,
                skin?.Joints.Select(j => objects.GetValueOrDefault(j.LogicalIndex)?.Transform).ToArray(),
                skeleton is null ? null : objects.GetValueOrDefault(skeleton.LogicalIndex)?.Transform);
        }

        /// <summary>
        /// Strips and fans count because GetMesh expands them into plain triangles. Points and
        /// lines are dropped, as are primitives without positions, which AssembleMesh needs to size
        /// its arrays.
        /// </summary>
        private static bool IsTriangles(MeshPrimitive primitive) =>
            primitive.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN
            && primitive.GetVertexAccessor("POSITION") is not null;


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

            // Only BLEND gives a transparent material; other alpha modes, MASK included, become
            // opaque.
            var material = new Material(string.IsNullOrEmpty(source.Name) ? $"Material {source.LogicalIndex}" : source.Name)
            {
                BlendMode = source.Alpha == AlphaMode.BLEND ? BlendMode.Transparent : BlendMode.Opaque,
                DoubleSided = source.DoubleSided,
                Unlit = source.Unlit,
            };
            var channel = source.FindChannel("BaseColor");
            // Without a base colour channel the material keeps its default colour and texture.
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
            // A stored null also counts as found, so an empty image is not examined again.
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
    }
}
