/*
 * Runs the Khronos glTF validator over the shared build, over the hand-made fixtures and over a
 * deliberately damaged file. The last case shows that a failure really reaches the exit code,
 * without which the passing cases would prove little.
 */
using MyApp.Content.Tests.Support;

namespace MyApp.Content.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class ValidatorTests(BuiltContent content)
{
    [NodeFact]
    public void The_Khronos_validator_finds_no_error_in_any_generated_file()
    {
        var (code, output) = NodeTool.Validate(content.Folder);
        Assert.True(code == 0, output);
        Assert.Contains("0 with errors", output, StringComparison.Ordinal);
        // Warnings are checked in the text separately, so a generated file has to be free of them
        // as well as of errors.
        Assert.DoesNotContain("[warning]", output, StringComparison.Ordinal);
    }

    [NodeFact]
    public void The_Khronos_validator_accepts_the_hand_made_fixture()
    {
        var (code, output) = NodeTool.Validate(TestPaths.Fixtures);
        Assert.True(code == 0, output);
        Assert.Contains("bracelet.gltf: 0 errors", output, StringComparison.Ordinal);
    }

    [NodeFact]
    public void The_validator_script_fails_on_a_broken_file()
    {
        var folder = TestPaths.NewTempFolder();
        try
        {
            var bytes = File.ReadAllBytes(content.PathOf("assets/hair_short/model.glb"));
            // Half the file is cut off while the GLB header still declares the full length.
            Array.Resize(ref bytes, bytes.Length / 2);
            File.WriteAllBytes(Path.Combine(folder, "broken.glb"), bytes);
            var (code, output) = NodeTool.Validate(folder);
            Assert.True(code != 0, output);
            Assert.Contains("FAIL broken.glb", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
