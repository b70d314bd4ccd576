/*
 * Tests the model import at three levels: GltfImporter reading a model against the skeleton,
 * AssetImporter turning it into a packed catalogue item, and ImportCommand handling arguments and
 * output. Models come mostly from ArtistGltf, with one fault or drift set, and a few from a
 * bracelet fixture. Catalogue lays out a definition and an output folder under the test's
 * temporary folder, and Request supplies a valid request that tests vary. Refused imports are
 * checked by comparing two Snapshot results, path to hash, taken before and after.
 */
using System.Numerics;
using System.Security.Cryptography;
using MyApp.Content.Catalogue;
using MyApp.Content.Import;
using MyApp.Content.Tests.Support;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests.Import;

[Collection(BuiltContentCollection.Name)]
public sealed class ImportTests(BuiltContent content) : IDisposable
{
    /// <summary>
    /// A valid remote definition without items, so the first import into it is the only asset.
    /// </summary>
    private const string EmptyRemote = "{\n  \"formatVersion\": 1,\n  \"assets\": [],\n  \"backgrounds\": []\n}\n";

    /// <summary>
    /// xUnit creates the class anew for each test case, so cases do not see one another's files.
    /// </summary>
    private readonly string folder = TestPaths.NewTempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory passes a name and looks
    /// the model up here. The records are immutable and can be shared between cases.
    /// </summary>
    private static readonly Dictionary<string, ArtistGltf> Faults = new(StringComparer.Ordinal)
    {
        ["unknown bone"] = new() { BoneRename = "LeftHand" },
        ["missing bone"] = new() { DropBone = "RightToes" },
        ["rest pose far off"] = new() { HandOffset = new Vector3(0.3f, 0f, 0f) },
        ["five influences"] = new() { FiveInfluences = true },
        ["too many triangles"] = new() { ExtraTriangles = 4100 },
        ["two scenes"] = new() { TwoScenes = true },
        ["camera"] = new() { Camera = true },
        ["light"] = new() { Light = true },
        ["bitmap texture"] = new() { TextureMime = "image/bmp" },
        ["texture too large"] = new() { TextureSide = 1024 },
        ["texture outside the folder"] = new() { TextureUri = "../../secret.png" },
        ["unskinned mesh"] = new() { Unskinned = true },
        ["points"] = new() { Points = true },
    };

