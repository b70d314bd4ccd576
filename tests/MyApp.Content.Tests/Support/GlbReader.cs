using System.Buffers.Binary;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests.Support;

/// <summary>Reads a binary glTF file both as a model and as its raw JSON chunk.</summary>
internal static class GlbReader
{
    public static ModelRoot Model(string path) => ModelRoot.Load(path);

    public static JsonObject Json(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        return JsonNode.Parse(bytes.AsSpan(20, length))!.AsObject();
    }
}
