/*
 * Turns the bytes of a binary glTF file into records of plain arrays, or gives up as a whole.
 * TryRead calls Read, which checks the header and chunks, parses the JSON, builds a Reader over
 * the binary chunk and has it check the accessors before any data is copied. Nodes, meshes, skins,
 * materials, images and animations are then read one kind after another, and CheckReferences runs
 * last, when the counts are known. Code at any depth refuses input by throwing, and TryRead turns
 * that into null, so no half-read document gets out. The records refer to each other by array
 * index, with -1 for an optional reference that is absent.
 */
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

    /// <summary>
    /// Kept in file order, because node indices in Roots, children, joints and animation channels
    /// point into this array.
    /// </summary>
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
        // The filter names what JSON access, array indexing, slicing and checked arithmetic throw
        // on bad input, so the code below can index and slice without testing each value first. A
        // new kind of failure must be added to it, or it reaches the caller instead of becoming
        // null.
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
        // The 20 bytes are the 12-byte file header plus the first chunk's length (at 12) and type
        // (at 16). Only version 2 is read. A big-endian machine is refused because vertex data is
        // later copied as raw little-endian bytes.
        if (data.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4)) != 2
            || !BitConverter.IsLittleEndian)
        {
            throw new UnsupportedException();
        }

        // A length above int's range throws OverflowException here, which ends as null. The test
        // after it adds in long, so a length close to int's limit cannot wrap round and pass.
        var jsonLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12)));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16)) != JsonChunk || 20L + jsonLength > data.Length)
        {
            throw new UnsupportedException();
        }

        var binary = Memory<byte>.Empty;
        var next = 20 + jsonLength;
        // With no room for another chunk header the binary stays empty, which suits a file without
        // a buffer. With a JSON length of 100, the second chunk's header is at 120 and its data
        // starts at 128. Chunks after the second are not looked at.
        if (next + 8 <= data.Length)
        {
            var binaryLength = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(next)));
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(next + 4)) != BinaryChunk || (long)next + 8 + binaryLength > data.Length)
            {
                throw new UnsupportedException();
            }

            binary = data.AsMemory(next + 8, binaryLength);
        }

        // JSON elements are usable only until this document is disposed at the end of the method.
        // Everything that outlives it must be copied out first, which is why the lazy Selects
        // below are spread into arrays.
        using var json = JsonDocument.Parse(data.AsMemory(20, jsonLength));
        var root = json.RootElement;
        // The key's mere presence refuses the file, whatever it lists. Extensions that are used
        // but not required get through to the readers below.
        if (root.TryGetProperty("extensionsRequired", out _))
        {
            throw new UnsupportedException();
        }

        var buffers = Array(root, "buffers");
        // The chunk may be longer than the buffer, since chunks are padded: a byteLength of 10 in
        // a 12-byte chunk passes. A buffer with a uri has its data elsewhere and is refused.
        if (buffers.Length > 1 || (buffers.Length == 1 && (buffers[0].TryGetProperty("uri", out _) || Int(buffers[0], "byteLength") > binary.Length)))
        {
            throw new UnsupportedException();
        }

        var reader = new Reader(binary, Array(root, "bufferViews"), Array(root, "accessors"));
        // Must come before any reading: from here on each accessor has a count of at least 1 and
        // its last element inside its view, and array sizes are taken from those counts.
        reader.CheckAccessors();
        var nodes = Array(root, "nodes").Select(ReadNode).ToArray();
        var scenes = Array(root, "scenes");
        int[] roots;
        if (scenes.Length > 0)
        {
            // Only one scene is read: the one the file names, or the first. An index past the end
            // throws and ends as null.
            var scene = scenes[root.TryGetProperty("scene", out var s) ? s.GetInt32() : 0];
            roots = Ints(scene, "nodes");
        }
        else
        {
            // Without scenes, the roots are the nodes that no node lists as a child. If node 0 has
            // child 1 and node 2 stands alone, the roots are 0 and 2.
            var children = nodes.SelectMany(n => n.Children).ToHashSet();
            roots = [.. Enumerable.Range(0, nodes.Length).Where(i => !children.Contains(i))];
        }

        // The hierarchy must be a tree: every node reached once from the scene's roots.
        var reached = new HashSet<int>();
        var pending = new Stack<int>(roots);
        while (pending.TryPop(out var index))
        {
            // A second arrival means a shared child, a loop or a root that is also a child, such
            // as roots 0 and 1 where 0 lists 1. Refusing it also guarantees that the walk ends.
            // Nodes that are not reached are no reason to refuse and stay in Nodes.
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
        // Has to wait until all arrays exist, because nodes point at meshes and skins that are
        // read after them.
        document.CheckReferences();
        return document;
    }

    // A reference to a mesh, skin, material, texture, image or node that does not exist is left to the full reader.
    private void CheckReferences()
    {
        // A negative index passes as "none" unless the reference is mandatory. With a count of 0,
        // index -1 passes and index 0 is refused.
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

        foreach (var part in Meshes.SelectMany(m => m.Parts))
        {
            Within(part.Material, Materials.Length);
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
                // A joint has no "none" value, so a negative index is refused here, unlike the
                // skeleton above.
                Within(joint, Nodes.Length, optional: false);
            }
        }

        foreach (var channel in Animations.SelectMany(a => a.Channels))
        {
            // Channels without a target node were dropped in ReadAnimation, so the ones left must
            // name a real node.
            Within(channel.Node, Nodes.Length, optional: false);
        }
    }

    /// <summary>
    /// Both ways of writing a transform go through one matrix, which is then decomposed. The result
    /// can therefore differ from the file's own numbers while meaning the same: a scale of (-1, -1,
    /// 1) comes back as (1, 1, 1) with a half turn about Z.
    /// </summary>
    private static GlbNode ReadNode(JsonElement node)
    {
        Matrix4x4 matrix;
        if (node.TryGetProperty("matrix", out var m))
        {
            var values = Floats(m, 16);
            // No transpose is needed: glTF stores columns for column vectors and Matrix4x4 stores
            // rows for row vectors, which gives the same memory order. Values 12 to 14 land in the
            // translation row.
            matrix = MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(values.AsSpan()));
        }
        else
        {
            var t = node.TryGetProperty("translation", out var tv) ? Floats(tv, 3) : [0, 0, 0];
            var r = node.TryGetProperty("rotation", out var rv) ? Floats(rv, 4) : [0, 0, 0, 1];
            var sc = node.TryGetProperty("scale", out var sv) ? Floats(sv, 3) : [1, 1, 1];
            // Row vectors are multiplied from the left, so scale applies first and translation
            // last: x = 1 with scale 2 and translation 5 gives 7. Another order would scale or
            // turn the translation as well.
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
            // Writing the parsed node out again drops the file's whitespace. A JSON null parses to
            // a null node and becomes the text "null", so it stays distinct from a node without
            // extras, which keeps a null string.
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
        // Only accessor indices are gathered in this pass. All primitives have to be known before
        // it can be decided whether they share arrays.
        var sources = Array(mesh, "primitives").Select(p =>
        {
            // A missing mode means triangles, which is mode 4. Morph targets are refused rather
            // than dropped, since the mesh would lose its shapes without notice.
            if ((p.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) || !p.TryGetProperty("indices", out var indices)
                || p.TryGetProperty("targets", out _))
            {
                throw new UnsupportedException();
            }

            var attributes = p.GetProperty("attributes");
            int Attribute(string key) => attributes.TryGetProperty(key, out var a) ? a.GetInt32() : -1;
            // Positions are mandatory because they define the vertex count; the other attributes
            // may be -1. Attributes not asked for here, such as tangents, are ignored and do not
            // refuse the file.
            return new PrimitiveSource(
                Attribute("POSITION") is >= 0 and var pos ? pos : throw new UnsupportedException(),
                Attribute("NORMAL"),
                Attribute("TEXCOORD_0"),
                Attribute("JOINTS_0"),
                Attribute("WEIGHTS_0"),
                indices.GetInt32(),
                p.TryGetProperty("material", out var material) ? material.GetInt32() : -1);
        }).ToArray();

        // Primitives alike in what they carry are read into one set of arrays, which the mesh then takes as they are
        // instead of copying every primitive's arrays into new ones.
        return new GlbMesh(Text(mesh, "name"), sources.Length > 1 && reader.CanJoin(sources) ? reader.ReadJoined(sources) : [.. sources.Select(reader.ReadAlone)]);
    }

    private static GlbSkin ReadSkin(JsonElement skin, Reader reader)
    {
        var joints = Ints(skin, "joints");
        // Without matrices each joint gets the identity, as glTF prescribes. Matrices that are
        // present can be taken as raw bytes for the same reason as a node's matrix.
        var bindPoses = skin.TryGetProperty("inverseBindMatrices", out var ibm)
            ? reader.Floats<Matrix4x4>(ibm.GetInt32(), "MAT4")
            : Enumerable.Repeat(Matrix4x4.Identity, joints.Length).ToArray();
        // Surplus matrices are cut off below, missing ones refuse the file: for 3 joints, 5
        // matrices give the first 3, and 2 end as null. BindPoses thus matches Joints one to one.
        if (bindPoses.Length < joints.Length)
        {
            throw new UnsupportedException();
        }

        return new GlbSkin(joints, skin.TryGetProperty("skeleton", out var skeleton) ? skeleton.GetInt32() : -1, bindPoses[..joints.Length]);
    }

    private static GlbMaterial ReadMaterial(JsonElement material)
    {
        // White without a texture is what a material gets when it has no base colour settings, so
        // a bare material is still usable.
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
                // Only the first set of texture coordinates is read from meshes, and extensions on
                // the texture reference could change how it is mapped, so either one refuses the
                // file.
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
            // One matching name is enough to make the material unlit; other material extensions
            // are passed over without refusing the file.
            foreach (var extension in extensions.EnumerateObject())
            {
                unlit |= extension.Name == "KHR_materials_unlit";
            }
        }

        // Only "BLEND" sets the blend flag. Any other alpha mode, including a cutout one, reads
        // the same as opaque.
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

        // The copy frees the image from the file's byte array, so keeping the image does not keep
        // the whole file in memory. The bytes stay in their encoded form.
        return new GlbImage(Text(image, "name"), reader.View(image.GetProperty("bufferView").GetInt32()).ToArray());
    }

    private static GlbAnimation ReadAnimation(JsonElement animation, Reader reader)
    {
        var samplers = Array(animation, "samplers");
        var channels = new List<GlbChannel>();
        foreach (var channel in Array(animation, "channels"))
        {
            var target = channel.GetProperty("target");
            // A channel without a node, or with a path other than the three below, is skipped
            // while the rest of the animation is still read. Such a channel alone does not refuse
            // the file.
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
            // Reading whole vectors lets the accessor's type be checked against the path; the flat
            // float array then gives all three paths one form.
            var values = path == "rotation"
                ? MemoryMarshal.Cast<Vector4, float>(reader.Floats<Vector4>(sampler.GetProperty("output").GetInt32(), "VEC4")).ToArray()
                : MemoryMarshal.Cast<Vector3, float>(reader.Floats<Vector3>(sampler.GetProperty("output").GetInt32(), "VEC3")).ToArray();
            // A cubic spline key holds an in-tangent, a value and an out-tangent, each of full
            // width. Ten rotation keys need 40 floats when linear and 120 when cubic.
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

    /// <summary>
    /// A missing key gives an empty array, so a file without meshes or skins simply yields none. A
    /// key holding something other than an array throws and ends as null.
    /// </summary>
    private static JsonElement[] Array(JsonElement element, string key) =>
        element.TryGetProperty(key, out var array) ? [.. array.EnumerateArray()] : [];

    private static int[] Ints(JsonElement element, string key) =>
        element.TryGetProperty(key, out var array) ? [.. array.EnumerateArray().Select(e => e.GetInt32())] : [];

    /// <summary>
    /// For mandatory values: a missing key throws instead of falling back to a default.
    /// </summary>
    private static int Int(JsonElement element, string key) => element.GetProperty(key).GetInt32();

    private static string? Text(JsonElement element, string key) => element.TryGetProperty(key, out var text) ? text.GetString() : null;

    /// <summary>
    /// The length must match exactly, which lets callers index the result without further checks.
    /// </summary>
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
            // A view without a buffer index is taken as belonging to the only buffer there is.
            if (view.TryGetProperty("buffer", out var buffer) && buffer.GetInt32() != 0)
            {
                throw new UnsupportedException();
            }

            var offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var length = Int(view, "byteLength");
            // Slice does the range check: a negative or too large offset or length throws an
            // ArgumentException kind, which TryRead catches. Offsets count from the start of the
            // chunk's data, not of the file.
            return binary.Span.Slice(offset, length);
        }

        // Every accessor must stay inside its buffer view, used or not, as the full reader requires.
        public void CheckAccessors()
        {
            for (var i = 0; i < accessors.Length; i++)
            {
                // Only the exceptions matter here; the bytes found are dropped.
                _ = Layout(i, out _);
            }
        }

        /// <summary>
        /// The perElement argument is how many T make up one accessor element: 1 when T is the
        /// whole vector, 4 for weights read as single floats, so 10 vertices give 40 values. T and
        /// the type name must describe the same number of floats. The array starts uninitialized,
        /// which is fine because FloatsInto fills all of it or throws.
        /// </summary>
        public T[] Floats<T>(int index, string type, int perElement = 1)
            where T : unmanaged
        {
            var read = GC.AllocateUninitializedArray<T>(Count(index) * perElement);
            FloatsInto<T>(index, type, read, perElement);
            return read;
        }

        /// <summary>
        /// Used for a single primitive and for primitives that CanJoin turns down. The vertices
        /// start at 0 in arrays of their own, so the indices are stored as the file has them.
        /// </summary>
        public GlbPart ReadAlone(PrimitiveSource source)
        {
            var positions = Floats<Vector3>(source.Positions, "VEC3");
            var data = new GlbPrimitive(
                positions,
                source.Normals >= 0 ? Floats<Vector3>(source.Normals, "VEC3") : null,
                source.Uvs >= 0 ? Floats<Vector2>(source.Uvs, "VEC2") : null,
                source.Joints >= 0 ? GC.AllocateUninitializedArray<ushort>(Count(source.Joints) * 4) : null,
                source.Weights >= 0 ? Floats<float>(source.Weights, "VEC4", 4) : null,
                GC.AllocateUninitializedArray<int>(Count(source.Indices)));
            // Joints and indices are allocated first and filled afterwards because the file may
            // store them in a narrower type than the arrays hold.
            if (data.Joints is not null)
            {
                JointsInto(source.Joints, data.Joints);
            }

            IndicesInto(source.Indices, data.Indices);
            return GlbPart.Whole(data, source.Material);
        }

        /// <summary>
        /// Whether the primitives can share one set of arrays: each carries the same attributes, one per vertex, and whole
        /// triangles (so each primitive's indices start where the previous one's end in the mesh as well).
        /// </summary>
        public bool CanJoin(PrimitiveSource[] sources)
        {
            var first = sources[0];
            // ReadJoined fills joints and weights only as a pair. With just one of them present,
            // its uninitialized array would be handed on unfilled, so such primitives are read
            // alone.
            if ((first.Joints >= 0) != (first.Weights >= 0))
            {
                return false;
            }

            foreach (var source in sources)
            {
                var vertices = Count(source.Positions);
                // The attribute must be present in both or in neither, and have one entry per
                // vertex. With 24 positions, 20 normals would leave a gap in the shared array and
                // put later primitives' normals out of step.
                bool Fits(int attribute, int reference) => (attribute >= 0) == (reference >= 0) && (attribute < 0 || Count(attribute) == vertices);
                if (!Fits(source.Normals, first.Normals) || !Fits(source.Uvs, first.Uvs) || !Fits(source.Joints, first.Joints)
                    || !Fits(source.Weights, first.Weights) || Count(source.Indices) % 3 != 0)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The primitives read one after another into shared arrays, every index counted from the arrays' first vertex.</summary>
        public GlbPart[] ReadJoined(PrimitiveSource[] sources)
        {
            // The totals are summed first so that each array is allocated once at its final size.
            // A sum past int's range throws and ends as null.
            int vertexCount = 0, indexCount = 0;
            foreach (var source in sources)
            {
                vertexCount = checked(vertexCount + Count(source.Positions));
                indexCount = checked(indexCount + Count(source.Indices));
            }

            // The first primitive can speak for all of them only because CanJoin has passed;
            // calling this method without that check breaks the assumption.
            var first = sources[0];
            var data = new GlbPrimitive(
                GC.AllocateUninitializedArray<Vector3>(vertexCount),
                first.Normals >= 0 ? GC.AllocateUninitializedArray<Vector3>(vertexCount) : null,
                first.Uvs >= 0 ? GC.AllocateUninitializedArray<Vector2>(vertexCount) : null,
                first.Joints >= 0 ? GC.AllocateUninitializedArray<ushort>(vertexCount * 4) : null,
                first.Weights >= 0 ? GC.AllocateUninitializedArray<float>(vertexCount * 4) : null,
                GC.AllocateUninitializedArray<int>(indexCount));
            var parts = new GlbPart[sources.Length];
            // Both starts move on by each primitive's counts. After a primitive with 24 vertices
            // and 36 indices, the next one starts at vertex 24 and index 36, and its local index 5
            // is stored as 29.
            int vertexStart = 0, indexStart = 0;
            for (var i = 0; i < sources.Length; i++)
            {
                var source = sources[i];
                var vertices = Count(source.Positions);
                var indices = Count(source.Indices);
                FloatsInto<Vector3>(source.Positions, "VEC3", data.Positions.AsSpan(vertexStart, vertices));
                if (data.Normals is not null)
                {
                    FloatsInto<Vector3>(source.Normals, "VEC3", data.Normals.AsSpan(vertexStart, vertices));
                }

                if (data.Uvs is not null)
                {
                    FloatsInto<Vector2>(source.Uvs, "VEC2", data.Uvs.AsSpan(vertexStart, vertices));
                }

                if (data.Joints is not null && data.Weights is not null)
                {
                    // These arrays are flat with four values per vertex, so both start and length
                    // are multiplied by 4, while the vector arrays above use vertex numbers
                    // directly.
                    JointsInto(source.Joints, data.Joints.AsSpan(vertexStart * 4, vertices * 4));
                    FloatsInto<float>(source.Weights, "VEC4", data.Weights.AsSpan(vertexStart * 4, vertices * 4), 4);
                }

                var partIndices = data.Indices.AsSpan(indexStart, indices);
                IndicesInto(source.Indices, partIndices);
                if (vertexStart > 0)
                {
                    // Unchecked: an index past int's range stays outside the part's vertices and is refused as before.
                    for (var k = 0; k < partIndices.Length; k++)
                    {
                        partIndices[k] = unchecked(partIndices[k] + vertexStart);
                    }
                }

                parts[i] = new GlbPart(data, vertexStart, vertices, indexStart, indices, source.Material);
                vertexStart += vertices;
                indexStart += indices;
            }

            return parts;
        }

        private void FloatsInto<T>(int index, string type, Span<T> target, int perElement = 1)
            where T : unmanaged
        {
            var accessor = accessors[index];
            // Code 5126 is glTF's 32-bit float. Whole-number storage is refused here, because Copy
            // would take its bytes for floats.
            if (Int(accessor, "componentType") != 5126 || !accessor.GetProperty("type").ValueEquals(type))
            {
                throw new UnsupportedException();
            }

            Copy<float, T>(index, target, perElement);
        }

        /// <summary>Four joint indices per vertex, flat.</summary>
        private void JointsInto(int index, Span<ushort> target)
        {
            var accessor = accessors[index];
            if (!accessor.GetProperty("type").ValueEquals("VEC4"u8))
            {
                throw new UnsupportedException();
            }

            // Joint numbers come as bytes (5121) or ushorts (5123). Bytes are widened one by one,
            // while ushorts already match the target and are copied raw.
            switch (Int(accessor, "componentType"))
            {
                case 5121:
                    Copy<byte, ushort>(index, target, 4);
                    break;
                case 5123:
                    Copy<ushort, ushort>(index, target, 4);
                    break;
                default:
                    throw new UnsupportedException();
            }
        }

        private void IndicesInto(int index, Span<int> target)
        {
            var accessor = accessors[index];
            if (!accessor.GetProperty("type").ValueEquals("SCALAR"u8))
            {
                throw new UnsupportedException();
            }

            // Indices past int's range turn negative; the mesh builder refuses them with those past the vertices.
            switch (Int(accessor, "componentType"))
            {
                case 5121:
                    Copy<byte, int>(index, target);
                    break;
                case 5123:
                    Copy<ushort, int>(index, target);
                    break;
                case 5125:
                    Copy<int, int>(index, target);
                    break;
                default:
                    throw new UnsupportedException();
            }
        }

        /// <summary>
        /// Looked up in the JSON on each call. It is at least 1 for each accessor once
        /// CheckAccessors has run.
        /// </summary>
        private int Count(int accessor) => Int(accessors[accessor], "count");

        // The accessor's elements, each of perElement components stored as TFrom, into the target as values of T (a
        // vector of floats, for example) or, for whole numbers, widened one by one (byte or ushort indices to int).
        private void Copy<TFrom, T>(int index, Span<T> target, int perElement = 1)
            where TFrom : unmanaged
            where T : unmanaged
        {
            var bytes = Layout(index, out var stride);
            // Size of one element in the target. In the raw branch it equals the element's size in
            // the file, which is what allows it to be compared with the stride.
            var element = System.Runtime.CompilerServices.Unsafe.SizeOf<T>() * perElement;
            var count = Count(index);
            // Guards against a target sized from another accessor, and ensures that the loops
            // below leave no uninitialized slot behind.
            if (target.Length != count * perElement)
            {
                throw new UnsupportedException();
            }

            var componentSize = System.Runtime.CompilerServices.Unsafe.SizeOf<TFrom>();
            // In these cases the stored bytes already are the target's bytes, so no value needs
            // converting. Any other pair must go through Widen.
            if (typeof(TFrom) == typeof(float) || typeof(TFrom) == typeof(T))
            {
                var output = MemoryMarshal.AsBytes(target);
                // Tightly packed data goes over in one block; interleaved data is picked out piece
                // by piece. Three floats with a stride of 32 take 12 bytes out of every 32.
                if (stride == element)
                {
                    bytes[..(count * element)].CopyTo(output);
                    return;
                }

                for (var i = 0; i < count; i++)
                {
                    bytes.Slice(i * stride, element).CopyTo(output.Slice(i * element, element));
                }

                return;
            }

            for (var i = 0; i < count; i++)
            {
                for (var k = 0; k < perElement; k++)
                {
                    // The source moves by stride and the target by perElement. For byte joints
                    // with a stride of 8, vertex 2's component 1 is read from byte 17 and written
                    // to slot 9.
                    target[(i * perElement) + k] = Widen<TFrom, T>(bytes[((i * stride) + (k * componentSize))..]);
                }
            }
        }

        private static T Widen<TFrom, T>(ReadOnlySpan<byte> bytes)
            where TFrom : unmanaged
            where T : unmanaged
        {
            // Handles byte and ushort sources only, the two narrow types Copy is called with;
            // anything other than byte is read as two bytes.
            int value = typeof(TFrom) == typeof(byte) ? bytes[0] : BinaryPrimitives.ReadUInt16LittleEndian(bytes);
            if (typeof(T) == typeof(ushort))
            {
                // The value must sit in a variable of T's own size before it is reinterpreted, as
                // the compiler offers no cast from int to an open T. Nothing is lost: only bytes
                // are widened to ushort this way.
                var narrow = (ushort)value;
                return System.Runtime.CompilerServices.Unsafe.As<ushort, T>(ref narrow);
            }

            // Reinterprets four bytes, so T has to be int here. A further target type would need a
            // branch of its own.
            return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref value);
        }

        // Compared in place: every accessor is laid out several times per model, and a string for each would be garbage.
        private static int Components(JsonElement type) =>
            type.ValueEquals("SCALAR"u8) ? 1
            : type.ValueEquals("VEC2"u8) ? 2
            : type.ValueEquals("VEC3"u8) ? 3
            : type.ValueEquals("VEC4"u8) || type.ValueEquals("MAT2"u8) ? 4
            : type.ValueEquals("MAT3"u8) ? 9
            : type.ValueEquals("MAT4"u8) ? 16
            : throw new UnsupportedException();

        // The accessor's bytes from its first element on, and the distance between elements.
        private ReadOnlySpan<byte> Layout(int index, out int stride)
        {
            var accessor = accessors[index];
            // Each of these means that the view's bytes alone are not the values: sparse entries
            // replace some, a missing view stands for zeros, and normalized numbers need scaling.
            if (accessor.TryGetProperty("sparse", out _) || !accessor.TryGetProperty("bufferView", out var viewIndex)
                || (accessor.TryGetProperty("normalized", out var normalized) && normalized.GetBoolean()))
            {
                throw new UnsupportedException();
            }

            var components = Components(accessor.GetProperty("type"));
            var componentSize = Int(accessor, "componentType") switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                _ => throw new UnsupportedException(),
            };
            var element = components * componentSize;
            var view = views[viewIndex.GetInt32()];
            // Without a byteStride the elements lie back to back, so the stride is the element's
            // own size, such as 12 for three floats.
            stride = view.TryGetProperty("byteStride", out var s) ? s.GetInt32() : element;
            var offset = accessor.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            var count = Int(accessor, "count");
            var bytes = View(viewIndex.GetInt32());
            // The last element needs only its own size, not a full stride: offset 12, 3 elements,
            // stride 32 and size 12 need 12 + 64 + 12 = 88 bytes. The product is taken in long so
            // that a large count cannot wrap round and pass.
            if (count <= 0 || stride < element || offset < 0 || offset + ((long)(count - 1) * stride) + element > bytes.Length)
            {
                throw new UnsupportedException();
            }

            // Runs on to the end of the view, past the last element, so callers limit what they
            // take by the count.
            return bytes[offset..];
        }
    }

    /// <summary>
    /// Carries no message because it only steers control back to TryRead, which drops it.
    /// </summary>
    private sealed class UnsupportedException : Exception;
}

