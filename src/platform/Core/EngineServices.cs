/*
 * Keeps one object per type argument, made by the first Get or supplied through Set, until engine
 * teardown disposes them.
 */
namespace MyApp.Platform.Core;

/// <summary>One instance per type of engine subsystem (the renderer's registry, the UI event system, ...).</summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> services = [];

    public T Get<T>()
        where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var service))
        {
            service = new T();
            services[typeof(T)] = service;
        }

        return (T)service;
    }

    public T? Find<T>()
        where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>
    /// Keyed by T, not the runtime type: a service set as an interface is found only under that
    /// interface.
    /// </summary>
    public void Set<T>(T service)
        where T : class => services[typeof(T)] = service;

    internal void DisposeAll()
    {
        // A service's Dispose must not add another service, which would invalidate this
        // enumeration.
        foreach (var service in services.Values)
        {
            (service as IDisposable)?.Dispose();
        }

        services.Clear();
    }
}
