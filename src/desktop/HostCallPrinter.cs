using System.Text.Json;
using System.Text.Json.Serialization;

namespace MyApp.Desktop;

/// <summary>Writes every call the module makes on the host as one JSON line: {"class","method","args"}.</summary>
internal sealed class HostCallPrinter(TextWriter output)
{
    private readonly object gate = new();

    /// <summary>Told of every call as it is printed (the frame-time record notes them against their frame).</summary>
    public Action<string, object?[]>? Observed { get; set; }

    public void Print(string className, string methodName, object?[] args)
    {
        var line = JsonSerializer.Serialize(new HostCallLine(className, methodName, args));
        lock (gate)
        {
            output.WriteLine(line);
            output.Flush();
        }

        Observed?.Invoke(methodName, args);
    }

    private sealed record HostCallLine(
        [property: JsonPropertyName("class")] string Class,
        [property: JsonPropertyName("method")] string Method,
        [property: JsonPropertyName("args")] object?[] Args);
}