/// <summary>
/// Mesh and Skin are -1 when the node has none. The transform is relative to the parent node, and
/// Extras is compact JSON text.
/// </summary>
internal sealed record GlbNode(string? Name, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int[] Children, int Mesh, int Skin, string? Extras);

/// <summary>
/// Parts either all point at one shared GlbPrimitive or each have their own, so a part's ranges
/// must be used rather than the full arrays.
/// </summary>
internal sealed record GlbMesh(string? Name, GlbPart[] Parts);

/// <summary>Triangle lists' vertex data; joints and weights hold four values per vertex, one after the other.</summary>
internal sealed record GlbPrimitive(Vector3[] Positions, Vector3[]? Normals, Vector2[]? Uvs, ushort[]? Joints, float[]? Weights, int[] Indices);

/// <summary>
/// One primitive of a mesh: its range of vertices and of indices in the data (all of it, or its share of arrays the
/// mesh's primitives fill one after another), its indices counted from the data's first vertex, and its material.
/// </summary>
internal readonly record struct GlbPart(GlbPrimitive Data, int VertexStart, int VertexCount, int IndexStart, int IndexCount, int Material)
{
    /// <summary>A primitive that has arrays of its own.</summary>
    public static GlbPart Whole(GlbPrimitive data, int material) => new(data, 0, data.Positions.Length, 0, data.Indices.Length, material);
}

