using System.Collections.Concurrent;
using System.Reflection;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Hosting;

/// <summary>
/// Messages from the host addressed to a scene object by name and to a method by name with one string.
/// Any thread may send; each message goes through the main-thread door and is delivered in the host-message
/// phase, between frames before <c>Update</c>, in the order sent.
/// </summary>
public sealed class HostMessageQueue
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private const int ShownNameLength = 80;
    private readonly Engine engine;
    private readonly SendOrPostCallback deliver;

    internal HostMessageQueue(Engine engine)
    {
        this.engine = engine;
        deliver = state =>
        {
            var message = (Message)state!;
            DeliverOne(message.ObjectName, message.MethodName, message.Argument);
        };
    }

    /// <summary>Messages sent and not yet delivered.</summary>
    public int Pending => engine.Context.PendingIn(FramePhase.HostMessages);

    /// <summary>Added to the note about a message whose object is not in the scene: what the host should wait for before sending.</summary>
    public string? MissingObjectAdvice { get; set; }

    public void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        engine.Context.Post(FramePhase.HostMessages, deliver, new Message(objectName, methodName, argument));
    }

    /// <summary>
    /// Looks up, on any thread, the methods that messages of these names to a component of the type would call, so the
    /// first such message spends its frame on its own work and not on finding its method.
    /// </summary>
    public static void PrepareMethods(Type componentType, params string[] methodNames)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(methodNames);
        foreach (var name in methodNames)
        {
            ArgumentNullException.ThrowIfNull(name, nameof(methodNames));
            Lookup(componentType, name);
        }
    }

    private static MethodInfo? Lookup(Type componentType, string methodName) =>
        MethodCache.GetOrAdd((componentType, methodName), static key => FindMethod(key.Item1, key.Item2));

    private void DeliverOne(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            var advice = MissingObjectAdvice is { Length: > 0 } text ? " " + text : string.Empty;
            engine.Log.Warning($"Host message {Shown(methodName)} dropped: no active scene object named '{Shown(objectName)}'.{advice}");
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            var method = Lookup(component.GetType(), methodName);
            if (method is null)
            {
                continue;
            }

            try
            {
                var args = method.GetParameters().Length == 1 ? new object?[] { argument } : [];
                method.Invoke(component, args);
            }
            catch (TargetInvocationException ex)
            {
                engine.Log.Error($"Host message {methodName} to '{objectName}' failed: {ex.InnerException}");
            }

            return;
        }

        engine.Log.Warning($"Host message {Shown(methodName)} dropped: '{objectName}' has no such method.");
    }

    // A name that matched nothing came from the host as it was and may be huge; the log gets its start.
    private static string Shown(string name) => name.Length <= ShownNameLength ? name : name[..ShownNameLength] + "…";

    // Only the public methods a component declares itself can be reached: the engine's own callbacks
    // (OnDestroy, Update, ...), property setters and anything private stay out of the host's hands.
    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsSpecialName || method.ContainsGenericParameters)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string)))
                {
                    return method;
                }
            }
        }

        return null;
    }

    private sealed record Message(string ObjectName, string MethodName, string? Argument);
}
