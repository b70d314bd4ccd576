using MyApp.Platform.Core;

namespace MyApp.Platform.Hosting;

/// <summary>Host classes of the engine running on this thread.</summary>
public static class HostInterop
{
    /// <summary>Opens a host class by qualified name; throws when the host or the class is missing.</summary>
    public static IHostClass OpenClass(string qualifiedName)
    {
        var interop = Engine.Current.HostInterop
            ?? throw new HostClassNotFoundException($"No host application is attached; cannot open '{qualifiedName}'.");
        return interop.OpenClass(qualifiedName);
    }

    /// <summary>Queues a message from the host to a scene object's method, delivered between frames.</summary>
    public static void SendMessage(string objectName, string methodName, string? argument) =>
        Engine.Current.HostMessages.Send(objectName, methodName, argument);
}