/// <summary>The accessors of one primitive (-1 for an attribute it has not).</summary>
internal readonly record struct PrimitiveSource(int Positions, int Normals, int Uvs, int Joints, int Weights, int Indices, int Material);

/// <summary>
/// BindPoses has exactly one matrix per joint, in the order of Joints, which are node indices.
/// Skeleton is a node index or -1.
/// </summary>
internal sealed record GlbSkin(int[] Joints, int Skeleton, Matrix4x4[] BindPoses);

/// <summary>
/// Texture points into TextureImages, not Images, so finding the picture takes two steps, and
/// either can give -1.
/// </summary>
internal sealed record GlbMaterial(string? Name, Vector4 Color, int Texture, bool Blend, bool DoubleSided, bool Unlit);

internal sealed record GlbImage(string? Name, byte[] Bytes);

/// <summary>
/// Values is flat: per key 4 floats for a rotation and 3 otherwise, three times as many for cubic
/// splines. ReadAnimation refuses data whose length does not fit Times.
/// </summary>
internal sealed record GlbChannel(int Node, GltfAnimationPath Path, GltfInterpolation Mode, float[] Times, float[] Values);

/// <summary>
/// Channels can be empty when ReadAnimation has skipped all that the file lists.
/// </summary>
internal sealed record GlbAnimation(string? Name, GlbChannel[] Channels);
