/*
 * Collects nodes, meshes, skins, materials and animations as JSON arrays beside one shared binary
 * buffer, which Build joins into a GLB file. Nodes, meshes, skins and materials are referred to by
 * the index their Add method returns, so a thing has to be added before whatever points to it;
 * SetChildren covers children added after their parent. Numeric data passes through AddFloats,
 * AddUnsignedBytes or AddIndices, which encode it as little-endian bytes, store them with AddView
 * and describe them with an accessor.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace MyApp.Platform.Tests.Gltf;

/// <summary>Writes small binary glTF files by hand for tests, so each case controls exactly which attributes exist.</summary>
internal sealed class GlbBuilder
{
    private readonly MemoryStream bin = new();
    private readonly JsonArray accessors = [];
    private readonly JsonArray bufferViews = [];
    private readonly JsonArray nodes = [];
    private readonly JsonArray meshes = [];
    private readonly JsonArray skins = [];
    private readonly JsonArray materials = [];
    private readonly JsonArray images = [];
    private readonly JsonArray textures = [];
    private readonly JsonArray animations = [];
    private readonly List<int> sceneRoots = [];

    /// <summary>
    /// Returns the node's index. A zero translation is left out, which glTF reads as zero anyway.
    /// Passing children here does not take them off the list of scene roots, so add those with root
    /// set to false or use SetChildren. The extras object becomes part of the node and cannot be
    /// given to a second one, because a JsonNode has a single parent.
    /// </summary>
    public int AddNode(string name, Vector3 translation = default, int? mesh = null, int? skin = null, int[]? children = null, JsonObject? extras = null, bool root = true)
    {
        var node = new JsonObject { ["name"] = name };
        if (translation != Vector3.Zero)
        {
            node["translation"] = new JsonArray(translation.X, translation.Y, translation.Z);
        }

        if (mesh is not null)
        {
            node["mesh"] = mesh;
        }

        if (skin is not null)
        {
            node["skin"] = skin;
        }

        if (children is { Length: > 0 })
        {
            node["children"] = new JsonArray([.. children.Select(c => (JsonNode)c)]);
        }

        if (extras is not null)
        {
            node["extras"] = extras;
        }

        nodes.Add(node);
        var index = nodes.Count - 1;
        if (root)
        {
            sceneRoots.Add(index);
        }

        return index;
    }

    /// <summary>Sets the children of a node after the fact (children are usually added after their parent).</summary>
    public void SetChildren(int node, params int[] children)
    {
        nodes[node]!["children"] = new JsonArray([.. children.Select(c => (JsonNode)c)]);
        // A node with a parent must not also be a scene root. With nodes 0 and 1 both added as
        // roots, SetChildren(0, 1) leaves only 0.
        sceneRoots.RemoveAll(children.Contains);
    }

    public int AddMesh(string name, params Primitive[] primitives)
    {
        var list = new JsonArray();
        foreach (var p in primitives)
        {
            // glTF requires min and max on the position accessor, but not on the other attributes.
            // Absent optional arrays leave their attribute out altogether, which lets a test
            // control what the loader finds.
            var attributes = new JsonObject { ["POSITION"] = AddVec3(p.Positions, withBounds: true) };
            if (p.Normals is not null)
            {
                attributes["NORMAL"] = AddVec3(p.Normals, withBounds: false);
            }

            if (p.Uvs is not null)
            {
                attributes["TEXCOORD_0"] = AddFloats(p.Uvs.SelectMany(v => new[] { v.X, v.Y }).ToArray(), "VEC2");
            }

            if (p.Joints is not null)
            {
                attributes["JOINTS_0"] = AddUnsignedBytes(p.Joints);
            }

            if (p.Weights is not null)
            {
                attributes["WEIGHTS_0"] = AddFloats(p.Weights, "VEC4");
            }

            var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = AddIndices(p.Indices) };
            if (p.Material is not null)
            {
                primitive["material"] = p.Material;
            }

            list.Add(primitive);
        }

        meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = list });
        return meshes.Count - 1;
    }

    /// <summary>
    /// Takes one inverse bind matrix per joint, in the order of the joints. Two joints give 32
    /// floats, and AddFloats turns these into a count of 2.
    /// </summary>
    public int AddSkin(int[] joints, Matrix4x4[] inverseBind)
    {
        var floats = inverseBind.SelectMany(m => new[]
        {
            // glTF stores column-major matrices for column vectors; that is the row-vector matrix read row by row.
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
        }).ToArray();
        skins.Add(new JsonObject
        {
            ["joints"] = new JsonArray([.. joints.Select(j => (JsonNode)j)]),
            ["inverseBindMatrices"] = AddFloats(floats, "MAT4"),
        });
        return skins.Count - 1;
    }

    public int AddMaterial(string name, Vector4 baseColor, byte[]? png = null)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W) };
        if (png is not null)
        {
            // A texture reaches its pixels through a chain: the material names the texture, the
            // texture its image, the image its buffer view. Each link is appended just before it
            // is referred to, so Count - 1 is its index.
            var view = AddView(png, target: null);
            images.Add(new JsonObject { ["bufferView"] = view, ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = textures.Count - 1 };
        }

        materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr });
        return materials.Count - 1;
    }

    /// <summary>
    /// Adds an animation with one channel and one sampler; times and values must be of equal
    /// length, one rotation per key. The key times carry bounds, which glTF requires for sampler
    /// input.
    /// </summary>
    public void AddRotationAnimation(string name, int node, float[] times, Quaternion[] values)
    {
        var input = AddFloats(times, "SCALAR", withScalarBounds: true);
        var output = AddFloats(values.SelectMany(q => new[] { q.X, q.Y, q.Z, q.W }).ToArray(), "VEC4");
        animations.Add(new JsonObject
        {
            ["name"] = name,
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = node, ["path"] = "rotation" } }),
        });
    }

    public byte[] Build()
    {
        // The binary chunk's length must be a multiple of 4. Padding first lets the declared
        // buffer length and the chunk length agree.
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        // The arrays are cloned because a JsonNode can have only one parent; attaching the fields
        // themselves would make a second Build throw.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. sceneRoots.Select(r => (JsonNode)r)]) }),
            ["nodes"] = nodes.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = bufferViews.DeepClone(),
            ["accessors"] = accessors.DeepClone(),
        };
        AddIfAny(root, "meshes", meshes);
        AddIfAny(root, "skins", skins);
        AddIfAny(root, "materials", materials);
        AddIfAny(root, "images", images);
        AddIfAny(root, "textures", textures);
        AddIfAny(root, "animations", animations);
        if (textures.Count > 0)
        {
            root["samplers"] = new JsonArray(new JsonObject());
        }

        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of 4: 101 bytes become 104, and the loop below then adds 3
        // spaces, which a JSON parser ignores at the end.
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var binBytes = bin.ToArray();
        using var output = new MemoryStream();
        var word = new byte[4];
        void Write(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, value);
            output.Write(word);
        }

        Write(0x46546C67);
        Write(2);
        // The total covers the 12-byte file header, then for each of the two chunks an 8-byte
        // header, holding length and type, and its padded content.
        Write((uint)(12 + 8 + jsonPadded + 8 + binBytes.Length));
        Write((uint)jsonPadded);
        Write(0x4E4F534A);
        output.Write(json);
        for (var i = json.Length; i < jsonPadded; i++)
        {
            output.WriteByte((byte)' ');
        }

        Write((uint)binBytes.Length);
        Write(0x004E4942);
        output.Write(binBytes);
        return output.ToArray();
    }

    private static void AddIfAny(JsonObject root, string name, JsonArray items)
    {
        // Empty lists are left out, as glTF does not allow these arrays to be empty.
        if (items.Count > 0)
        {
            root[name] = items.DeepClone();
        }
    }

    /// <summary>
    /// Appends the data to the shared buffer and returns the index of its view. The start is padded
    /// to a multiple of 4 for alignment: after three 2-byte indices the buffer holds 6 bytes, so
    /// the next view starts at 8. The padding belongs to no view.
    /// </summary>
    private int AddView(byte[] data, int? target)
    {
        while (bin.Length % 4 != 0)
        {
            bin.WriteByte(0);
        }

        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
        if (target is not null)
        {
            view["target"] = target;
        }

        // The view above took its offset from the buffer's length, so the data may only be written
        // after it.
        bin.Write(data);
        bufferViews.Add(view);
        return bufferViews.Count - 1;
    }

    private int AddVec3(Vector3[] values, bool withBounds)
    {
        var index = AddFloats(values.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3");
        if (withBounds)
        {
            // Taken per component, so the bounds need not be a vertex: (0,0,0), (1,0,0) and
            // (0,1,0) give a maximum of (1,1,0). An empty array makes Aggregate throw, so a
            // primitive needs at least one position.
            var min = values.Aggregate(Vector3.Min);
            var max = values.Aggregate(Vector3.Max);
            accessors[index]!["min"] = new JsonArray(min.X, min.Y, min.Z);
            accessors[index]!["max"] = new JsonArray(max.X, max.Y, max.Z);
        }

        return index;
    }

    private int AddFloats(float[] values, string type, bool withScalarBounds = false)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        // Type strings not listed count as 16 floats, which is meant for MAT4. The number of
        // values should be a multiple of this, as the count below is a whole-number division.
        var components = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 };
        // Matrices and bounded scalars, here the key times, are not vertex data, so their views
        // get no target.
        var accessor = new JsonObject
        {
            ["bufferView"] = AddView(bytes, type == "MAT4" || withScalarBounds ? null : 34962),
            ["componentType"] = 5126,
            ["count"] = values.Length / components,
            ["type"] = type,
        };
        if (withScalarBounds)
        {
            accessor["min"] = new JsonArray(values.Min());
            accessor["max"] = new JsonArray(values.Max());
        }

        accessors.Add(accessor);
        return accessors.Count - 1;
    }

    /// <summary>
    /// Takes four joint numbers per vertex in one flat array, so 12 bytes describe 3 vertices.
    /// </summary>
    private int AddUnsignedBytes(byte[] values)
    {
        accessors.Add(new JsonObject
        {
            ["bufferView"] = AddView(values, 34962),
            ["componentType"] = 5121,
            ["count"] = values.Length / 4,
            ["type"] = "VEC4",
        });
        return accessors.Count - 1;
    }

    private int AddIndices(int[] indices)
    {
        var bytes = new byte[indices.Length * 2];
        for (var i = 0; i < indices.Length; i++)
        {
            // Indices are stored in two bytes each, so they must lie between 0 and 65535.
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)indices[i]);
        }

        accessors.Add(new JsonObject
        {
            ["bufferView"] = AddView(bytes, 34963),
            ["componentType"] = 5123,
            ["count"] = indices.Length,
            ["type"] = "SCALAR",
        });
        return accessors.Count - 1;
    }

    /// <summary>One primitive: positions and indices, the rest optional.</summary>
    public sealed record Primitive(
        Vector3[] Positions,
        int[] Indices,
        Vector3[]? Normals = null,
        Vector2[]? Uvs = null,
        byte[]? Joints = null,
        float[]? Weights = null,
        int? Material = null);
}
