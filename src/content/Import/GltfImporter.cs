/*
 * Reads a glTF model and rebinds it to the avatar's skeleton, collecting errors and remarks in an
 * ImportReport instead of throwing for a bad file. Read first checks the file's references, then
 * loads it and hands over to Contents, which reads materials and then meshes. ReadMesh asks Joints
 * how the file's joints map to avatar bones, and uses the matrices and offsets it returns to move
 * vertices into the avatar's rest pose. Checks carry on after a problem where they can, so a
 * single run can list several.
 */
using System.Numerics;
using System.Text.Json;
using MyApp.Content.Geometry;
using MyApp.Content.Imaging;
using MyApp.Content.Models;
using MyApp.Platform.Catalogue;
using SharpGLTF.Schema2;
using StbImageSharp;
using Image = SharpGLTF.Schema2.Image;

namespace MyApp.Content.Import;

/// <summary>
/// Reads a skinned model exported by a modelling tool and checks it against the avatar: bones, rest pose, weights,
/// budgets, scene contents and textures. The meshes come out in the avatar's rest pose, bound to its skeleton.
/// </summary>
internal static class GltfImporter
{
    /// <summary>A bone closer than this to the avatar's needs no rebinding.</summary>
    public const float RestTolerance = 0.002f;

    /// <summary>A bone further than this from the avatar's is a different rest pose (or scale), not a small drift.</summary>
    public const float RebindLimit = 0.10f;

