using MyApp.Platform.UI;

namespace MyApp.Platform.Core;

/// <summary>A node of a scene: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private string name;
    private bool activeSelf = true;

    /// <summary>Creates a root object in the active scene of the engine running on this thread.</summary>
    public SceneObject(string name = "New Object")
        : this(name, detached: false, rectTransform: false)
    {
    }

    private SceneObject(string name, bool detached, bool rectTransform)
    {
        this.name = name;
        Transform = rectTransform ? new RectTransform(this) : new Transform(this);
        IsTemplate = detached;
        if (!detached)
        {
            Engine.Current.Scenes.AddRoot(this);
        }
    }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/>, for the UI.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var created = new SceneObject(name, detached: parent is { SceneObject.IsTemplate: true }, rectTransform: true);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, worldPositionStays: false);
        }

        return created;
    }

    /// <summary>Creates an object outside every scene: a template that is never updated, only instantiated.</summary>
    public static SceneObject CreateTemplate(string name, bool rectTransform = false) => new(name, detached: true, rectTransform);

    /// <summary>Creates a child object under a parent, in the parent's scene (or template).</summary>
    public static SceneObject CreateChild(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var created = new SceneObject(name, detached: parent.SceneObject.IsTemplate, rectTransform: false);
        created.Transform.SetParent(parent, worldPositionStays: false);
        return created;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>A free text tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>A layer index 0..31, used by raycast masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>True for template objects that live outside every scene.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The scene of the root of this object's hierarchy (null for templates).</summary>
    public Scene? Scene => Transform.Root.SceneObject.OwnerScene;

    internal Scene? OwnerScene { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (templates are never active in a hierarchy).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates the object; components below it are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && !IsTemplate)
        {
            Engine.Current.Lifecycle.OnHierarchyActivationChanged(this, isActive);
        }
    }

    /// <summary>Adds a component, waking it at once when the object is active and no scene load is building it.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"Cannot create a component of type {type}.", nameof(type)));
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (component is Transform)
        {
            throw new ArgumentException("A transform cannot be added as a component.", nameof(component));
        }

        component.SceneObject = this;
        components.Add(component);
        if (!IsTemplate)
        {
            Engine.Current.Lifecycle.OnComponentAdded(component);
        }
    }

    /// <summary>Makes room for exactly a number of components (a clone knows how many its original has).</summary>
    internal void ReserveComponents(int count) => ReserveExactly(components, count);

    // EnsureCapacity rounds up to at least four and doubles: a copy's one or two components would get room for four.
    internal static void ReserveExactly<T>(List<T> list, int count)
    {
        if (list.Capacity < count)
        {
            list.Capacity = count;
        }
    }

    internal void Detach(Component component) => components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T found && !component.IsDestroyed)
            {
                return found;
            }
        }

        return Transform as T;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
        {
            if (component is T found && !component.IsDestroyed)
            {
                result.Add(found);
            }
        }

        return result;
    }

    /// <summary>The first component of a type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var node in Transform.EnumerateDepthFirst())
        {
            if (!includeInactive && !node.SceneObject.ActiveInHierarchy && !node.SceneObject.IsTemplate)
            {
                continue;
            }

            var found = node.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of a type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var node in Transform.EnumerateDepthFirst())
        {
            if (!includeInactive && !node.SceneObject.ActiveInHierarchy && !node.SceneObject.IsTemplate)
            {
                continue;
            }

            // Straight into the result: a list per object (GetComponents) was most of the cost on a model's many leaves.
            var components = node.SceneObject.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T found && !components[i].IsDestroyed)
                {
                    result.Add(found);
                }
            }
        }

        return result;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds an active scene object by name among the loaded scenes, depth first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in Engine.Current.Scenes.EnumerateRoots())
        {
            foreach (var node in root.Transform.EnumerateDepthFirst())
            {
                if (node.SceneObject.Name == name && node.SceneObject.ActiveInHierarchy)
                {
                    return node.SceneObject;
                }
            }
        }

        return null;
    }

    internal void ActivateFlagOnly(bool value) => activeSelf = value;
}
