using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>
/// The managers' single-instance pattern: the first component registers; a later copy removes itself
/// (the component only); the registered one clears the registration when it is destroyed.
/// </summary>
/// <remarks>Registration slots are thread-static fields, so engines on separate threads (tests) never share them.</remarks>
internal static class SingleInstance
{
    /// <summary>Registers the candidate unless another live instance holds the slot; a refused candidate destroys itself.</summary>
    public static bool TryRegister<T>(ref T? slot, T candidate)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (slot is not null && !slot.IsDestroyed && !ReferenceEquals(slot, candidate))
        {
            EngineObject.Destroy(candidate);
            return false;
        }

        slot = candidate;
        return true;
    }

    /// <summary>Clears the slot when it holds the given instance.</summary>
    public static void Clear<T>(ref T? slot, T instance)
        where T : Component
    {
        if (ReferenceEquals(slot, instance))
        {
            slot = null;
        }
    }

    /// <summary>The registered instance, or null when none is registered or it has been destroyed.</summary>
    public static T? Live<T>(T? slot)
        where T : Component => slot is null || slot.IsDestroyed ? null : slot;
}
