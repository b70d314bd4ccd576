/*
 * Builds a glTF model as one JSON tree: a box bound to two arm bones of the avatar's skeleton,
 * with properties that turn it into a faulty or unusual export. WriteTo calls Json, which reads
 * the content definition, lays out the nodes, then packs vertices, indices and inverse bind
 * matrices into one buffer through its local Add. The mesh is node 0, the armature node 1 and bone
 * i is node i + 2, whereas skin joints count from 0. The buffer must be complete before the root
 * is made, because its length and base64 text are taken there.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using MyApp.Content.Imaging;

namespace MyApp.Content.Tests.Import;

/// <summary>
/// Writes a text glTF the way a modelling tool exports a worn item: an "Armature" node above the avatar's bones (each
/// with its local offset), a small box around the left forearm skinned 70 % to the forearm and 30 % to the hand, inverse
/// bind matrices from the rest pose, and a textured material. Each member below puts one fault an artist makes into it.
/// </summary>
internal sealed record ArtistGltf
{
    /// <summary>
    /// Prefixes the node name of this bone and changes nothing else, so one rename yields both an
    /// unknown bone and a missing one.
    /// </summary>
    public string BoneRename { get; init; } = "";
    /// <summary>
    /// The bone is filtered out before indices are handed out, so later bones move down by one and
    /// nodes, skin and weights still agree.
    /// </summary>
    public string DropBone { get; init; } = "";
    public Vector3 HandOffset { get; init; }
    /// <summary>
    /// Scales both weights: 0.5 gives 0.35 + 0.15, a sum of 0.5 instead of 1. It has no effect
    /// together with FiveInfluences, which brings its own weights.
    /// </summary>
    public float WeightScale { get; init; } = 1f;
    public bool FiveInfluences { get; init; }
    /// <summary>
    /// Comes on top of the box's own 12 triangles, so 4100 gives 4112. Each extra one adds three
    /// vertices, and indices are stored in 16 bits, so 21837 is the most that fits.
    /// </summary>
    public int ExtraTriangles { get; init; }
    public bool TwoScenes { get; init; }
    public bool Camera { get; init; }
    public bool Light { get; init; }
    public string TextureMime { get; init; } = "image/png";
    public int TextureSide { get; init; } = 4;
    /// <summary>
    /// When set, it replaces the embedded picture; no image file is written beside the model.
    /// </summary>
    public string TextureUri { get; init; } = "";
    public bool Unskinned { get; init; }
    public bool Points { get; init; }
    public bool NormalMap { get; init; }

    /// <summary>Bones whose own axes are turned (as a modelling tool points each bone along its length), same rest positions.</summary>
    public bool TurnedBones { get; init; }

    /// <summary>
    /// The axis is none of the coordinate axes, so the turn mixes the components of an offset and a
    /// reader that ignores it misplaces the bones.
    /// </summary>
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.1f);

    public static readonly Vector3 BoxSize = new(0.06f, 0.05f, 0.05f);

    public string WriteTo(string folder, string name)
    {
        // The folder must exist, and a file of the same name is overwritten. The buffer is
        // embedded as a data URI, so no second file is needed for it.
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, Json().ToJsonString());
        return path;
    }

    /// <summary>The box's centre in the avatar's rest pose: 90 % of the way from the elbow to the wrist.</summary>
    public static Vector3 Centre(Definition.ContentDefinition definition)
    {
        // Both ends come from the definition and not from the written nodes, so the result stays
        // the undisturbed target even for a model with a HandOffset.
        var elbow = Position(definition, "LeftLowerArm");
        return elbow + (Position(definition, "LeftHand") - elbow) * 0.9f;
    }

    public static Vector3 Position(Definition.ContentDefinition definition, string bone)
    {
        var p = definition.Skeleton.Bones.First(b => b.Name == bone).Position;
        return new Vector3(p[0], p[1], p[2]);
    }

    private JsonObject Json()
    {
        var definition = Definition.DefinitionLoader.Load(Support.TestPaths.Definition);
        var bones = definition.Skeleton.Bones.Where(b => b.Name != DropBone).ToList();
        // Positions here are in model space and keyed by the avatar's own bone names, so a
        // BoneRename does not disturb the lookups.
        var world = bones.ToDictionary(b => b.Name, b => Position(definition, b.Name) + (b.Name == "LeftHand" ? HandOffset : Vector3.Zero));
        var nodes = new JsonArray();
        var meshNode = new JsonObject { ["name"] = "Box", ["mesh"] = 0 };
        // Only the node's link to the skin is left out; the skin itself and the vertex weights are
        // still written.
        if (!Unskinned)
        {
            meshNode["skin"] = 0;
        }

        nodes.Add(meshNode);
        // Child 2 is the first bone of the list, so the definition has to list the root bone
        // first.
        nodes.Add(new JsonObject { ["name"] = "Armature", ["children"] = new JsonArray(2) });
        foreach (var bone in bones)
        {
            var parentName = bone.Parent;
            // A glTF translation is relative to the parent, hence the subtraction. Bones below a
            // moved hand are measured from its moved position and so keep their own place in model
            // space.
            var local = world[bone.Name] - (parentName.Length > 0 && world.TryGetValue(parentName, out var pw) ? pw : Vector3.Zero);
            var isRoot = parentName.Length == 0;
            if (TurnedBones && !isRoot)
            {
                // Below the turned root every offset is in its parent's turned frame.
                local = Vector3.Transform(local, Quaternion.Inverse(Turn));
            }

            // The index is the one in the filtered list, plus 2 for the mesh and armature nodes
            // before the bones: bone 0 is node 2.
            var children = bones.Select((b, i) => (b, i)).Where(x => x.b.Parent == bone.Name).Select(x => (JsonNode)(x.i + 2)).ToArray();
            var node = new JsonObject
            {
                ["name"] = bone.Name == BoneRename ? "mixamorig:" + bone.Name : bone.Name,
                ["translation"] = Numbers(local.X, local.Y, local.Z),
            };
            if (children.Length > 0)
            {
                node["children"] = new JsonArray(children);
            }

            // The root alone carries the rotation and the bones below inherit it. Its own
            // translation stays unturned because the armature above it has no rotation.
            if (TurnedBones && isRoot)
            {
                node["rotation"] = new JsonArray((double)Turn.X, (double)Turn.Y, (double)Turn.Z, (double)Turn.W);
            }

            nodes.Add(node);
        }

        // The box, in the file's rest pose: it follows the hand's offset by its hand share, as the exporter would bind it.
        var centre = Centre(definition) + HandOffset * 0.3f;
        var buffer = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        // Appends the bytes as a new buffer view with one accessor and returns the accessor's
        // index, which attributes, primitive and skin refer to. Bounds are given for positions
        // only, where glTF demands them.
        int Add(byte[] bytes, string type, int componentType, int count, int? target = 34962, JsonArray? min = null, JsonArray? max = null)
        {
            // glTF wants data aligned to its component size, so the gap is filled before the
            // offset is read: 39 indices of two bytes end at 78 and the next view starts at 80.
            while (buffer.Length % 4 != 0)
            {
                buffer.WriteByte(0);
            }

            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = buffer.Length, ["byteLength"] = bytes.Length };
            // The inverse bind matrices pass null, as they are neither vertex attributes nor
            // indices and must not name a target.
            if (target is { } t)
            {
                view["target"] = t;
            }

            buffer.Write(bytes);
            views.Add(view);
            var accessor = new JsonObject { ["bufferView"] = views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null)
            {
                accessor["min"] = min;
                accessor["max"] = max;
            }

            accessors.Add(accessor);
            return accessors.Count - 1;
        }

        var (positions, normals, uvs, triangles) = Box(centre, ExtraTriangles);
        // These are places in the bone list, which is what a skin's joint numbers mean; node
        // indices would be 2 too high. Both bones must be present, since a missing one gives -1.
        var lowerArm = bones.FindIndex(b => b.Name == "LeftLowerArm");
        var hand = bones.FindIndex(b => b.Name == "LeftHand");
        var count = positions.Count;
        var joints = new List<ushort>();
        var weights = new List<float>();
        var joints1 = new List<ushort>();
        var weights1 = new List<float>();
        for (var v = 0; v < count; v++)
        {
            joints.AddRange([(ushort)lowerArm, (ushort)hand, 0, 0]);
            // The four weights add up to 0.8 and the second set supplies the other 0.2, so the sum
            // is 1 and the number of influences remains the only fault.
            weights.AddRange(FiveInfluences ? [0.3f, 0.2f, 0.1f, 0.2f] : [0.7f * WeightScale, 0.3f * WeightScale, 0f, 0f]);
            joints1.AddRange([3, 0, 0, 0]);
            weights1.AddRange([0.2f, 0f, 0f, 0f]);
        }

        // The third and fourth weights are not zero here, so they get joints of their own instead
        // of the filler 0.
        if (FiveInfluences)
        {
            for (var v = 0; v < count; v++)
            {
                joints[v * 4 + 2] = 2;
                joints[v * 4 + 3] = 4;
            }
        }

        var min = positions.Aggregate(Vector3.Min);
        var max = positions.Aggregate(Vector3.Max);
        // The initialiser runs from top to bottom, so the data lies in the buffer in this order;
        // the indices returned by Add keep the references right if it changes.
        var attributes = new JsonObject
        {
            ["POSITION"] = Add(Floats(positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), "VEC3", 5126, count, min: Exact(min), max: Exact(max)),
            ["NORMAL"] = Add(Floats(normals.SelectMany(n => new[] { n.X, n.Y, n.Z })), "VEC3", 5126, count),
            ["TEXCOORD_0"] = Add(Floats(uvs.SelectMany(t => new[] { t.X, t.Y })), "VEC2", 5126, count),
            ["JOINTS_0"] = Add(joints.SelectMany(BitConverter.GetBytes).ToArray(), "VEC4", 5123, count),
            ["WEIGHTS_0"] = Add(Floats(weights), "VEC4", 5126, count),
        };
        if (FiveInfluences)
        {
            attributes["JOINTS_1"] = Add(joints1.SelectMany(BitConverter.GetBytes).ToArray(), "VEC4", 5123, count);
            attributes["WEIGHTS_1"] = Add(Floats(weights1), "VEC4", 5126, count);
        }

        var indices = Add(triangles.SelectMany(i => BitConverter.GetBytes((ushort)i)).ToArray(), "SCALAR", 5123, triangles.Count, target: 34963);
        // System.Numerics multiplies row vectors, so the rotation stands before the translation: a
        // bone turns about its own origin and is then moved into place.
        var rest = TurnedBones ? Matrix4x4.CreateFromQuaternion(Turn) : Matrix4x4.Identity;
        // Uses the same positions as the nodes, moved hand included, so that each bone's matrix
        // and its inverse cancel at rest and the box stays where it was built. A matrix without an
        // inverse throws instead of being written.
        var inverseBinds = bones.SelectMany(b => Matrix4x4.Invert(rest * Matrix4x4.CreateTranslation(world[b.Name]), out var inverse) ? Matrix(inverse) : throw new InvalidOperationException()).ToList();
        var ibm = Add(Floats(inverseBinds), "MAT4", 5126, bones.Count, target: null);
        var picture = new RgbaImage(TextureSide, TextureSide);
        for (var y = 0; y < TextureSide; y++)
        {
            for (var x = 0; x < TextureSide; x++)
            {
                picture.Set(x, y, (x + y) % 2 == 0 ? new Vector4(0.9f, 0.7f, 0.2f, 1f) : new Vector4(0.2f, 0.3f, 0.8f, 1f));
            }
        }

        var png = PngWriter.Encode(picture);
        // For another type the bytes are plain text and not a picture, so a reader has to refuse
        // the texture by its type or content, not by decoding it.
        var imageBytes = TextureMime == "image/png" ? png : Encoding.ASCII.GetBytes("BM not really a bitmap");
        var image = TextureUri.Length > 0
            ? new JsonObject { ["uri"] = TextureUri }
            : new JsonObject { ["uri"] = $"data:{TextureMime};base64,{Convert.ToBase64String(imageBytes)}" };
        while (buffer.Length % 4 != 0)
        {
            buffer.WriteByte(0);
        }

        var scenes = new JsonArray(new JsonObject { ["name"] = "Scene", ["nodes"] = new JsonArray(0, 1) });
        if (TwoScenes)
        {
            scenes.Add(new JsonObject { ["name"] = "Layout", ["nodes"] = new JsonArray(1) });
        }

        // The node and scene lists are attached by reference, so the camera and light added
        // further down still reach the root. The buffer is copied into text here, and later
        // additions to it would be lost.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Khronos glTF Blender I/O" },
            ["scene"] = 0,
            ["scenes"] = scenes,
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Box",
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = indices, ["material"] = 0, ["mode"] = Points ? 0 : 4 }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Cuff",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorTexture"] = new JsonObject { ["index"] = 0 },
                    ["metallicFactor"] = 0,
                    ["roughnessFactor"] = 0.6,
                },
            }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0, ["sampler"] = 0 }),
            ["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987 }),
            ["images"] = new JsonArray(image),
            ["skins"] = new JsonArray(new JsonObject
            {
                ["inverseBindMatrices"] = ibm,
                ["joints"] = new JsonArray(bones.Select((_, i) => (JsonNode)(i + 2)).ToArray()),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = buffer.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(buffer.ToArray()),
            }),
        };
        if (NormalMap)
        {
            // The checker stands in for a painted normal map: a channel the avatar does not shade with.
            root["materials"]![0]!["normalTexture"] = new JsonObject { ["index"] = 0 };
        }

        if (Camera)
        {
            root["cameras"] = new JsonArray(new JsonObject { ["name"] = "Camera", ["type"] = "perspective", ["perspective"] = new JsonObject { ["yfov"] = 0.7, ["znear"] = 0.1 } });
            // The node goes in first, because its index, which the scene needs, is the new count
            // minus one.
            nodes.Add(new JsonObject { ["name"] = "Camera", ["camera"] = 0 });
            ((JsonArray)scenes[0]!["nodes"]!).Add(nodes.Count - 1);
        }

        if (Light)
        {
            root["extensionsUsed"] = new JsonArray("KHR_lights_punctual");
            root["extensions"] = new JsonObject
            {
                ["KHR_lights_punctual"] = new JsonObject { ["lights"] = new JsonArray(new JsonObject { ["name"] = "Light", ["type"] = "point" }) },
            };
            nodes.Add(new JsonObject { ["name"] = "Light", ["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = 0 } } });
            ((JsonArray)scenes[0]!["nodes"]!).Add(nodes.Count - 1);
        }

        return root;
    }

    // A box of six faces; extra triangles come as a strip of thin slivers along the bottom face (still a closed box on top).
    private static (List<Vector3> P, List<Vector3> N, List<Vector2> Uv, List<int> T) Box(Vector3 centre, int extra)
    {
        var (p, n, uv, t) = (new List<Vector3>(), new List<Vector3>(), new List<Vector2>(), new List<int>());
        var h = BoxSize / 2f;
        // Six faces with four vertices each give 24 vertices. Corners are not shared, because each
        // face needs its own normal there.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            foreach (var sign in new[] { 1f, -1f })
            {
                var normal = axis * sign;
                // The helper direction must not be parallel to the normal, so the two Y faces take
                // X instead of Y.
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(normal, u);
                var start = p.Count;
                foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    // Scaling by the half size turns the unit cube into the box: for the +X face
                    // the corner (-1, -1) becomes (0.03, -0.025, -0.025) from the centre.
                    p.Add(centre + (normal + u * a + w * b) * h);
                    n.Add(normal);
                    uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
                }

                // Since w is the normal crossed with u, this order runs counter-clockwise seen
                // from outside, which glTF takes as the front.
                t.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            }
        }

        for (var i = 0; i < extra; i++)
        {
            var start = p.Count;
            // Spreads the slivers evenly along X: two of them start at -0.03 and 0.
            var x = -h.X + BoxSize.X * i / Math.Max(extra, 1);
            p.AddRange([centre + new Vector3(x, -h.Y, -h.Z), centre + new Vector3(x, -h.Y, h.Z), centre + new Vector3(x + 0.0001f, -h.Y, 0f)]);
            n.AddRange([-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY]);
            uv.AddRange([Vector2.Zero, Vector2.Zero, Vector2.Zero]);
            // The last two corners are swapped so that the triangle faces down, as its normal
            // does.
            t.AddRange([start, start + 2, start + 1]);
        }

        return (p, n, uv, t);
    }

    /// <summary>
    /// Rounds to six decimals, which is enough for translations but could put a bound inside the
    /// data it encloses.
    /// </summary>
    private static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)Math.Round(v, 6)).ToArray());

    // Bounds as the stored floats are, so a reader comparing them to the data finds them exact.
    private static JsonArray Exact(Vector3 v) => new((double)v.X, (double)v.Y, (double)v.Z);

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Rows are written one after another. Read as glTF's columns, that is the transpose its column
    /// vectors need, with the translation in places 12 to 14.
    /// </summary>
    private static IEnumerable<float> Matrix(Matrix4x4 m) =>
    [
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    ];
}
