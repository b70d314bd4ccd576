using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MyApp.Platform.Gltf;

/// <summary>
/// A binary glTF read straight from its JSON and binary chunk into plain arrays, for the common layout: one embedded
/// buffer, indexed triangle lists, float vertex data, images inside the buffer. Anything else (or anything malformed)
/// makes <see cref="TryRead"/> return null, and the full document model reads the file instead.
/// </summary>
internal sealed class GlbDocument
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;

    public required GlbNode[] Nodes { get; init; }

    public required int[] Roots { get; init; }

    public required GlbMesh[] Meshes { get; init; }

    public required GlbSkin[] Skins { get; init; }

    public required GlbMaterial[] Materials { get; init; }

    /// <summary>Per texture, the image it shows (-1 for none).</summary>
    public required int[] TextureImages { get; init; }

    public required GlbImage[] Images { get; init; }

    public required GlbAnimation[] Animations { get; init; }

    /// <summary>Reads the file, or null when it is outside the layout read here.</summary>
    public static GlbDocument? TryRead(byte[] data)
    {
        try
        {
            return Read(data);
        }
        catch (Exception ex) when (ex is UnsupportedException or JsonException or InvalidOperationException or KeyNotFoundException
            or IndexOutOfRangeException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }

    private static GlbDocument Read(byte[] data)
    {
        if (data.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4)) != 2
            || !BitConverter.IsLittleEndian)
        {
            throw new UnsupportedException();
        }

        var jsonLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12)));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16)) != JsonChunk || 20L + jsonLength > data.Length)
        {
            throw new UnsupportedException();
        }

        var binary = Memory<byte>.Empty;
        var next = 20 + jsonLength;
        if (next + 8 <= data.Length)
        {
            var binaryLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(next)));
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(next + 4)) != BinaryChunk || (long)next + 8 + binaryLength > data.Length)
            {
                throw new UnsupportedException();
            }

            binary = data.AsMemory(next + 8, binaryLength);
        }

        using var json = JsonDocument.Parse(data.AsMemory(20, jsonLength));
        var root = json.RootElement;
        if (root.TryGetProperty("extensionsRequired", out _))
        {
            throw new UnsupportedException();
        }

        var buffers = Array(root, "buffers");
        if (buffers.Length > 1 || (buffers.Length == 1 && (buffers[0].TryGetProperty("uri", out _) || Int(buffers[0], "byteLength") > binary.Length)))
        {
            throw new UnsupportedException();
        }

        var reader = new Reader(binary, Array(root, "bufferViews"), Array(root, "accessors"));
        reader.CheckAccessors();
        var nodes = Array(root, "nodes").Select(ReadNode).ToArray();
        var scenes = Array(root, "scenes");
        int[] roots;
        if (scenes.Length > 0)
        {
            var scene = scenes[root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0];
            roots = Ints(scene, "nodes");
        }
        else
        {
            var children = nodes.SelectMany(n => n.Children).ToHashSet();
            roots = [.. Enumerable.Range(0, nodes.Length).Where(i => !children.Contains(i))];
        }

        // The hierarchy must be a tree: every node reached once from the scene's roots.
        var reached = new HashSet<int>();
        var pending = new Stack<int>(roots);
        while (pending.TryPop(out var index))
        {
            if (!reached.Add(index))
            {
                throw new UnsupportedException();
            }

            foreach (var child in nodes[index].Children)
            {
                pending.Push(child);
            }
        }

        var document = new GlbDocument
        {
            Nodes = nodes,
            Roots = roots,
            Meshes = [.. Array(root, "meshes").Select(m => ReadMesh(m, reader))],
            Skins = [.. Array(root, "skins").Select(s => ReadSkin(s, reader))],
            Materials = [.. Array(root, "materials").Select(ReadMaterial)],
            TextureImages = [.. Array(root, "textures").Select(t => t.TryGetProperty("source", out var source) ? source.GetInt32() : -1)],
            Images = [.. Array(root, "images").Select(i => ReadImage(i, reader))],
            Animations = [.. Array(root, "animations").Select(a => ReadAnimation(a, reader))],
        };
        document.CheckReferences();
        return document;
    }

    // A reference to a mesh, skin, material, texture, image or node that does not exist is left to the full reader.
    private void CheckReferences()
    {
        static void Within(int index, int count, bool optional = true)
        {
            if ((index < 0 && !optional) || index >= count)
            {
                throw new UnsupportedException();
            }
        }

        foreach (var node in Nodes)
        {
            Within(node.Mesh, Meshes.Length);
            Within(node.Skin, Skins.Length);
        }

        foreach (var primitive in Meshes.SelectMany(m => m.Primitives))
        {
            Within(primitive.Material, Materials.Length);
        }

        foreach (var material in Materials)
        {
            Within(material.Texture, TextureImages.Length);
        }

        foreach (var image in TextureImages)
        {
            Within(image, Images.Length);
        }

        foreach (var skin in Skins)
        {
            Within(skin.Skeleton, Nodes.Length);
            foreach (var joint in skin.Joints)
            {
                Within(joint, Nodes.Length, optional: false);
            }
        }

        foreach (var channel in Animations.SelectMany(a => a.Channels))
        {
            Within(channel.Node, Nodes.Length, optional: false);
        }
    }

    private static GlbNode ReadNode(JsonElement node)
    {
        Matrix4x4 matrix;
        if (node.TryGetProperty("matrix", out var m))
        {
            var values = Floats(m, 16);
            matrix = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(values.AsSpan()));
        }
        else
        {
            var t = node.TryGetProperty("translation", out var tv) ? Floats(tv, 3) : [0, 0, 0];
            var r = node.TryGetProperty("rotation", out var rv) ? Floats(rv, 4) : [0, 0, 0, 1];
            var sc = node.TryGetProperty("scale", out var sv) ? Floats(sv, 3) : [1, 1, 1];
            matrix = Matrix4x4.CreateScale(sc[0], sc[1], sc[2])
                * Matrix4x4.CreateFromQuaternion(new Quaternion(r[0], r[1], r[2], r[3]))
                * Matrix4x4.CreateTranslation(t[0], t[1], t[2]);
        }

        // A matrix that does not split into translation, rotation and scale is left to the full reader.
        if (!Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
        {
            throw new UnsupportedException();
        }

        string? extras = null;
        if (node.TryGetProperty("extras", out var e))
        {
            extras = JsonNode.Parse(e.GetRawText())?.ToJsonString() ?? "null";
        }

        return new GlbNode(
            Text(node, "name"),
            translation,
            rotation,
            scale,
            Ints(node, "children"),
            node.TryGetProperty("mesh", out var mesh) ? mesh.GetInt32() : -1,
            node.TryGetProperty("skin", out var skin) ? skin.GetInt32() : -1,
            extras);
    }

    private static GlbMesh ReadMesh(JsonElement mesh, Reader reader)
    {
        var primitives = Array(mesh, "primitives").Select(p =>
        {
            if ((p.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) || !p.TryGetProperty("indices", out var indices)
                || p.TryGetProperty("targets", out _))
            {
                throw new UnsupportedException();
            }

            var attributes = p.GetProperty("attributes");
            int Attribute(string key) => attributes.TryGetProperty(key, out var a) ? a.GetInt32() : -1;
            var positions = reader.Floats<Vector3>(Attribute("POSITION") is >= 0 and var pos ? pos : throw new UnsupportedException(), "VEC3");
            return new GlbPrimitive(
                positions,
                Attribute("NORMAL") is >= 0 and var n ? reader.Floats<Vector3>(n, "VEC3") : null,
                Attribute("TEXCOORD_0") is >= 0 and var uv ? reader.Floats<Vector2>(uv, "VEC2") : null,
                Attribute("JOINTS_0") is >= 0 and var j ? reader.Joints(j) : null,
                Attribute("WEIGHTS_0") is >= 0 and var w ? reader.Floats<float>(w, "VEC4", 4) : null,
                reader.Indices(indices.GetInt32()),
                p.TryGetProperty("material", out var material) ? material.GetInt32() : -1);
        }).ToArray();
        return new GlbMesh(Text(mesh, "name"), primitives);
    }

    private static GlbSkin ReadSkin(JsonElement skin, Reader reader)
    {
        var joints = Ints(skin, "joints");
        var bindPoses = skin.TryGetProperty("inverseBindMatrices", out var ibm)
            ? reader.Floats<Matrix4x4>(ibm.GetInt32(), "MAT4")
            : Enumerable.Repeat(Matrix4x4.Identity, joints.Length).ToArray();
        if (bindPoses.Length < joints.Length)
        {
            throw new UnsupportedException();
        }

        return new GlbSkin(joints, skin.TryGetProperty("skeleton", out var skeleton) ? skeleton.GetInt32() : -1, bindPoses[..joints.Length]);
    }

    private static GlbMaterial ReadMaterial(JsonElement material)
    {
        var color = new Vector4(1, 1, 1, 1);
        var texture = -1;
        if (material.TryGetProperty("pbrMetallicRoughness", out var pbr))
        {
            if (pbr.TryGetProperty("baseColorFactor", out var factor))
            {
                var f = Floats(factor, 4);
                color = new Vector4(f[0], f[1], f[2], f[3]);
            }

            if (pbr.TryGetProperty("baseColorTexture", out var info))
            {
                if (info.TryGetProperty("extensions", out _) || (info.TryGetProperty("texCoord", out var set) && set.GetInt32() != 0))
                {
                    throw new UnsupportedException();
                }

                texture = info.GetProperty("index").GetInt32();
            }
        }

        var unlit = false;
        if (material.TryGetProperty("extensions", out var extensions))
        {
            foreach (var extension in extensions.EnumerateObject())
            {
                unlit |= extension.Name == "KHR_materials_unlit";
            }
        }

        return new GlbMaterial(
            Text(material, "name"),
            color,
            texture,
            material.TryGetProperty("alphaMode", out var alpha) && alpha.GetString() == "BLEND",
            material.TryGetProperty("doubleSided", out var sided) && sided.GetBoolean(),
            unlit);
    }

    private static GlbImage ReadImage(JsonElement image, Reader reader)
    {
        if (image.TryGetProperty("uri", out _))
        {
            throw new UnsupportedException();
        }

        return new GlbImage(Text(image, "name"), reader.View(image.GetProperty("bufferView").GetInt32()).ToArray());
    }

    private static GlbAnimation ReadAnimation(JsonElement animation, Reader reader)
    {
        var samplers = Array(animation, "samplers");
        var channels = new List<GlbChannel>();
        foreach (var channel in Array(animation, "channels"))
        {
            var target = channel.GetProperty("target");
            if (!target.TryGetProperty("node", out var node))
            {
                continue;
            }

            var path = target.GetProperty("path").GetString();
            if (path is not ("translation" or "rotation" or "scale"))
            {
                continue;
            }

            var sampler = samplers[channel.GetProperty("sampler").GetInt32()];
            var interpolation = sampler.TryGetProperty("interpolation", out var i) ? i.GetString() : "LINEAR";
            var mode = interpolation switch
            {
                "STEP" => GltfInterpolation.Step,
                "CUBICSPLINE" => GltfInterpolation.CubicSpline,
                "LINEAR" => GltfInterpolation.Linear,
                _ => throw new UnsupportedException(),
            };
            var times = reader.Floats<float>(sampler.GetProperty("input").GetInt32(), "SCALAR");
            var width = path == "rotation" ? 4 : 3;
            var values = path == "rotation"
                ? MemoryMarshal.Cast<Vector4, float>(reader.Floats<Vector4>(sampler.GetProperty("output").GetInt32(), "VEC4")).ToArray()
                : MemoryMarshal.Cast<Vector3, float>(reader.Floats<Vector3>(sampler.GetProperty("output").GetInt32(), "VEC3")).ToArray();
            var keyWidth = mode == GltfInterpolation.CubicSpline ? width * 3 : width;
            if (values.Length != times.Length * keyWidth)
            {
                throw new UnsupportedException();
            }

            channels.Add(new GlbChannel(
                node.GetInt32(),
                path switch { "translation" => GltfAnimationPath.Translation, "rotation" => GltfAnimationPath.Rotation, _ => GltfAnimationPath.Scale },
                mode,
                times,
                values));
        }

        return new GlbAnimation(Text(animation, "name"), [.. channels]);
    }

    private static JsonElement[] Array(JsonElement element, string key) =>
        element.TryGetProperty(key, out var array) ? [.. array.EnumerateArray()] : [];

    private static int[] Ints(JsonElement element, string key) =>
        element.TryGetProperty(key, out var array) ? [.. array.EnumerateArray().Select(e => e.GetInt32())] : [];

    private static int Int(JsonElement element, string key) => element.GetProperty(key).GetInt32();

    private static string? Text(JsonElement element, string key) => element.TryGetProperty(key, out var text) ? text.GetString() : null;

    private static float[] Floats(JsonElement array, int count)
    {
        var values = array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return values.Length == count ? values : throw new UnsupportedException();
    }

    /// <summary>Reads accessors out of the binary chunk, checking every range.</summary>
    private sealed class Reader(Memory<byte> binary, JsonElement[] views, JsonElement[] accessors)
    {
        public ReadOnlySpan<byte> View(int index)
        {
            var view = views[index];
            if (view.TryGetProperty("buffer", out var buffer) && buffer.GetInt32() != 0)
            {
                throw new UnsupportedException();
            }

            var offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var length = Int(view, "byteLength");
            return binary.Span.Slice(offset, length);
        }

        // Every accessor must stay inside its buffer view, used or not, as the full reader requires.
        public void CheckAccessors()
        {
            for (var i = 0; i < accessors.Length; i++)
            {
                _ = Layout(i, out _);
            }
        }

        public T[] Floats<T>(int index, string type, int perElement = 1)
            where T : unmanaged
        {
            var accessor = accessors[index];
            if (Int(accessor, "componentType") != 5126 || accessor.GetProperty("type").GetString() != type)
            {
                throw new UnsupportedException();
            }

            return Copy<T>(index, perElement);
        }

        /// <summary>Four joint indices per vertex, flat.</summary>
        public ushort[] Joints(int index)
        {
            var accessor = accessors[index];
            if (accessor.GetProperty("type").GetString() != "VEC4")
            {
                throw new UnsupportedException();
            }

            return Int(accessor, "componentType") switch
            {
                5121 => Widen<byte, ushort>(Copy<byte>(index, 4)),
                5123 => Copy<ushort>(index, 4),
                _ => throw new UnsupportedException(),
            };
        }

        public int[] Indices(int index)
        {
            var accessor = accessors[index];
            if (accessor.GetProperty("type").GetString() != "SCALAR")
            {
                throw new UnsupportedException();
            }

            // Indices past int's range turn negative; the mesh builder refuses them with those past the vertices.
            return Int(accessor, "componentType") switch
            {
                5121 => Widen<byte, int>(Copy<byte>(index)),
                5123 => Widen<ushort, int>(Copy<ushort>(index)),
                5125 => Copy<int>(index),
                _ => throw new UnsupportedException(),
            };
        }

        private static TTo[] Widen<TFrom, TTo>(ReadOnlySpan<TFrom> values)
            where TFrom : unmanaged, INumberBase<TFrom>
            where TTo : unmanaged, INumberBase<TTo>
        {
            var wide = GC.AllocateUninitializedArray<TTo>(values.Length);
            for (var i = 0; i < values.Length; i++)
            {
                wide[i] = TTo.CreateTruncating(values[i]);
            }

            return wide;
        }

        // The accessor's elements as values of T, several to an element when asked (the four joints of a vertex).
        private T[] Copy<T>(int index, int perElement = 1)
            where T : unmanaged
        {
            var bytes = Layout(index, out var stride);
            var element = System.Runtime.CompilerServices.Unsafe.SizeOf<T>() * perElement;
            var count = Int(accessors[index], "count");
            var read = GC.AllocateUninitializedArray<T>(count * perElement);
            var target = MemoryMarshal.AsBytes(read.AsSpan());
            if (stride == element)
            {
                bytes[..(count * element)].CopyTo(target);
                return read;
            }

            for (var i = 0; i < count; i++)
            {
                bytes.Slice(i * stride, element).CopyTo(target.Slice(i * element, element));
            }

            return read;
        }

        // The accessor's bytes from its first element on, and the distance between elements.
        private ReadOnlySpan<byte> Layout(int index, out int stride)
        {
            var accessor = accessors[index];
            if (accessor.TryGetProperty("sparse", out _) || !accessor.TryGetProperty("bufferView", out var viewIndex)
                || (accessor.TryGetProperty("normalized", out var normalized) && normalized.GetBoolean()))
            {
                throw new UnsupportedException();
            }

            var components = accessor.GetProperty("type").GetString() switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" or "MAT2" => 4,
                "MAT3" => 9,
                "MAT4" => 16,
                _ => throw new UnsupportedException(),
            };
            var componentSize = Int(accessor, "componentType") switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                _ => throw new UnsupportedException(),
            };
            var element = components * componentSize;
            var view = views[viewIndex.GetInt32()];
            stride = view.TryGetProperty("byteStride", out var s) ? s.GetInt32() : element;
            var offset = accessor.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var count = Int(accessor, "count");
            var bytes = View(viewIndex.GetInt32());
            if (count <= 0 || stride < element || offset < 0 || offset + ((long)(count - 1) * stride) + element > bytes.Length)
            {
                throw new UnsupportedException();
            }

            return bytes[offset..];
        }
    }

    private sealed class UnsupportedException : Exception;
}

internal sealed record GlbNode(string? Name, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int[] Children, int Mesh, int Skin, string? Extras);

internal sealed record GlbMesh(string? Name, GlbPrimitive[] Primitives);

/// <summary>A triangle list's vertex data; joints and weights hold four values per vertex, one after the other.</summary>
internal sealed record GlbPrimitive(Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uvs, ushort[]? Joints, float[]? Weights, int[] Indices, int Material);

internal sealed record GlbSkin(int[] Joints, int Skeleton, Matrix4x4[] BindPoses);

internal sealed record GlbMaterial(string? Name, Vector4 Color, int Texture, bool Blend, bool DoubleSided, bool Unlit);

internal sealed record GlbImage(string? Name, byte[] Bytes);

internal sealed record GlbChannel(int Node, GltfAnimationPath Path, GltfInterpolation Mode, float[] Times, float[] Values);

internal sealed record GlbAnimation(string? Name, GlbChannel[] Channels);