    /// <summary>
    /// The report's Model is set only when Contents reaches its end, and it can be set although
    /// problems were found. Callers must look at Problems before they use the model, as
    /// AssetImporter does.
    /// </summary>
    public static ImportReport Read(string path, Skeleton skeleton, ImportBudget budget, string recordName, bool colourable)
    {
        var report = new ImportReport(Path.GetFileName(path));
        if (!File.Exists(path))
        {
            report.Problem("the file does not exist.");
            return report;
        }

        // Has to come before the load, because the loader opens the files that these references
        // name.
        if (!CheckReferences(path, report))
        {
            return report;
        }

        ModelRoot model;
        try
        {
            // Weights that do not sum to 1 are the importer's to mend and report, so the reader takes them as they are;
            // the checks below and the reading of each accessor catch what is broken.
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
#pragma warning disable CA1031 // Whatever the reader throws, the artist gets one line about the file.
        catch (Exception e)
#pragma warning restore CA1031
        {
            report.Problem($"is not a readable glTF file ({FirstLine(e.Message)}); export it again as glTF 2.0.");
            return report;
        }

        // Does not stop the import: the scene, camera and light findings are collected along with
        // those about the meshes.
        if (model.LogicalScenes.Count != 1)
        {
            report.Problem($"holds {model.LogicalScenes.Count} scenes; export only the scene with the asset (one scene).");
        }

        foreach (var camera in model.LogicalCameras)
        {
            report.Problem($"camera '{camera.Name}': an asset holds no cameras; leave them out of the export.");
        }

        foreach (var light in model.LogicalPunctualLights)
        {
            report.Problem($"light '{light.Name}': an asset holds no lights; leave them out of the export.");
        }

        try
        {
            Contents(model, skeleton, budget, recordName, colourable, report);
        }
#pragma warning disable CA1031 // An accessor that points past its buffer surfaces here, as whatever the reader throws.
        catch (Exception e)
#pragma warning restore CA1031
        {
            report.Problem($"is not a readable glTF file ({FirstLine(e.Message)}); export it again as glTF 2.0.");
        }

        return report;
    }

    /// <summary>
    /// Materials come before meshes, because ReadMesh looks them up by index. Budgets apply to the
    /// asset as a whole, so triangles are summed over its meshes and compared at the end.
    /// </summary>
    private static void Contents(ModelRoot model, Skeleton skeleton, ImportBudget budget, string recordName, bool colourable, ImportReport report)
    {
        var meshNodes = model.LogicalNodes.Where(n => n.Mesh is not null).ToList();
        if (meshNodes.Count == 0)
        {
            report.Problem("holds no mesh; export the asset's mesh with its armature.");
        }

        if (model.LogicalAnimations.Count > 0)
        {
            report.Note($"its {model.LogicalAnimations.Count} animations were left out; the avatar's own animations move the item.");
        }

        var materials = ReadMaterials(model, budget, report);
        var meshes = new List<ModelMesh>();
        var triangles = 0;
        // Shared by the meshes, so a bone used by several is noted once, with its largest
        // distance. Sorting by name keeps the notes in the same order from run to run.
        var rebound = new SortedDictionary<string, float>(StringComparer.Ordinal);
        foreach (var node in meshNodes)
        {
            var mesh = ReadMesh(node, skeleton, materials, report, rebound);
            // ReadMesh has already reported why, so the mesh is left out and the others are still
            // checked.
            if (mesh is null)
            {
                continue;
            }

            triangles += mesh.Value.Data.TriangleCount;
            // The first accepted mesh carries the plain record name; the next ones become name_2,
            // name_3. Skipped meshes use up no number.
            var name = meshes.Count == 0 ? recordName : $"{recordName}_{meshes.Count + 1}";
            var specs = mesh.Value.Materials.Select((m, slot) => Named(m, slot, recordName, colourable)).ToList();
            meshes.Add(new ModelMesh(name, mesh.Value.Data, specs));
        }

        if (triangles > budget.Triangles)
        {
            report.Problem($"has {triangles} triangles, more than the {budget.Triangles} an asset of this type may have; reduce it (Blender: Decimate modifier).");
        }

        foreach (var (bone, distance) in rebound)
        {
            report.Note($"bone '{bone}' rests {distance * 100f:0.0} cm from the avatar's; the mesh was moved with it to the avatar's rest pose.");
        }

        // Set whatever the checks above found; the problems in the report decide whether it may be
        // used.
        report.Model = new ModelFile(meshes);
    }

    // Buffers and images named by the file itself stay beside it: data URIs or plain relative paths, nothing outside.
    private static bool CheckReferences(string path, ImportReport report)
    {
        byte[] json;
        try
        {
            // Gives the JSON of either form, text or binary container, so the references are
            // checked the same way in both.
            json = JsonChunk(File.ReadAllBytes(path));
            using var document = JsonDocument.Parse(json);
            var ok = true;
            foreach (var section in new[] { "buffers", "images" })
            {
                if (!document.RootElement.TryGetProperty(section, out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    continue;
                }

                foreach (var item in list.EnumerateArray())
                {
                    // Without a uri the data lies inside the file itself, so there is no path to
                    // check.
                    if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri))
                    {
                        continue;
                    }

                    var text = uri.GetString() ?? "";
                    // The type is checked first, and a failure skips the path check, so an image
                    // gets one message at most.
                    if (section == "images" && !PngOrJpeg(text, item))
                    {
                        report.Problem($"the texture '{Shown(text)}' is not PNG or JPEG; save it as PNG or JPEG.");
                        ok = false;
                        continue;
                    }

                    // Checked in decoded form, because an escaped path such as ..%2Fa.png means
                    // ../a.png.
                    var plain = Uri.UnescapeDataString(text);
                    if (!text.StartsWith("data:", StringComparison.Ordinal) && (!BundleArchive.IsSafeEntryName(plain) || plain.Contains("://", StringComparison.Ordinal)))
                    {
                        // Cutting the last letter turns the section name into a singular:
                        // "buffers" becomes "buffer".
                        report.Problem($"{section[..^1]} '{text}' points outside the file's folder; keep buffers and textures beside the file (or embed them: export as .glb).");
                        ok = false;
                    }
                }
            }

            return ok;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            report.Problem($"is not a readable glTF file ({FirstLine(e.Message)}); export it again as glTF 2.0.");
            return false;
        }
    }

    /// <summary>
    /// A stated mimeType must be one of the two whatever the name says. After that a data URI is
    /// judged by its own type prefix and a file by its extension. Only labels are compared here;
    /// Decode looks at the content later.
    /// </summary>
    private static bool PngOrJpeg(string uri, JsonElement image)
    {
        string[] types = ["image/png", "image/jpeg"];
        if (image.TryGetProperty("mimeType", out var mime) && !types.Contains(mime.GetString()))
        {
            return false;
        }

        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            return types.Any(t => uri.StartsWith($"data:{t};", StringComparison.Ordinal));
        }

