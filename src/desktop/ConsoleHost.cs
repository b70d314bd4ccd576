/*
 * Stands in for a host by printing calls instead of carrying them out. OpenClass gives a
 * PrintingClass for the one known name, and its CallStatic passes the class name, method and
 * arguments back to Print, which writes them through the shared writer.
 */
using System.Text.Json;
using MyApp.Platform;

namespace MyApp.Desktop;

/// <summary>A host that offers the bridge's class and prints every call on it as one JSON line on standard output.</summary>
internal sealed class ConsoleHost(TextWriter output) : IHostInterop
{
    /// <summary>
    /// Keeps each line and its flush together when calls come from several threads.
    /// </summary>
    private readonly object gate = new();

    /// <summary>The class the module's bridge opens.</summary>
    public const string BridgeClassName = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass";

    public IHostClass OpenClass(string qualifiedName)
    {
        // The comparison is exact, including case.
        if (qualifiedName != BridgeClassName)
        {
            throw new HostClassNotFoundException($"The desktop host has no class '{qualifiedName}'.");
        }

        return new PrintingClass(this, qualifiedName);
    }

    private void Print(string className, string methodName, object?[] args)
    {
        // Serialised before the lock, so arguments that fail to serialise write nothing.
        var line = JsonSerializer.Serialize(new HostCallLine(className, methodName, args));
        lock (gate)
        {
            output.WriteLine(line);
            // Lets a process reading the other end of a pipe see the call at once.
            output.Flush();
        }
    }

    private sealed record HostCallLine(
        [property: System.Text.Json.Serialization.JsonPropertyName("class")] string Class,
        [property: System.Text.Json.Serialization.JsonPropertyName("method")] string Method,
        [property: System.Text.Json.Serialization.JsonPropertyName("args")] object?[] Args);

    private sealed class PrintingClass(ConsoleHost host, string className) : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args) => host.Print(className, methodName, args);
    }
}
