/*
 * Checks which external buffer files GltfLoader reads for a text glTF model: one beside the model
 * loads, one outside its folder is refused. Each test writes tri.gltf into the models subfolder
 * with WriteTriangle and loads it from disk. xUnit creates a new instance for each case, so each
 * has its own temporary folder, deleted in Dispose.
 */
using MyApp.Platform.Gltf;

namespace MyApp.Platform.Tests.Gltf;

public sealed class ExternalResourceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"gltf-external-{Guid.NewGuid():N}");

    public ExternalResourceTests() => Directory.CreateDirectory(Path.Combine(folder, "models"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_text_model_reads_its_buffer_from_the_file_beside_it()
    {
        WriteTriangle(Path.Combine(folder, "models"), "tri.bin");

        var result = GltfLoader.Load(Path.Combine(folder, "models", "tri.gltf"));

        Assert.True(result.Success, result.Error);
        Assert.Equal(3, Assert.Single(result.Meshes).VertexCount);
    }

    [Theory]
    [InlineData("../tri.bin")]
    [InlineData("%2E%2E/tri.bin")]
    [InlineData("/etc/hostname")]
    public void A_buffer_outside_the_model_folder_is_refused(string uri)
    {
        // The buffer really exists one level above the model, so the two relative cases cannot
        // fail merely because the file is missing. The second spells the dots percent-encoded,
        // which must not get past the check.
        File.WriteAllBytes(Path.Combine(folder, "tri.bin"), TriangleBytes());
        WriteTriangle(Path.Combine(folder, "models"), uri, writeBuffer: false);

        var result = GltfLoader.Load(Path.Combine(folder, "models", "tri.gltf"));

        Assert.False(result.Success);
        // The message tells a refused buffer from other failures, such as JSON that does not
        // parse.
        Assert.Contains("not available", result.Error, StringComparison.Ordinal);
    }

    private static byte[] TriangleBytes()
    {
        // Three corners of three floats, 9 values of 4 bytes each, give the 36 bytes that the JSON
        // below declares.
        var floats = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var bytes = new byte[floats.Length * 4];
        Buffer.BlockCopy(floats, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static void WriteTriangle(string dir, string uri, bool writeBuffer = true)
    {
        if (writeBuffer)
        {
            File.WriteAllBytes(Path.Combine(dir, uri), TriangleBytes());
        }

        // With two dollar signs single braces are plain JSON and only the doubled ones insert the
        // uri, which goes in unescaped.
        File.WriteAllText(Path.Combine(dir, "tri.gltf"), $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] } ],
              "bufferViews": [ { "buffer": 0, "byteLength": 36 } ],
              "buffers": [ { "uri": "{{uri}}", "byteLength": 36 } ]
            }
            """);
    }
}