        var extension = Path.GetExtension(Uri.UnescapeDataString(uri)).ToLowerInvariant();
        return extension is ".png" or ".jpg" or ".jpeg";
    }

    /// <summary>
    /// Cuts a data URI at its comma, so the message shows the type and not the whole encoded
    /// picture.
    /// </summary>
    private static string Shown(string uri) => uri.StartsWith("data:", StringComparison.Ordinal) ? uri.Split(',')[0] : uri;

    /// <summary>
    /// Returns the JSON part of a binary container, or the bytes unchanged when the "glTF" mark is
    /// absent. A container has a 12-byte header, then the first chunk's length at offset 12 and its
    /// type at 16, so the JSON starts at 20.
    /// </summary>
    private static byte[] JsonChunk(byte[] bytes)
    {
        if (bytes.Length < 20 || bytes[0] != (byte)'g' || bytes[1] != (byte)'l' || bytes[2] != (byte)'T' || bytes[3] != (byte)'F')
        {
            return bytes;
        }

        var length = BitConverter.ToInt32(bytes, 12);
        // 20L makes the sum a 64-bit one; with 32 bits a length near the maximum would wrap to a
        // negative number and pass the test.
        return length < 0 || 20L + length > bytes.Length ? throw new InvalidDataException("the binary container is cut short") : bytes[20..(20 + length)];
    }

    /// <summary>
    /// Returns one spec per material, in the file's order, because ReadMesh indexes the list with
    /// the material's LogicalIndex. A material whose texture fails still gets its entry, without a
    /// picture, or the later ones would shift.
    /// </summary>
    private static List<MaterialSpec> ReadMaterials(ModelRoot model, ImportBudget budget, ImportReport report)
    {
        var textures = 0;
        // Keyed by image, so a picture used by three materials is decoded once and counts once
        // towards the budget. A failed decode is stored as null, which keeps its problem from
        // being reported again.
        var decoded = new Dictionary<int, RgbaImage?>();
        var specs = new List<MaterialSpec>();
        foreach (var material in model.LogicalMaterials)
        {
            var name = string.IsNullOrEmpty(material.Name) ? $"Material{material.LogicalIndex}" : material.Name;
            var channel = material.FindChannel("BaseColor");
            // White leaves a texture's colours as they are. A missing roughness falls back to
            // 0.85.
            var color = channel?.Color ?? Vector4.One;
            var roughness = material.FindChannel("MetallicRoughness")?.GetFactor("RoughnessFactor") ?? 0.85f;
            RgbaImage? picture = null;
            if (channel?.Texture?.PrimaryImage is { } image)
            {
                if (!decoded.TryGetValue(image.LogicalIndex, out picture))
                {
                    picture = Decode(image, $"material '{name}'", budget, report);
                    decoded[image.LogicalIndex] = picture;
                    textures++;
                }
            }

            // The module shades base colour and roughness only; what else the artist painted is said, not silently lost.
            var dropped = material.Channels.Where(c => c.Key != "BaseColor" && c.Texture is not null).Select(c => c.Key).ToList();
            if (dropped.Count > 0)
            {
                report.Note($"material '{name}': its {string.Join(", ", dropped)} texture is not used by the avatar and was left out; paint the look into the base colour.");
            }

            specs.Add(new MaterialSpec(name, color, picture, roughness));
        }

        // Counts distinct pictures used as base colour; textures in other channels are dropped
        // above and do not count.
        if (textures > budget.Textures)
        {
            report.Problem($"uses {textures} textures, more than the {budget.Textures} an asset of this type may have; combine them into one atlas.");
        }

        return specs;
    }

    /// <summary>
    /// Gives null after adding a problem to the report, so a caller need not report again. The kind
    /// is taken from the content itself, not from a file name.
    /// </summary>
    private static RgbaImage? Decode(Image image, string owner, ImportBudget budget, ImportReport report)
    {
        var content = image.Content;
        if (!content.IsPng && !content.IsJpg)
        {
            report.Problem($"{owner}: the texture '{image.Name}' is not PNG or JPEG; save it as PNG or JPEG.");
            return null;
        }

        var bytes = content.Content.ToArray();
        try
        {
            // Reads only the header, so an oversized picture is turned down before memory is spent
            // on its pixels. A header that cannot be understood gives null and is reported as
            // "unknown" in size.
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } size || size.Width > budget.TextureSide || size.Height > budget.TextureSide)
            {
                var shown = info is { } s ? $"{s.Width}x{s.Height}" : "unknown";
                report.Problem($"{owner}: the texture '{image.Name}' is {shown} pixels, larger than {budget.TextureSide}x{budget.TextureSide}; scale it down.");
                return null;
            }

            // Asking for four channels makes a grey or RGB picture come out as RGBA too, so the
            // data fits the Pixels array of width x height x 4 bytes.
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var picture = new RgbaImage(result.Width, result.Height);
            result.Data.AsSpan(0, picture.Pixels.Length).CopyTo(picture.Pixels);
            return picture;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException)
        {
            report.Problem($"{owner}: the texture '{image.Name}' cannot be decoded ({FirstLine(e.Message)}); save it again as PNG.");
            return null;
        }
    }

    // Material 0 of a colourable asset takes the player's colour and carries the record's name; the rest are its trims.
    private static MaterialSpec Named(MaterialSpec spec, int slot, string recordName, bool colourable) => !colourable
        ? spec
        : spec with { Name = slot switch { 0 => recordName, 1 => recordName + "_Trim", _ => $"{recordName}_Trim{slot}" } };

    /// <summary>
    /// Returns null when the mesh has no skin or its joints do not fit the skeleton. Otherwise it
    /// returns what could be read, even when problems were reported for single parts. The
    /// primitives are joined into one MeshData, and the material list is in slot order.
    /// </summary>
    private static (MeshData Data, List<MaterialSpec> Materials)? ReadMesh(Node node, Skeleton skeleton, List<MaterialSpec> materials, ImportReport report, SortedDictionary<string, float> rebound)
    {
        var owner = $"mesh '{node.Mesh.Name ?? node.Name}'";
        var skin = node.Skin;
        if (skin is null)
        {
            report.Problem($"{owner} is not skinned; parent it to the avatar armature with automatic or painted weights.");
            return null;
        }

        // Must succeed before vertices are read: with an unknown bone, the joint arrays would hold
        // default entries that point at bone 0.
        if (!Joints(skin, skeleton, owner, report, out var jointBone, out var skinning, rebound))
        {
            return null;
        }

        var data = new MeshData();
        var used = new List<MaterialSpec>();
        // Counted over the whole mesh, so thousands of faulty vertices give one message each kind
        // and not one per vertex.
        var (overFour, unweighted, normalised) = (0, 0, 0);
        foreach (var primitive in node.Mesh.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                report.Problem($"{owner}: a part is drawn as {primitive.DrawPrimitiveType}; triangulate it (Blender: Triangulate modifier).");
                continue;
            }

            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
            var joints0 = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var weights0 = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Positions and the first set of joints and weights are required; the other attributes
            // have fallbacks.
            if (positions is null || joints0 is null || weights0 is null)
            {
                report.Problem($"{owner}: a part has no skin weights; weight every vertex to the armature's bones.");
                continue;
            }

            var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var joints1 = primitive.GetVertexAccessor("JOINTS_1")?.AsVector4Array();
            var weights1 = primitive.GetVertexAccessor("WEIGHTS_1")?.AsVector4Array();
            var spec = primitive.Material is null ? new MaterialSpec("Material", Vector4.One) : materials[primitive.Material.LogicalIndex];
            // Slots are numbered in order of first use within this mesh, and parts with an equal
            // spec share one. Slot 0 therefore belongs to the first part that gets this far, and
            // Contents names that one after the record when the asset is colourable.
            var slot = used.IndexOf(spec);
            if (slot < 0)
            {
                slot = used.Count;
                used.Add(spec);
            }

            // The loop below reads these arrays with one vertex index, so their lengths must
            // agree.
            if (normals is not null && normals.Count != positions.Count || uvs is not null && uvs.Count != positions.Count
                || joints0.Count != positions.Count || weights0.Count != positions.Count)
            {
                report.Problem($"{owner}: a part's vertex attributes differ in length; export it again.");
                continue;
            }

            // Indices in a primitive count from its own first vertex; adding start moves them to
            // their place in the joined mesh.
            var start = data.VertexCount;
            // One sum per avatar bone, not per file joint. The array is reused and cleared for
            // each vertex.
            var score = new float[skeleton.Count];
            for (var v = 0; v < positions.Count; v++)
            {
                Array.Clear(score);
                var count = 0;
                var total = 0f;
                // Begins as the zero matrix, not the identity, because the weighted joint matrices
                // are added up in it.
                var pose = new Matrix4x4();
                var shift = Vector3.Zero;
                // Adds one set of four influences to the running sums. It is called for the second
                // set too, so a vertex with up to eight influences is weighed in full before the
                // limit is checked.
                void Add(Vector4 j, Vector4 w)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        if (w[k] <= 0f)
                        {
                            continue;
                        }

                        var joint = (int)j[k];
                        // Such an index names no joint of this skin and adds nothing. A vertex
                        // with no other weights then counts as unweighted.
                        if (joint >= jointBone.Length)
                        {
                            continue;
                        }

                        count++;
                        total += w[k];
                        score[jointBone[joint]] += w[k];
                        pose += skinning[joint].Matrix * w[k];
                        shift += skinning[joint].Shift * w[k];
                    }
                }

                Add(joints0[v], weights0[v]);
                if (joints1 is not null && weights1 is not null)
                {
                    Add(joints1[v], weights1[v]);
                }

                // Counts influences with a positive weight as the file lists them, so unused
                // places filled with zero do not matter.
                if (count > 4)
                {
                    overFour++;
                }

                // Too little weight to divide by. The vertex is still added, tied to bone 0,
                // because the triangle indices rely on the vertices keeping their positions.
                if (total <= 1e-6f)
                {
                    unweighted++;
                    data.AddVertex(positions[v], Vector3.UnitY, uvs is null ? default : uvs[v], VertexWeights.Single(0));
                    continue;
                }

                // Only decides whether to mention it: a total of 0.98 is noted and 0.995 is not,
                // yet both are divided out below.
                if (MathF.Abs(total - 1f) > 0.01f)
                {
                    normalised++;
                }

                // Brings the blend back to a total weight of 1: weights 0.6 and 0.2 add up to 0.8
                // and act as 0.75 and 0.25.
                pose *= 1f / total;
                // The blended matrix puts the vertex where the file's own armature rests it, and
                // the blended offset then carries it to the avatar's pose. A vertex half on a bone
                // that is off by 2 cm and half on one that fits moves 1 cm.
                var position = Vector3.Transform(positions[v], pose) + shift / total;
                // The offset is a pure move and does not turn a normal, so only the matrix
                // applies. Zero is a placeholder that FaceNormals replaces below.
                var normal = normals is null ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(normals[v], pose));
                data.AddVertex(position, normal, uvs is null ? default : uvs[v], Influences(score));
            }

            var badIndex = false;
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // Once set, the flag stays set, so the rest of this part's triangles are left out
                // and the problem is reported once after the loop.
                badIndex |= Math.Max(a, Math.Max(b, c)) >= positions.Count || Math.Min(a, Math.Min(b, c)) < 0;
                if (!badIndex)
                {
                    data.AddTriangle(start + a, start + b, start + c, slot);
                }
            }

            if (badIndex)
            {
                report.Problem($"{owner}: a triangle names a vertex the mesh does not have; export it again.");
            }

            if (normals is null)
            {
                // Has to follow the triangle loop, since it builds the normals from the triangles
                // just added.
                FaceNormals(data, start);
            }
        }

        if (overFour > 0)
        {
            report.Problem($"{owner}: {overFour} vertices have more than four bone influences; limit them to four (Blender: Weights > Limit Total, limit 4).");
        }

        if (unweighted > 0)
        {
            report.Problem($"{owner}: {unweighted} vertices have no bone weights; weight them to the bones they should follow.");
        }

        if (normalised > 0)
        {
            report.Note($"{owner}: the weights of {normalised} vertices did not add up to 1 and were normalised.");
        }

        // Parts that were skipped are missing from the data; their problems are in the report.
        return (data, used);
    }

    // Four influences at most (the check above refuses more), in the avatar's bone indices, summing to exactly 1.
    private static VertexWeights Influences(ReadOnlySpan<float> score)
    {
        // The cut-off is measured against the sum, so it means the same whatever the weights add
        // up to. With scores 2 and 0.0001 the second has a share of 0.00005 and is dropped.
        var total = 0f;
        foreach (var s in score)
        {
            total += s;
        }

        Span<float> share = stackalloc float[score.Length];
        for (var b = 0; b < score.Length; b++)
        {
            // Shares below 1/10000 are rounding left by the exporter's 8-bit weights, not influences.
            share[b] = score[b] / total < 1e-4f ? 0f : score[b];
        }

        return VertexWeights.FromScores(share);
    }

    /// <summary>
    /// Fills two arrays indexed by the skin's joint number: the avatar bone it stands for, and the
    /// matrix and offset that ReadMesh blends. Returns true only when the armature has exactly the
    /// avatar's bone names and none rests beyond RebindLimit. The results are to be used only then.
    /// </summary>
    private static bool Joints(Skin skin, Skeleton skeleton, string owner, ImportReport report, out int[] jointBone, out (Matrix4x4 Matrix, Vector3 Shift)[] skinning, SortedDictionary<string, float> rebound)
    {
        jointBone = new int[skin.JointsCount];
        skinning = new (Matrix4x4, Vector3)[skin.JointsCount];
        // Names are matched with exact case, so "Hips" and "hips" are different bones.
        var known = new HashSet<string>(skeleton.Names, StringComparer.Ordinal);
        var unknown = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ok = true;
        for (var i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            var name = joint.Name ?? "";
            seen.Add(name);
            if (!known.Contains(name))
            {
                // Remembered rather than reported at once, so the final message can list the
                // unknown and missing bones together.
                unknown.Add(name);
                continue;
            }

            var bone = skeleton.IndexOf(name);
            jointBone[i] = bone;
            var world = joint.WorldMatrix;
            var distance = Vector3.Distance(world.Translation, skeleton.Positions[bone]);
            // The limits decide what is said, not what is moved: the offset is stored below for
            // small distances as well. A bone 0.001 m off passes silently, 0.015 m is noted as 1.5
            // cm, and 0.12 m is refused.
            if (distance > RebindLimit)
            {
                report.Problem($"bone '{name}' rests {distance:0.00} m from the avatar's; pose the armature in the avatar's rest pose and export in metres.");
                ok = false;
            }
            else if (distance > RestTolerance)
            {
                // A bone not met before reads as 0, so its first distance is taken as it is.
                rebound[name] = Math.Max(rebound.GetValueOrDefault(name), distance);
            }

            // The bind pose as the file rests it, then each bone's offset to the avatar's rest position.
            skinning[i] = (inverseBind * world, skeleton.Positions[bone] - world.Translation);
        }

        // Compared with the names seen in the skin, so a bone that is in the scene but not among
        // the skin's joints counts as missing.
        var missing = skeleton.Names.Where(n => !seen.Contains(n)).ToList();
        var parts = new List<string>();
        if (unknown.Count > 0)
        {
            parts.Add($"the armature has bones the avatar does not: {string.Join(", ", unknown)} (rename them after the avatar's bones or remove them)");
        }

        if (missing.Count > 0)
        {
            parts.Add($"the armature lacks the avatar's bones {string.Join(", ", missing)} (start from the avatar armature and keep all its bones)");
        }

        if (parts.Count > 0)
        {
            report.Problem($"{owner}: {string.Join("; ", parts)}.");
        }

        return ok && unknown.Count == 0 && missing.Count == 0;
    }

    /// <summary>
    /// Gives the vertices from start onwards smooth normals by summing the normals of the triangles
    /// around them. The cross product is as long as twice the triangle's area, so larger faces
    /// weigh more. Counter-clockwise triangles give outward normals.
    /// </summary>
    private static void FaceNormals(MeshData data, int start)
    {
        var sums = new Vector3[data.VertexCount - start];
        for (var t = 0; t < data.TriangleCount; t++)
        {
            var (a, b, c) = (data.Indices[t * 3], data.Indices[t * 3 + 1], data.Indices[t * 3 + 2]);
            // Belongs to an earlier primitive. Testing one corner is enough, because the three
            // corners get the same start added and so come from one primitive.
            if (a < start)
            {
                continue;
            }

            var face = Vector3.Cross(data.Positions[b] - data.Positions[a], data.Positions[c] - data.Positions[a]);
            sums[a - start] += face;
            sums[b - start] += face;
            sums[c - start] += face;
        }

        for (var i = 0; i < sums.Length; i++)
        {
            // A vertex without triangles, or whose faces cancel out, has no direction to
            // normalise; it points up instead of becoming NaN.
            data.Normals[start + i] = sums[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sums[i]) : Vector3.UnitY;
        }
    }

    /// <summary>
    /// Keeps a reader's error to one line and drops its full stop, as the text is placed in
    /// brackets in the middle of a sentence.
    /// </summary>
    private static string FirstLine(string message) => message.Split('\n')[0].Trim().TrimEnd('.');
}
