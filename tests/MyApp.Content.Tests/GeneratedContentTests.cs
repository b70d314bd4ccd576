/*
 * Checks the generated content folder: its models, its JSON records and the links between them.
 * The tests share one BuiltContent, so they must only read it; the one that needs another build
 * writes to its own temporary folder. BoneOrder gives the list that joint numbers index into,
 * Triangles flattens a body mesh for the slice test, and Read and Resolve follow the relative
 * links from one record to the next.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using MyApp.Content.Tests.Support;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class GeneratedContentTests(BuiltContent content)
{
    /// <summary>
    /// Node names in the avatar model; each must match exactly one node.
    /// </summary>
    private static readonly string[] BodyMeshes = ["L0", "L1", "L2", "A0", "A1", "A2", "S0"];

    [Fact]
    public void Building_twice_gives_the_same_files_byte_for_byte()
    {
        var second = TestPaths.NewTempFolder();
        try
        {
            ContentBuilder.Build(TestPaths.Definition, second, previews: false);
            var first = Files(content.Folder);
            // The lists are compared first, so the loop can open each relative path in both
            // folders.
            Assert.Equal(first, Files(second));
            foreach (var file in first)
            {
                Assert.True(
                    File.ReadAllBytes(Path.Combine(content.Folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))),
                    $"{file} differs between two builds of the same definition.");
            }
        }
        finally
        {
            Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void The_bone_order_lists_every_bone_once_in_the_skin_joint_order_of_every_model()
    {
        var bones = BoneOrder();
        Assert.Equal(bones.Count, bones.Distinct().Count());
        Assert.Equal("Root", bones[0]);
        foreach (var file in Glbs())
        {
            var model = GlbReader.Model(file);
            var root = model.DefaultScene.VisualChildren.Single(n => n.Name == "Root");
            var skeleton = Node.Flatten(root).Select(n => n.Name).ToList();
            // The node tree is walked in hierarchy order, which need not be the joint order, so
            // both lists are sorted and only the names are compared.
            Assert.Equal(bones.Order(StringComparer.Ordinal), skeleton.Order(StringComparer.Ordinal));
            foreach (var skin in model.LogicalSkins)
            {
                // Here the order counts: a vertex names its bone by position in this list, so a
                // swapped pair would bind the mesh to the wrong bones.
                Assert.Equal(bones, Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToList());
            }
        }
    }

    [Fact]
    public void The_avatar_has_every_body_mesh_tagged_and_an_eye_mesh_whose_first_material_is_Eye()
    {
        var model = GlbReader.Model(content.PathOf("avatar/avatar.glb"));
        foreach (var name in BodyMeshes)
        {
            var node = model.LogicalNodes.Single(n => n.Name == name);
            Assert.Equal("AvatarSkinColorMesh", node.Extras?["tag"]?.GetValue<string>());
            Assert.NotNull(node.Skin);
            var primitive = Assert.Single(node.Mesh.Primitives);
            Assert.Equal("Skin", primitive.Material.Name);
            Assert.NotNull(primitive.Material.FindChannel("BaseColor")?.Texture);
            Assert.NotNull(primitive.GetVertexAccessor("TEXCOORD_0"));
        }

        var eyes = model.LogicalNodes.Single(n => n.Name == "Eyes");
        // The eyes must lack the tag that the body meshes carry.
        Assert.Null(eyes.Extras?["tag"]);
        Assert.Equal("Eye", eyes.Mesh.Primitives[0].Material.Name);
        Assert.NotNull(eyes.Mesh.Primitives[0].Material.FindChannel("BaseColor")?.Texture);
    }

    /// <summary>
    /// The rows form two chains, L0 to L2 and A0 to S0; nothing compares one chain with the other.
    /// </summary>
    [Theory]
    [InlineData("L0", "L1")]
    [InlineData("L1", "L2")]
    [InlineData("A0", "A1")]
    [InlineData("A1", "A2")]
    [InlineData("A2", "S0")]
    public void Each_body_variant_covers_less_than_the_one_before(string larger, string smaller)
    {
        var model = GlbReader.Model(content.PathOf("avatar/avatar.glb"));
        // Three indices make one triangle, so 1,500 indices count as 500.
        int Triangles(string name) => model.LogicalNodes.Single(n => n.Name == name).Mesh.Primitives.Sum(p => p.GetIndices().Count / 3);
        Assert.True(Triangles(smaller) < Triangles(larger), $"{smaller} should be smaller than {larger}.");
        // The lower bound keeps an empty or nearly empty mesh from passing as a smaller one.
        Assert.True(Triangles(smaller) > 500, $"{smaller} should still hold a head or legs.");
    }

    /// <summary>
    /// The side is the sign of X for the hand to cut, the height is the Y of the slice, and the
    /// last value is how many separate pieces it should meet.
    /// </summary>
    [Theory]
    [InlineData("A0", 1f, 0.705f, 4)]
    [InlineData("A0", -1f, 0.705f, 4)]
    [InlineData("A2", 1f, 0.705f, 4)]
    [InlineData("A0", 1f, 0.748f, 2)]
    [InlineData("A1", -1f, 0.748f, 2)]
    public void A_slice_through_a_hand_crosses_its_fingers_or_its_thumb_apart(string variant, float side, float height, int parts)
    {
        // Through the fingers the slice meets four of them; higher up, the thumb stands apart from the palm.
        var intervals = new List<(float From, float To)>();
        foreach (var (a, b, c) in Triangles(variant))
        {
            var crossing = new List<Vector3>();
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // The product is negative only when the edge's ends lie on opposite sides of the
                // slice. At height 0.705, ends at 0.70 and 0.71 give -0.005 times 0.005. An end
                // exactly on the slice gives zero and does not count.
                if ((p.Y - height) * (q.Y - height) < 0f)
                {
                    // The fraction is how far along the edge the slice lies: for ends at 0.70 and
                    // 0.71 and height 0.705 it is 0.5. The divisor cannot be zero, as the ends
                    // differ in height.
                    crossing.Add(Vector3.Lerp(p, q, (height - p.Y) / (q.Y - p.Y)));
                }
            }

            // A triangle cut through two edges gives two points, and its span in Z is kept.
            // Multiplying by the side folds both hands onto positive X, so -0.3 with side -1
            // becomes 0.3 and passes, while the body nearer the middle is dropped.
            if (crossing.Count == 2 && crossing[0].X * side > 0.25f)
            {
                intervals.Add((MathF.Min(crossing[0].Z, crossing[1].Z), MathF.Max(crossing[0].Z, crossing[1].Z)));
            }
        }

        // Counts the groups of overlapping spans. Sorted by start, a span opens a new group only
        // if it begins beyond everything seen so far: 0 to 2, 1 to 3 and 5 to 6 give two groups,
        // as 1 lies within reach 2 but 5 lies beyond 3. Spans that just touch stay together.
        var count = 0;
        var reach = float.MinValue;
        foreach (var (from, to) in intervals.OrderBy(i => i.From))
        {
            count += from > reach ? 1 : 0;
            reach = MathF.Max(reach, to);
        }

        Assert.Equal(parts, count);
    }

    [Fact]
    public void Every_vertex_of_a_hand_follows_its_hand_bone_most()
    {
        var bones = BoneOrder();
        var node = GlbReader.Model(content.PathOf("avatar/avatar.glb")).LogicalNodes.Single(n => n.Name == "A0");
        var primitive = Assert.Single(node.Mesh.Primitives);
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var checkedCount = 0;
        for (var v = 0; v < positions.Count; v++)
        {
            // Below the knuckles: only fingers and thumb.
            if (positions[v].Y < 0.74f && MathF.Abs(positions[v].X) > 0.25f)
            {
                var w = weights[v];
                // Finds which of the four slots holds the largest weight; the same slot in the
                // joints then gives the bone's position in the bone order.
                var strongest = new[] { w.X, w.Y, w.Z, w.W }.Select((x, k) => (x, k)).MaxBy(p => p.x).k;
                var bone = bones[(int)joints[v][strongest]];
                // The left hand lies on positive X.
                Assert.Equal(positions[v].X > 0f ? "LeftHand" : "RightHand", bone);
                checkedCount++;
            }
        }

        // Without a minimum, the test would pass if the limits above matched no vertex at all.
        Assert.True(checkedCount > 100, $"only {checkedCount} vertices of fingers");
    }

    /// <summary>
    /// Yields each triangle as three positions taken straight from the mesh data, without applying
    /// the node's transform. The model is read when the caller starts to enumerate.
    /// </summary>
    private IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(string variant)
    {
        var node = GlbReader.Model(content.PathOf("avatar/avatar.glb")).LogicalNodes.Single(n => n.Name == variant);
        foreach (var primitive in node.Mesh.Primitives)
        {
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
            var indices = primitive.GetIndices();
            for (var i = 0; i < indices.Count; i += 3)
            {
                yield return (positions[(int)indices[i]], positions[(int)indices[i + 1]], positions[(int)indices[i + 2]]);
            }
        }
    }

    [Fact]
    public void Weights_are_normalised_and_joints_are_bones_with_joint_zero_where_a_weight_is_zero()
    {
        var boneCount = BoneOrder().Count;
        foreach (var file in Glbs())
        {
            foreach (var primitive in GlbReader.Model(file).LogicalMeshes.SelectMany(m => m.Primitives))
            {
                var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
                var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                for (var v = 0; v < weights.Count; v++)
                {
                    var w = weights[v];
                    var j = joints[v];
                    // The sum is allowed to miss 1 by 0.00001, for rounding.
                    Assert.InRange(w.X + w.Y + w.Z + w.W, 0.99999f, 1.00001f);
                    for (var k = 0; k < 4; k++)
                    {
                        var joint = (int)j[k];
                        Assert.InRange(joint, 0, boneCount - 1);
                        Assert.True(w[k] >= 0f, $"{file}: negative weight");
                        // An unused slot must name joint 0. Weights 1, 0, 0, 0 pass with joints 5,
                        // 0, 0, 0 but fail with 5, 3, 0, 0.
                        Assert.True(w[k] > 0f || joint == 0, $"{file}: vertex {v} names joint {joint} with weight 0.");
                    }
                }
            }
        }
    }

    [Fact]
    public void Every_asset_record_has_the_record_fields_and_its_files()
    {
        string[] fields =
        [
            "kind", "name", "itemName", "itemUIName", "assetGuid", "icon", "itemCost", "isPurchasable", "model",
            "assetColorChangeType", "colorChangeMaterialIndex", "assetSkinColorChangeType", "requiredLowerBodyMesh",
            "requiredUpperBodyMesh", "assetType",
        ];
        var records = Directory.GetFiles(content.PathOf("assets"), "record.json", SearchOption.AllDirectories);
        Assert.True(records.Length >= 20, "There should be a good choice of assets.");
        foreach (var path in records)
        {
            var record = Read(path);
            // Compares the names in sequence, so a field that is added, missing or moved fails;
            // update the list above together with the record's layout.
            Assert.Equal(fields, record.Select(p => p.Key).ToArray());
            Assert.Equal("AvatarAsset", (string?)record["kind"]);
            AssertGuid(record["assetGuid"]);
            Assert.Contains((string?)record["assetColorChangeType"], new[] { "CannotChangeColor", "AllSkinnedMeshes", "StaticEyeMesh" });
            Assert.Contains((string?)record["assetSkinColorChangeType"], new[] { "NoSkinColorChange", "SkinColor_1", "SkinColor_2", "SkinColor_3", "SkinColor_4" });
            Assert.InRange((int)record["requiredLowerBodyMesh"]!, 0, 7);
            Assert.InRange((int)record["requiredUpperBodyMesh"]!, 0, 15);
            // An asset's folder carries its item name: assets/hair_short/record.json must hold
            // hair_short.
            Assert.Equal(Path.GetFileName(Path.GetDirectoryName(path)), (string?)record["itemName"]);
            foreach (var file in new[] { "icon", "model", "assetType" })
            {
                // An empty link resolves to the record's own folder, which is not a file, so each
                // asset here needs all three.
                Assert.True(File.Exists(Resolve(path, record[file])), $"{path}: {file} does not exist.");
            }
        }
    }

    [Fact]
    public void Colour_materials_sit_at_the_recorded_index_of_every_skinned_mesh()
    {
        foreach (var path in Directory.GetFiles(content.PathOf("assets"), "record.json", SearchOption.AllDirectories))
        {
            var record = Read(path);
            if ((string?)record["assetColorChangeType"] != "AllSkinnedMeshes")
            {
                continue;
            }

            var index = (int)record["colorChangeMaterialIndex"]!;
            var model = GlbReader.Model(Resolve(path, record["model"]));
            // Without this, a model with no meshes would pass because the loop would have nothing
            // to check.
            Assert.NotEmpty(model.LogicalMeshes);
            foreach (var mesh in model.LogicalMeshes)
            {
                // The recorded index is used as a primitive's position, so it has to exist in each
                // mesh of the model, not just the first.
                Assert.InRange(index, 0, mesh.Primitives.Count - 1);
                // The material to recolour is recognised by bearing the record's own name.
                Assert.Equal((string?)record["name"], mesh.Primitives[index].Material.Name);
            }
        }
    }

    [Fact]
    public void Type_records_background_records_and_the_starting_container_point_at_existing_files()
    {
        string[] typeFields = ["kind", "name", "assetTypeGuid", "typeName", "cannotBeEmpty", "defaultAsset", "uiGroup", "uiAssetTypeIcon", "uiEmptyTypeIcon", "sceneVCamType", "assetTypeReferenceKey"];
        var types = Directory.GetFiles(content.PathOf("types"), "*.json");
        Assert.Contains(content.PathOf("types/hair.json"), types);
        foreach (var path in types)
        {
            var type = Read(path);
            Assert.Equal(typeFields, type.Select(p => p.Key).ToArray());
            AssertGuid(type["assetTypeGuid"]);
            Assert.Contains((string?)type["uiGroup"], new[] { "BodyPart", "Cloth" });
            Assert.Contains((string?)type["sceneVCamType"], new[] { "Main", "Head", "Body", "Feet", "Purchase", "Eyes" });
            Assert.True(File.Exists(Resolve(path, type["uiAssetTypeIcon"])));
            Assert.True(File.Exists(Resolve(path, type["uiEmptyTypeIcon"])));
            var defaultAsset = (string?)type["defaultAsset"];
            // A type that cannot be empty must name a default; one that may be empty can leave it
            // blank.
            Assert.True((bool)type["cannotBeEmpty"]! ? defaultAsset!.Length > 0 : true, $"{path} cannot be empty but has no default.");
            if (defaultAsset!.Length > 0)
            {
                var asset = Read(Resolve(path, type["defaultAsset"]));
                // The default asset must point back to the type that names it. The two links start
                // from different folders, so only the file names are compared.
                Assert.Equal(Path.GetFileName(path), Path.GetFileName((string?)asset["assetType"]));
            }
        }

        string[] bgFields = ["kind", "name", "itemName", "itemUIName", "assetGuid", "icon", "itemCost", "isPurchasable", "skyboxMaterial"];
        var backgrounds = Directory.GetFiles(content.PathOf("backgrounds"), "record.json", SearchOption.AllDirectories);
        Assert.True(backgrounds.Length >= 3);
        foreach (var path in backgrounds)
        {
            var bg = Read(path);
            Assert.Equal(bgFields, bg.Select(p => p.Key).ToArray());
            AssertGuid(bg["assetGuid"]);
            Assert.True(File.Exists(Resolve(path, bg["icon"])));
            Assert.True(File.Exists(Resolve(path, bg["skyboxMaterial"]!["texture"])));
            Assert.Equal(4, bg["skyboxMaterial"]!["color"]!.AsArray().Count);
        }

        var startingPath = content.PathOf("starting/starting_assets.json");
        var starting = Read(startingPath);
        var listed = starting["assetsOfTypeList"]!.AsArray();
        // Types are listed even when they hold no assets, one entry for each type file.
        Assert.Equal(types.Length, listed.Count);
        // GetFullPath removes the parent steps from the links, so the paths can be compared as
        // text with those found on disk.
        var assets = listed.SelectMany(t => t!["assets"]!.AsArray()).Select(a => Path.GetFullPath(Resolve(startingPath, a))).ToList();
        // Sorted lists must match item for item, so an asset that is left out or listed twice
        // fails.
        Assert.Equal(Directory.GetFiles(content.PathOf("assets"), "record.json", SearchOption.AllDirectories).Select(Path.GetFullPath).Order(), assets.Order());
        foreach (var entry in listed)
        {
            var typeFile = Resolve(startingPath, entry!["assetType"]);
            foreach (var asset in entry["assets"]!.AsArray())
            {
                // An asset must be listed under the type its own record names.
                Assert.Equal(Path.GetFileName(typeFile), Path.GetFileName((string?)Read(Resolve(startingPath, asset))["assetType"]));
            }
        }

        var bgList = starting["bgAssets"]!.AsArray().Select(b => Path.GetFullPath(Resolve(startingPath, b))).ToList();
        Assert.Equal(backgrounds.Select(Path.GetFullPath).Order(), bgList.Order());
    }

    [Fact]
    public void The_default_outfit_stays_under_forty_thousand_triangles()
    {
        var avatar = GlbReader.Model(content.PathOf("avatar/avatar.glb"));
        // Adds up the triangles of the nodes that have a mesh and pass the filter. It counts by
        // node, so a mesh placed by two nodes counts twice.
        int Count(ModelRoot model, Func<Node, bool> which) =>
            model.LogicalNodes.Where(n => n.Mesh is not null && which(n)).Sum(n => n.Mesh.Primitives.Sum(p => p.GetIndices().Count / 3));
        // The avatar's share is one lower variant, one upper variant and the eyes; adding the
        // other variants would count the same body again.
        var total = Count(avatar, n => n.Name is "L1" or "A1" or "Eyes");
        foreach (var type in Directory.GetFiles(content.PathOf("types"), "*.json"))
        {
            var defaultAsset = (string?)Read(type)["defaultAsset"];
            if (defaultAsset!.Length > 0)
            {
                // Two links are followed: from the type to its default asset's record, then from
                // that record to the model, each relative to the file that holds it.
                var record = Resolve(type, defaultAsset);
                total += Count(GlbReader.Model(Resolve(record, Read(record)["model"])), _ => true);
            }
        }

        // This hair is added by path, on top of the defaults summed above.
        total += Count(GlbReader.Model(content.PathOf("assets/hair_short/model.glb")), _ => true);
        // The lower bound catches an outfit whose meshes are missing or nearly empty.
        Assert.InRange(total, 10_000, 40_000);
    }

    /// <summary>
    /// The position of a name in this list is the joint number the models use for that bone.
    /// </summary>
    private List<string> BoneOrder()
    {
        var json = Read(content.PathOf("avatar/bones_order.json"));
        return json["bones"]!.AsArray().Select(b => (string)b!).ToList();
    }

    private IEnumerable<string> Glbs() => Directory.GetFiles(content.Folder, "*.glb", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// Paths are made relative to the folder, so two builds in different places give equal lists.
    /// </summary>
    private static List<string> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToList();

    private static JsonObject Read(string path) => JsonNode.Parse(File.ReadAllText(path))!.AsObject();

    /// <summary>
    /// A missing link throws here instead of turning into a wrong path. The result may still
    /// contain parent steps, so callers that compare paths pass it through GetFullPath.
    /// </summary>
    private static string Resolve(string recordPath, JsonNode? relative) =>
        Path.Combine(Path.GetDirectoryName(recordPath)!, (string?)relative ?? throw new JsonException("missing path"));

    private static void AssertGuid(JsonNode? node)
    {
        var text = (string?)node;
        // Parsing alone accepts upper-case digits; writing the value back, which gives lower case,
        // and comparing it with the text is what refuses them. A missing value fails to parse.
        Assert.True(Guid.TryParseExact(text, "D", out var guid) && guid.ToString("D") == text && guid != Guid.Empty, $"'{text}' is not a lower-case GUID.");
    }
}