    /// <summary>
    /// Expected numbers follow from the model: 6 faces of 4 corners give 24 vertices, and 4100
    /// extra triangles plus the box's 12 give 4112. A renamed bone is reported as unknown and as
    /// lacking, yet in a single line.
    /// </summary>
    [Theory]
    [InlineData("unknown bone", "the armature has bones the avatar does not: mixamorig:LeftHand (rename them after the avatar's bones or remove them); the armature lacks the avatar's bones LeftHand (")]
    [InlineData("missing bone", "mesh 'Box': the armature lacks the avatar's bones RightToes (start from")]
    [InlineData("rest pose far off", "bone 'LeftHand' rests 0.30 m from the avatar's; pose the armature in the avatar's rest pose")]
    [InlineData("five influences", "mesh 'Box': 24 vertices have more than four bone influences; limit them to four")]
    [InlineData("too many triangles", "fault.gltf has 4112 triangles, more than the 4000 an asset of this type may have")]
    [InlineData("two scenes", "fault.gltf holds 2 scenes; export only the scene with the asset")]
    [InlineData("camera", "camera 'Camera': an asset holds no cameras")]
    [InlineData("light", "light 'Light': an asset holds no lights")]
    [InlineData("bitmap texture", "fault.gltf: the texture 'data:image/bmp;base64' is not PNG or JPEG; save it as PNG or JPEG.")]
    [InlineData("texture too large", "is 1024x1024 pixels, larger than 512x512; scale it down")]
    [InlineData("texture outside the folder", "image '../../secret.png' points outside the file's folder")]
    [InlineData("unskinned mesh", "mesh 'Box' is not skinned; parent it to the avatar armature")]
    [InlineData("points", "mesh 'Box': a part is drawn as POINTS; triangulate it")]
    public void A_faulty_model_gives_one_line_naming_the_fault_and_leaves_the_definition_untouched(string fault, string line)
    {
        var (definition, outDir) = Catalogue(withImport: false);
        var before = Snapshot(folder);
        var file = Faults[fault].WriteTo(folder, "fault.gltf");
        // The faulty file is written after the snapshot, so its entry is added by hand. Taking the
        // hash before the import also shows that the import leaves the artist's file unchanged.
        before[Path.GetRelativePath(folder, file)] = Hash(file);

        var outcome = AssetImporter.Import(Request(file), definition, outDir);

        // Exactly one problem is expected, so a fault must not set off further messages about its
        // consequences.
        var problem = Assert.Single(outcome.Problems);
        Assert.StartsWith("fault.gltf", problem, StringComparison.Ordinal);
        Assert.Contains(line, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
        Assert.Null(outcome.Remote);
        // Equal snapshots mean that no file was added, removed or changed, in the definition
        // folder or in the output.
        Assert.Equal(before, Snapshot(folder));
    }

    /// <summary>
    /// The model itself has no fault, so the single problem can only come from the request. Only
    /// the option under test is replaced; the other values of Request are valid.
    /// </summary>
    [Theory]
    [InlineData("--type", "hat", "--type 'hat' is not one of hair, top, bottom, shoes, accessory")]
    [InlineData("--key", "Gold-Bracelet", "the key 'Gold-Bracelet' must start with a letter")]
    [InlineData("--key", "cuff", "the key 'cuff' is already in the catalogue; pass another --key")]
    [InlineData("--cost", "-5", "the cost -5 is negative")]
    public void A_bad_request_is_refused_before_the_file_is_read(string option, string value, string line)
    {
        // The duplicate key needs a catalogue that already holds 'cuff'; the other cases start
        // from an empty one.
        var (definition, outDir) = Catalogue(withImport: value == "cuff");
        var file = new ArtistGltf().WriteTo(folder, "cuff.gltf");
        var request = Request(file);
        request = option switch
        {
            "--type" => request with { Type = value },
            "--key" => request with { Key = value },
            _ => request with { Cost = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
        };
        // Taken after the model is written, so no entry has to be added by hand.
        var before = Snapshot(folder);

        var outcome = AssetImporter.Import(request, definition, outDir);

        Assert.Contains(line, Assert.Single(outcome.Problems), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(folder));
    }

    /// <summary>
    /// Unlike the faulty models above, this one meets an output folder that is already packed, so
    /// there are catalogue files that a failed import could damage.
    /// </summary>
    [Fact]
    public void A_fault_after_an_import_leaves_the_packed_catalogue_and_its_metadata_as_they_were()
    {
        var (definition, outDir) = Catalogue(withImport: true);
        var before = Snapshot(folder);
        var file = new ArtistGltf { FiveInfluences = true }.WriteTo(folder, "fault.gltf");
        before[Path.GetRelativePath(folder, file)] = Hash(file);

        var outcome = AssetImporter.Import(Request(file), definition, outDir);

        Assert.Single(outcome.Problems);
        // These two checks make sure that the snapshot really holds the packed files. Without them
        // the comparison below would also pass if nothing had been packed.
        Assert.Contains(before.Keys, k => k.EndsWith("catalogue_v1.json", StringComparison.Ordinal));
        Assert.Contains(before.Keys, k => k.EndsWith("metadata.json", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(folder));
    }

    /// <summary>
    /// Follows one good import from the request through the record, the metadata row and the
    /// catalogue to the written model, then repeats it in a second folder to show that the result
    /// is repeatable.
    /// </summary>
    [Fact]
    public void A_good_model_becomes_a_packed_purchasable_item_bound_to_the_skeleton_and_imports_the_same_twice()
    {
        var (definition, outDir) = Catalogue(withImport: false);
        var file = new ArtistGltf().WriteTo(folder, "Leather Cuff.gltf");
        // The key comes from the file name, 'Leather Cuff.gltf' to 'leather_cuff', while names
        // inside the record and model follow the display name as 'Leather_Cuff'.
        var request = Request(file) with { Key = ImportRequest.KeyFromFileName(file), UiName = "Leather Cuff" };

        var outcome = AssetImporter.Import(request, definition, outDir);

        Assert.Empty(outcome.Problems);
        Assert.Empty(outcome.Notes);
        var remote = Assert.IsType<RemoteContentResult>(outcome.Remote);
        Assert.Equal(1, remote.AssetCount);
        var record = File.ReadAllText(Path.Combine(outDir, "remote", "leather_cuff", "record.json"));
        Assert.Contains("\"itemName\": \"leather_cuff\"", record, StringComparison.Ordinal);
        Assert.Contains("\"name\": \"Leather_Cuff\"", record, StringComparison.Ordinal);
        Assert.Contains("\"itemCost\": 25", record, StringComparison.Ordinal);
        Assert.Contains("\"isPurchasable\": true", record, StringComparison.Ordinal);
        Assert.Contains("\"assetColorChangeType\": \"AllSkinnedMeshes\"", record, StringComparison.Ordinal);
        // The path is relative to the record's own folder, remote/leather_cuff, so two steps up
        // lead to the output folder.
        Assert.Contains("\"assetType\": \"../../types/accessory.json\"", record, StringComparison.Ordinal);
        var row = Assert.Single(remote.Pack.Metadata, r => r.Key == "leather_cuff");
        Assert.Equal(request.Guid(), row.Id);
        Assert.Equal(25L, row.Cost);
        Assert.True(remote.Pack.Catalogue.TryGetLocations("leather_cuff", out var locations) && locations.Count == 1);

        var bones = Definition.DefinitionLoader.Load(TestPaths.Definition).Skeleton.Bones.Select(b => b.Name).ToList();
        var model = ModelRoot.Load(Path.Combine(outDir, "remote", "leather_cuff", "model.glb"));
        var skin = Assert.Single(model.LogicalSkins);
        // The joints must be the avatar's bones in the definition's order. The vertex check below
        // relies on this when it uses places in that list as joint numbers.
        Assert.Equal(bones, Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToList());
        var node = Assert.Single(model.LogicalNodes, n => n.Mesh is not null);
        Assert.Equal("Leather_Cuff", node.Name);
        var primitive = Assert.Single(node.Mesh.Primitives);
        // The file's material is called 'Cuff'; for a colourable item the import names it after
        // the display name.
        Assert.Equal("Leather_Cuff", primitive.Material.Name);
        Assert.NotNull(primitive.Material.FindChannel("BaseColor")!.Value.Texture);
        var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var (lowerArm, hand) = (bones.IndexOf("LeftLowerArm"), bones.IndexOf("LeftHand"));
        for (var v = 0; v < joints.Count; v++)
        {
            // The two unused influences must point at joint 0, and the forearm stays ahead of the
            // hand, as in the written file.
            Assert.Equal(new Vector4(lowerArm, hand, 0, 0), joints[v]);
            Assert.Equal(0.7f, weights[v].X, 1e-6f);
            Assert.Equal(0.3f, weights[v].Y, 1e-6f);
        }

        // The same file imported into a fresh copy packs to the same bytes.
        var catalogue = File.ReadAllBytes(remote.Pack.CatalogueFile);
        // The second catalogue gets its own subfolder but the same request and source file, so a
        // difference could only come from the import or the folder's path.
        var (again, againOut) = Catalogue(withImport: false, "again");
        var second = AssetImporter.Import(request, again, againOut);
        Assert.Empty(second.Problems);
        Assert.Equal(catalogue, File.ReadAllBytes(second.Remote!.Pack.CatalogueFile));
        Assert.Equal(File.ReadAllText(Path.Combine(Path.GetDirectoryName(definition)!, "remote.json")), File.ReadAllText(Path.Combine(Path.GetDirectoryName(again)!, "remote.json")));
    }

    /// <summary>
    /// These flaws are mended with a note and not refused. A hand 2 cm off is still accepted,
    /// whereas the 30 cm of the faulty model above is a problem. Weights scaled by 0.5 add up to
    /// 0.5 and have to be brought back to 1.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, "bone 'LeftHand' rests 2.0 cm from the avatar's; the mesh was moved with it to the avatar's rest pose.")]
    [InlineData(0f, 0.5f, "mesh 'Box': the weights of 24 vertices did not add up to 1 and were normalised.")]
    [InlineData(0f, 1f, "material 'Cuff': its Normal texture is not used by the avatar and was left out; paint the look into the base colour.", true)]
    public void A_drift_from_the_rest_pose_loose_weights_and_unused_textures_are_mended_saying_so(float handOffset, float weightScale, string note, bool normalMap = false)
    {
        var definition = Definition.DefinitionLoader.Load(TestPaths.Definition);
        var file = new ArtistGltf { HandOffset = new Vector3(handOffset, 0f, 0f), WeightScale = weightScale, NormalMap = normalMap }.WriteTo(folder, "drift.gltf");

        var report = GltfImporter.Read(file, new Geometry.Skeleton(definition.Skeleton), ImportBudget.Of("accessory"), "Drift", colourable: false);

        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        // Comparing the whole list also proves that the mending adds no other note.
        Assert.Equal(["drift.gltf: " + note], report.Notes);
        var mesh = Assert.Single(report.Model.Meshes).Mesh;
        var (min, max) = mesh.Bounds();
        // With the hand 0.02 off, the box is written 0.3 × 0.02 = 0.006 away from its place. That
        // is far above the tolerance of 0.0001, so the check fails unless the import moves it
        // back.
        Assert.True(Vector3.Distance((min + max) / 2f, ArtistGltf.Centre(definition)) < 1e-4f, $"centre {(min + max) / 2f}");
        // Holds in the three cases, so normalised weights are expected whether or not the file had
        // them.
        Assert.All(mesh.Weights, w => Assert.Equal(1f, w.W.X + w.W.Y + w.W.Z + w.W.W, 1e-6f));
        // This read is not colourable, so the material keeps the name from the file although the
        // display name is 'Drift'.
        Assert.Equal("Cuff", Assert.Single(Assert.Single(report.Model.Meshes).Materials).Name);
    }

    /// <summary>
    /// Both models place the box and the joints alike and differ only in the bones' axes. The
    /// result must therefore match vertex by vertex.
    /// </summary>
    [Fact]
    public void Bones_with_turned_axes_in_the_same_rest_positions_import_as_the_plain_model_does()
    {
        var definition = Definition.DefinitionLoader.Load(TestPaths.Definition);
        var skeleton = new Geometry.Skeleton(definition.Skeleton);
        var plain = GltfImporter.Read(new ArtistGltf().WriteTo(folder, "plain.gltf"), skeleton, ImportBudget.Of("accessory"), "Cuff", colourable: false);
        var turned = GltfImporter.Read(new ArtistGltf { TurnedBones = true }.WriteTo(folder, "turned.gltf"), skeleton, ImportBudget.Of("accessory"), "Cuff", colourable: false);

        // Notes have to be empty too: turned axes must not be taken for a drift from the rest
        // pose.
        Assert.True(turned.Problems.Count == 0 && turned.Notes.Count == 0, string.Join("\n", turned.Problems.Concat(turned.Notes)));
        var (a, b) = (Assert.Single(plain.Model.Meshes).Mesh, Assert.Single(turned.Model.Meshes).Mesh);
        Assert.Equal(a.VertexCount, b.VertexCount);
        for (var v = 0; v < a.VertexCount; v++)
        {
            // Vertices are compared by index, so this also expects both reads to keep the same
            // vertex order. The tolerance leaves room for rounding in the turned translations and
            // matrices.
            Assert.True(Vector3.Distance(a.Positions[v], b.Positions[v]) < 1e-5f, $"vertex {v}: {a.Positions[v]} against {b.Positions[v]}");
            Assert.True(Vector3.Distance(a.Normals[v], b.Normals[v]) < 1e-4f, $"normal {v}: {a.Normals[v]} against {b.Normals[v]}");
        }
    }

    /// <summary>
    /// With colouring on, the first material takes the display name and the second adds '_Trim' to
    /// it. The length check covers each normal, whether read from the file or made by the import.
    /// </summary>
    [Fact]
    public void The_hand_made_bracelet_imports_with_normals_made_for_its_bead_and_its_two_materials_named_for_colouring()
    {
        var definition = Definition.DefinitionLoader.Load(TestPaths.Definition);
        var report = GltfImporter.Read(Path.Combine(TestPaths.Fixtures, "bracelet.gltf"), new Geometry.Skeleton(definition.Skeleton), ImportBudget.Of("accessory"), "Bracelet", colourable: true);

        Assert.Empty(report.Problems);
        var mesh = Assert.Single(report.Model.Meshes);
        Assert.Equal(["Bracelet", "Bracelet_Trim"], mesh.Materials.Select(m => m.Name));
        Assert.All(mesh.Mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
    }

    [NodeFact]
    public void The_Khronos_validator_finds_nothing_to_say_about_imported_models()
    {
        var (definition, outDir) = Catalogue(withImport: true);
        // Imported into the same output folder as the cuff, under a key of its own, so that one
        // validator run sees both models.
        var bracelet = AssetImporter.Import(Request(Path.Combine(TestPaths.Fixtures, "bracelet.gltf")) with { Key = "bracelet" }, definition, outDir);
        Assert.Empty(bracelet.Problems);

        var (code, output) = NodeTool.Validate(Path.Combine(outDir, "remote"));

        Assert.True(code == 0, output);
        // The exit code alone might let warnings or infos pass, so the counts are checked for both
        // models.
        Assert.Contains("bracelet/model.glb: 0 errors, 0 warnings, 0 infos", output, StringComparison.Ordinal);
        Assert.Contains("cuff/model.glb: 0 errors, 0 warnings, 0 infos", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the command with captured output. Half weights are used on purpose, so that the import
    /// succeeds and still has one note to print.
    /// </summary>
    [Fact]
    public void The_import_command_shows_its_steps_and_the_notes_and_ends_with_what_it_imported()
    {
        var (definition, outDir) = Catalogue(withImport: false);
        var file = new ArtistGltf { WeightScale = 0.5f }.WriteTo(folder, "Wool Cuff.gltf");
        var (output, error) = (new StringWriter(), new StringWriter());

        // Neither key nor display name is given, so 'wool_cuff' and 'Wool Cuff' in the output have
        // to be worked out from the file name.
        var exit = ImportCommand.Run([file, "--type", "accessory", "--cost", "15", "--body-mesh-rules", "A1", "--definition", definition, "--out", outDir], output, error);

        Assert.True(exit == 0, error.ToString());
        // Dropping empty entries removes the one after the final line break, which leaves four
        // lines: two steps, the note and the result.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("Checking Wool Cuff.gltf against the avatar's skeleton and the accessory budget", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("Rebuilding the remote catalogue with wool_cuff (1 assets", lines[1], StringComparison.Ordinal);
        Assert.Equal("Wool Cuff.gltf: mesh 'Box': the weights of 24 vertices did not add up to 1 and were normalised.", lines[2]);
        Assert.StartsWith("Imported wool_cuff (Wool Cuff, accessory, 15 points, GUID ", lines[3], StringComparison.Ordinal);
        var record = File.ReadAllText(Path.Combine(outDir, "remote", "wool_cuff", "record.json"));
        // The rule A1 sets bit 1 of the upper body mask, hence 2.
        Assert.Contains("\"requiredUpperBodyMesh\": 2", record, StringComparison.Ordinal);
        // The command line did not ask for a colourable item, so the record must forbid a change
        // of colour.
        Assert.Contains("\"assetColorChangeType\": \"CannotChangeColor\"", record, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 2 stands for arguments the command cannot use and 1 for an import that was tried
    /// and failed, as with the missing file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--type" }, 2, "--type needs a value.")]
    [InlineData(new[] { "x.glb" }, 2, "Usage: avatar-content import")]
    [InlineData(new[] { "x.glb", "--type", "hat", "--cost", "ten" }, 2, "--cost 'ten' is not a whole number of points")]
    [InlineData(new[] { "x.glb", "--type", "hat", "--body-mesh-rules", "L0,Tail" }, 2, "--body-mesh-rules 'L0,Tail' names a body mesh that does not exist")]
    [InlineData(new[] { "missing.glb", "--type", "accessory" }, 1, "missing.glb: the file does not exist.")]
    public void The_import_command_says_what_is_wrong_with_its_arguments(string[] args, int code, string line)
    {
        var (definition, outDir) = Catalogue(withImport: false);
        var error = new StringWriter();

        // The folders are appended after the case's own arguments, so in the first case '--type'
        // is followed by '--definition', which must not be taken as its value.
        var exit = ImportCommand.Run([.. args, "--definition", definition, "--out", outDir], TextWriter.Null, error);

        Assert.Equal(code, exit);
        // Checks only that the message is among the errors, so a case may give rise to others as
        // well.
        Assert.Contains(line, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Letters become lower case, a run of other characters becomes one underscore, and underscores
    /// at the ends go: 'my--HAT_v2' gives 'my_hat_v2' and '__cuff__' gives 'cuff'.
    /// </summary>
    [Theory]
    [InlineData("Gold Bracelet.glb", "gold_bracelet")]
    [InlineData("my--HAT_v2.gltf", "my_hat_v2")]
    [InlineData("__cuff__.glb", "cuff")]
    public void A_key_is_made_from_the_file_name(string name, string key) => Assert.Equal(key, ImportRequest.KeyFromFileName(name));

    /// <summary>
    /// Each name sets one bit. L0 and L2 give 1 + 4 = 5 in the lower set; A0 and S0 give 1 + 8 = 9
    /// in the upper one. Spaces after the comma are accepted, and an empty rule sets nothing.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("L0,L2", 5, 0)]
    [InlineData("A0, S0", 0, 9)]
    public void Body_mesh_rules_become_the_record_bit_sets(string rules, int lower, int upper) =>
        Assert.Equal((lower, upper), ImportRequest.ParseBodyMeshes(rules));

    /// <summary>
    /// One unknown name makes the whole result null, even though L0 is valid, so a typing mistake
    /// cannot be dropped silently.
    /// </summary>
    [Fact]
    public void An_unknown_body_mesh_is_refused() => Assert.Null(ImportRequest.ParseBodyMeshes("L0,Tail"));

    /// <summary>
    /// A request that passes the checks as it stands, with cost 25 and no body mesh rules. Tests
    /// change single values of it using 'with'.
    /// </summary>
    private static ImportRequest Request(string file) => new(file, "accessory", "fault", "Fault", 25, Colourable: true, 0, 0);

    // A definition folder with the real content definition and a remote definition of its own (empty, or holding one
    // imported cuff), and an output folder holding the built-in type records the catalogue packs.
    private (string Definition, string Out) Catalogue(bool withImport, string name = "catalogue")
    {
        // The name keeps two catalogues apart within one test, which the repeat import relies on.
        var root = Path.Combine(folder, name);
        var definitionFolder = Path.Combine(root, "definition");
        var outDir = Path.Combine(root, "out");
        Directory.CreateDirectory(definitionFolder);
        var definition = Path.Combine(definitionFolder, "content.json");
        File.Copy(TestPaths.Definition, definition);
        File.WriteAllText(Path.Combine(definitionFolder, "remote.json"), EmptyRemote);
        // Copies are used because the built content is shared by the tests of the collection and
        // imports write into the output folder.
        CopyFolder(content.PathOf("types"), Path.Combine(outDir, "types"));
        CopyFolder(content.PathOf("icons"), Path.Combine(outDir, "icons"));
        if (withImport)
        {
            var cuff = new ArtistGltf().WriteTo(folder, "cuff.gltf");
            var outcome = AssetImporter.Import(Request(cuff) with { Key = "cuff" }, definition, outDir);
            // A failed setup stops here with its own messages instead of showing up later as a
            // puzzling test failure.
            Assert.True(outcome.Problems.Count == 0, string.Join("\n", outcome.Problems));
            // The source is no longer needed once packed. Removing it keeps it out of later
            // snapshots and leaves the name free for the test's own model.
            File.Delete(cuff);
        }

        return (definition, outDir);
    }

    /// <summary>
    /// Copies the files directly in the folder, not those in subfolders. A file that already exists
    /// in the target makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Keys are paths relative to the root, built the same way as the entries tests add by hand.
    /// Empty folders leave no trace, so a newly created one would go unnoticed.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string root) => new(
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), Hash),
        StringComparer.Ordinal);

    /// <summary>
    /// Depends on the content alone, so a file rewritten with the same bytes counts as unchanged.
    /// </summary>
    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
