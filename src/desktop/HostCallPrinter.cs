using System.Buffers;
using System.Text;
using System.Text.Json;

namespace MyApp.Desktop;

/// <summary>Writes every call the module makes on the host as one JSON line: {"class","method","args"}.</summary>
/// <remarks>
/// The line is written field by field: the serializer's first run costs more than a frame (14 ms here), and the first
/// call ("GameSceneLoaded") comes in the frame that shows the dressed avatar. The text is the serializer's own: same
/// escaping, same numbers.
/// </remarks>
internal sealed class HostCallPrinter(TextWriter output)
{
    private readonly object gate = new();

    /// <summary>Told of every call as it is printed (the frame-time record notes them against their frame).</summary>
    public Action<string, object?[]>? Observed { get; set; }

    public void Print(string className, string methodName, object?[] args)
    {
        var line = Line(className, methodName, args);
        lock (gate)
        {
            output.WriteLine(line);
            output.Flush();
        }

        Observed?.Invoke(methodName, args);
    }

    /// <summary>The JSON line of one call.</summary>
    internal static string Line(string className, string methodName, object?[] args)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("class", className);
            json.WriteString("method", methodName);
            json.WriteStartArray("args");
            foreach (var arg in args)
            {
                switch (arg)
                {
                    case null:
                        json.WriteNullValue();
                        break;
                    case string text:
                        json.WriteStringValue(text);
                        break;
                    case int number:
                        json.WriteNumberValue(number);
                        break;
                    case long number:
                        json.WriteNumberValue(number);
                        break;
                    case bool flag:
                        json.WriteBooleanValue(flag);
                        break;
                    default:
                        JsonSerializer.Serialize(json, arg, arg.GetType());
                        break;
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
