using System.Text.Json;
using System.Text.Json.Serialization;

namespace MyApp.Desktop;

/// <summary>Writes every call the module makes on the host as one JSON line: {"class","method","args"}.</summary>
internal sealed class HostCallPrinter(TextWriter output)
{
    private readonly object gate = new();

    public void Print(string className, string methodName, object?[] args)
    {
        var line = JsonSerializer.Serialize(new HostCallLine(className, methodName, args));
        lock (gate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    private sealed record HostCallLine(
        [property: JsonPropertyName("class")] string Class,
        [property: JsonPropertyName("method")] string Method,
        [property: JsonPropertyName("args")] object?[] Args);
}
