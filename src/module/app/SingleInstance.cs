using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>
/// The managers' single-instance pattern: the first component of a type registers; a later copy removes itself
/// (the component only); the registered one clears the registration when it is destroyed.
/// </summary>
/// <remarks>
/// Registrations belong to the engine that runs the component, in its services, so every engine starts with none of
/// its own: one made while an earlier engine on the same thread is still alive (not yet disposed) is neither refused
/// by that engine's managers nor answered with them, and engines on separate threads never share them.
/// </remarks>
internal static class SingleInstance
{
    /// <summary>Registers the candidate unless another live instance holds the engine's slot; a refused candidate destroys itself.</summary>
    public static bool TryRegister<T>(T candidate)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var slots = Engine.Current.Services.Get<Registrations>();
        if (slots.TryGetValue(typeof(T), out var held) && !held.IsDestroyed && !ReferenceEquals(held, candidate))
        {
            EngineObject.Destroy(candidate);
            return false;
        }

        slots[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Clears the engine's slot when it holds the given instance.</summary>
    public static void Clear<T>(T instance)
        where T : Component
    {
        var slots = Engine.CurrentOrNull?.Services.Find<Registrations>();
        if (slots is not null && slots.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, instance))
        {
            slots.Remove(typeof(T));
        }
    }

    /// <summary>The instance registered on the thread's engine, or null when none is registered or it has been destroyed.</summary>
    public static T? Live<T>()
        where T : Component
    {
        var slots = Engine.CurrentOrNull?.Services.Find<Registrations>();
        return slots is not null && slots.TryGetValue(typeof(T), out var held) && !held.IsDestroyed ? (T)held : null;
    }

    // One engine's registered instances by their type.
    private sealed class Registrations : Dictionary<Type, Component>;
}
