using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Events;

/// <summary>Sends UI events to handler components, on an object or bubbling up to the first parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object, or nearest parent, with an active handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool HasHandler<T>(SceneObject sceneObject)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        foreach (var component in sceneObject.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every active handler of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                call(handler);
                any = true;
            }
        }

        return any;
    }

    /// <summary>Sends the event to the first object from root upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, Action<T> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, call);
        }

        return handler;
    }
}
