/*
 * Builds a skinned GLB in memory and returns its bytes. Write creates one node per bone, attaches
 * the clips to those nodes, binds a skin to them, then makes a mesh for each part that has
 * triangles. For each used material slot it fetches or creates a material and lets AddPrimitive
 * copy the vertex and index data into buffers. The helpers all add to the same ModelRoot, so order
 * matters: nodes must exist before clips and skin, and a material before its primitive. ToArray
 * serialises the result at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using MyApp.Content.Animation;
using MyApp.Content.Geometry;
using MyApp.Content.Imaging;
using MyApp.Content.Models;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace MyApp.Content.Gltf;

/// <summary>
/// Writes a model as binary glTF: the whole skeleton under "Root", one skin whose joints are the
/// bones in skinning order, and one root-level node per mesh with a primitive per material.
/// </summary>
internal static class GltfWriter
{
    public static byte[] Write(ModelFile file, Skeleton skeleton, IReadOnlyList<BakedClip>? clips = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        model.DefaultScene = scene;

        var nodes = new Node[skeleton.Count];
        for (var i = 0; i < skeleton.Count; i++)
        {
            // Parents must come before their children in the skeleton, because nodes[parent] is
            // read here and is still null for a later index. A negative parent puts the bone
            // directly in the scene.
            var parent = skeleton.Parents[i];
            nodes[i] = parent < 0 ? scene.CreateNode(skeleton.Names[i]) : nodes[parent].CreateNode(skeleton.Names[i]);
            // Only a translation is set; the null scale and rotation leave the rest pose unscaled
            // and unrotated relative to the parent.
            nodes[i].LocalTransform = new AffineTransform(null, null, skeleton.LocalPosition(i));
        }

        // Clips go in before the early return below, so a model without triangles still carries
        // its skeleton and animations.
        GltfAnimationWriter.Add(model, nodes, clips ?? []);

        var drawable = file.Meshes.Where(m => m.Mesh.TriangleCount > 0).ToList();
        if (drawable.Count == 0)
        {
            return ToArray(model);
        }

        var skin = model.CreateSkin("Skin");
        // Joint order equals skeleton order, so the bone numbers in VertexWeights can be written
        // as joint indices unchanged. The inverse bind matrices come from the nodes' current world
        // positions, so the local transforms must already be set.
        skin.BindJoints(nodes);
        skin.Skeleton = nodes[0];

        // Both caches span the whole file. Materials are shared when their specs compare equal;
        // images are shared only by instance, so two specs holding the same RgbaImage embed one
        // PNG, but equal pixels in separate objects are stored twice.
        var materials = new Dictionary<MaterialSpec, Material>();
        var images = new Dictionary<RgbaImage, Image>(ReferenceEqualityComparer.Instance);
        foreach (var part in drawable)
        {
            var mesh = model.CreateMesh(part.NodeName);
            for (var slot = 0; slot < part.Materials.Count; slot++)
            {
                // Slots[t] is the material index of triangle t. Each slot becomes its own
                // primitive, and a slot no triangle uses is skipped so that no empty primitive is
                // written.
                var sub = part.Mesh.Subset(t => part.Mesh.Slots[t] == slot);
                if (sub.TriangleCount == 0)
                {
                    continue;
                }

                var spec = part.Materials[slot];
                if (!materials.TryGetValue(spec, out var material))
                {
                    material = CreateMaterial(model, spec, images);
                    materials[spec] = material;
                }

                AddPrimitive(model, mesh, sub, material, spec.Texture is not null);
            }

            var node = scene.CreateNode(part.NodeName);
            node.Mesh = mesh;
            node.Skin = skin;
            if (part.Tag is not null)
            {
                node.Extras = new JsonObject { ["tag"] = part.Tag };
            }
        }

        return ToArray(model);
    }

    private static byte[] ToArray(ModelRoot model)
    {
        using var stream = new MemoryStream();
        // Strict validation makes an invalid model throw here instead of returning a broken file.
        model.WriteGLB(stream, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return stream.ToArray();
    }

    private static Material CreateMaterial(ModelRoot model, MaterialSpec spec, Dictionary<RgbaImage, Image> images)
    {
        var material = model.CreateMaterial(spec.Name);
        material.InitializePBRMetallicRoughness();
        // The channel is a small struct that refers back to the material, so changes made through
        // this local reach the material itself.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = spec.BaseColor;
        if (spec.Texture is not null)
        {
            if (!images.TryGetValue(spec.Texture, out var image))
            {
                // A shared image keeps the name of the first spec that used it.
                image = model.CreateImage(spec.Name);
                image.Content = new MemoryImage(PngWriter.EncodeCached(spec.Texture));
                images[spec.Texture] = image;
            }

            var sampler = model.UseTextureSampler(TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            baseColor.SetTexture(0, model.UseTexture(image, sampler));
        }

        var mr = material.FindChannel("MetallicRoughness")!.Value;
        // glTF treats a missing metallic factor as 1, fully metal, so 0 has to be set explicitly.
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", spec.Roughness);
        return material;
    }

    private static void AddPrimitive(ModelRoot model, Mesh mesh, MeshData data, Material material, bool withUvs)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;

        // The span looks straight into the list's storage; ToArray copies it, so later changes to
        // the mesh don't reach the buffer.
        var position = VertexAccessor(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.Positions)).ToArray(), data.VertexCount, DimensionType.VEC3, EncodingType.FLOAT, false);
        // glTF requires min and max on the POSITION accessor.
        position.UpdateBounds();
        primitive.SetVertexAccessor("POSITION", position);
        // Normalising a zero vector would give NaN, so normals no longer than about 1e-6 become
        // straight up. A normal of (0, 0, 2) becomes (0, 0, 1).
        var normals = data.Normals.Select(n => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY).ToArray();
        primitive.SetVertexAccessor("NORMAL", VertexAccessor(model, MemoryMarshal.AsBytes(normals.AsSpan()).ToArray(), data.VertexCount, DimensionType.VEC3, EncodingType.FLOAT, false));
        if (withUvs)
        {
            primitive.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.Uvs)).ToArray(), data.VertexCount, DimensionType.VEC2, EncodingType.FLOAT, false));
        }

        // Four joint bytes per vertex, parallel to the four weights. The checked casts throw for a
        // bone index above 255; unchecked, bone 256 would silently become bone 0.
        var joints = new byte[data.VertexCount * 4];
        var weights = new Vector4[data.VertexCount];
        for (var v = 0; v < data.VertexCount; v++)
        {
            var w = data.Weights[v];
            joints[v * 4] = checked((byte)w.J0);
            joints[v * 4 + 1] = checked((byte)w.J1);
            joints[v * 4 + 2] = checked((byte)w.J2);
            joints[v * 4 + 3] = checked((byte)w.J3);
            weights[v] = w.W;
        }

        primitive.SetVertexAccessor("JOINTS_0", VertexAccessor(model, joints, data.VertexCount, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        primitive.SetVertexAccessor("WEIGHTS_0", VertexAccessor(model, MemoryMarshal.AsBytes(weights.AsSpan()).ToArray(), data.VertexCount, DimensionType.VEC4, EncodingType.FLOAT, false));

        var indices = model.CreateAccessor();
        // With at most 65535 vertices the highest index is 65534, which fits 16 bits and avoids
        // 65535, the value glTF reserves for primitive restart.
        if (data.VertexCount <= ushort.MaxValue)
        {
            // Rounds the byte length up to a multiple of four. One triangle has 3 indices, so 6
            // bytes become (6 + 3) & ~3 = 8; the view below still covers only the 6 real bytes.
            var bytes = new byte[(data.Indices.Count * 2 + 3) & ~3];
            MemoryMarshal.AsBytes(data.Indices.Select(i => (ushort)i).ToArray().AsSpan()).CopyTo(bytes);
            indices.SetIndexData(model.UseBufferView(bytes, 0, data.Indices.Count * 2, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.Indices)).ToArray();
            indices.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        }

        primitive.SetIndexAccessor(indices);
    }

    private static Accessor VertexAccessor(ModelRoot model, byte[] data, int count, DimensionType dimensions, EncodingType encoding, bool normalized)
    {
        // A stride of 0 means tightly packed elements, so data must hold exactly count elements of
        // the given format.
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimensions, encoding, normalized));
        return accessor;
    }
}
