/*
 * Builds a scene template from a GlbDocument in two passes: CreateNode first creates the whole
 * object tree, then AddRenderer attaches meshes, materials and skins. The order matters because a
 * skin refers to joints by node index, and those objects must exist before they can be looked up.
 * Meshes, materials and textures are created on first use and cached by document index, so nodes
 * share them. Build finally hands the cached objects to the load result, so only resources reached
 * through a rendered node are included.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Gltf;

public static partial class GltfLoader
{
    /// <summary>Turns a <see cref="GlbDocument"/> into engine objects, as <see cref="Builder"/> does with the document model.</summary>
    private sealed partial class DirectBuilder(GlbDocument document, string name)
    {
        /// <summary>
        /// Keyed by node index and filled only for nodes reachable from the document's roots; skin
        /// joints and skeletons are resolved through it.
        /// </summary>
        private readonly Dictionary<int, SceneObject> objects = [];
        private readonly Dictionary<(int Mesh, int Skin), Mesh> meshes = [];
        private readonly Dictionary<int, Material> materials = [];
        /// <summary>
        /// A null value records an image that had no bytes, so it counts as already handled.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> textures = [];
        /// <summary>
        /// Mesh indices already assembled once. Add returns true only the first time, which decides
        /// who may take the document's arrays.
        /// </summary>
        private readonly HashSet<int> assembled = [];
        private Material? defaultMaterial;

        public GltfLoadResult Build()
        {
            var root = SceneObject.CreateTemplate(name);
            foreach (var node in document.Roots)
            {
                CreateNode(node, root.Transform);
            }

            foreach (var (index, sceneObject) in objects)
            {
                if (document.Nodes[index].Mesh >= 0)
                {
                    AddRenderer(document.Nodes[index], sceneObject);
                }
            }

            // Select passes each animation's position as the second argument, which ReadAnimation
            // uses to name unnamed clips.
            var animations = document.Animations.Select(ReadAnimation).ToList();
            // The caches are complete only after the renderer pass, so they are collected last.
            // The default material is null when no mesh part needed it.
            return GltfLoadResult.Loaded(root, animations, meshes.Values, materials.Values, defaultMaterial, textures.Values);
        }

        private void CreateNode(int index, Transform parent)
        {
            var node = document.Nodes[index];
            var created = SceneObject.CreateChild(string.IsNullOrEmpty(node.Name) ? $"Node {index}" : node.Name, parent);
            created.Transform.LocalPosition = node.Translation;
            created.Transform.LocalRotation = node.Rotation;
            created.Transform.LocalScale = node.Scale;

            if (node.Extras is { } json)
            {
                ApplyExtrasJson(json, created);
            }

            objects[index] = created;
            foreach (var child in node.Children)
            {
                CreateNode(child, created.Transform);
            }
        }

        private void AddRenderer(GlbNode node, SceneObject target)
        {
            var source = document.Meshes[node.Mesh];
            var skin = node.Skin >= 0 ? document.Skins[node.Skin] : null;
            // Bind poses belong to the mesh, so the skin is part of the key: mesh 3 with skins 0
            // and 1 gives two meshes, while two nodes using mesh 3 with skin 0 share one.
            var key = (node.Mesh, node.Skin);
            if (!meshes.TryGetValue(key, out var mesh))
            {
                var meshName = string.IsNullOrEmpty(source.Name) ? $"Mesh {node.Mesh}" : source.Name;
                // The document's arrays go to the first mesh built from them; a second skin on the same mesh gets copies.
                mesh = AssembleMesh(meshName, source.Name, source.Parts, skin?.Joints.Length ?? 0, skin is null ? null : () => [.. skin.BindPoses], takeArrays: assembled.Add(node.Mesh));
                meshes[key] = mesh;
            }

            // One slot per mesh part, in part order, so parts with the same material repeat it
            // rather than merge.
            var slotMaterials = source.Parts.Select(p => GetMaterial(p.Material)).ToArray();
            // Takes the skin's own skeleton node, else its first joint, else -1, which matches no
            // object and yields a null root. With skeleton -1 and joints 5 and 6, node 5 is used.
            var skeleton = skin is null ? -1 : skin.Skeleton >= 0 ? skin.Skeleton : skin.Joints.Length > 0 ? skin.Joints[0] : -1;
            AttachRenderer(
                target,
                mesh,
                slotMaterials,
                skin?.Joints.Select(j => objects.GetValueOrDefault(j)?.Transform).ToArray(),
                objects.GetValueOrDefault(skeleton)?.Transform);
        }

        private Material GetMaterial(int index)
        {
            if (index < 0)
            {
                // A negative index means the part names no material. All such parts share one
                // instance, kept apart from the indexed cache.
                return defaultMaterial ??= new Material("Default");
            }

            if (materials.TryGetValue(index, out var existing))
            {
                return existing;
            }

            var source = document.Materials[index];
            var material = new Material(string.IsNullOrEmpty(source.Name) ? $"Material {index}" : source.Name)
            {
                BlendMode = source.Blend ? BlendMode.Transparent : BlendMode.Opaque,
                DoubleSided = source.DoubleSided,
                Unlit = source.Unlit,
                Color = new Color(source.Color.X, source.Color.Y, source.Color.Z, source.Color.W),
            };
            // A texture index leads to an image index, and either may be negative, leaving the
            // texture unset. Textures 0 and 2 that both point to image 1 share one Texture2D.
            if (source.Texture >= 0 && document.TextureImages[source.Texture] is >= 0 and var image)
            {
                material.MainTexture = GetTexture(image);
            }

            materials[index] = material;
            return material;
        }

        private Texture2D? GetTexture(int index)
        {
            if (textures.TryGetValue(index, out var existing))
            {
                return existing;
            }

            var image = document.Images[index];
            var texture = image.Bytes.Length > 0
                ? Texture2D.FromEncoded(image.Bytes, string.IsNullOrEmpty(image.Name) ? $"Image {index}" : image.Name)
                : null;
            textures[index] = texture;
            return texture;
        }
    }
}
