using System.Text.Json;

namespace MyApp.Content.Records;

/// <summary>The bytes of the JSON files the content build writes: indented UTF-8, ending with a newline.</summary>
internal static class JsonFileWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = true };

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Options))
        {
            body(writer);
        }

        stream.Write("\n"u8);
        return stream.ToArray();
    }
}
