namespace MyApp.Platform.Core;

/// <summary>Base of every scene object and component; a destroyed object compares equal to null.</summary>
public abstract class EngineObject : IEquatable<EngineObject>
{
    private static int lastIdentity;

    // Fixed at creation, so hashing an object never asks the runtime for an identity hash (a slow path the first time
    // for each object: a clone of a model hashes every object it makes). A shallow copy takes a new one.
    private int identity = Interlocked.Increment(ref lastIdentity);

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>The object's name.</summary>
    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? left, EngineObject? right)
    {
        var leftGone = left is null || left.IsDestroyed;
        var rightGone = right is null || right.IsDestroyed;
        if (leftGone || rightGone)
        {
            return leftGone && rightGone;
        }

        return ReferenceEquals(left, right);
    }

    public static bool operator !=(EngineObject? left, EngineObject? right) => !(left == right);

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static implicit operator bool(EngineObject? value) => value is not null && !value.IsDestroyed;

    public bool Equals(EngineObject? other) => this == other;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => identity;

    /// <summary>Gives a shallow copy of this object its own identity instead of its original's.</summary>
    private protected void TakeNewIdentity() => identity = Interlocked.Increment(ref lastIdentity);

    /// <summary>Compares engine objects by identity alone (a destroyed object is still itself), hashing by their fixed identity.</summary>
    internal sealed class IdentityComparer : IEqualityComparer<EngineObject>
    {
        public static readonly IdentityComparer Instance = new();

        public bool Equals(EngineObject? x, EngineObject? y) => ReferenceEquals(x, y);

        public int GetHashCode(EngineObject obj) => obj.identity;
    }

    public override string ToString() => Name;

    /// <summary>Destroys an object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        Engine.Current.Lifecycle.ScheduleDestroy(value);
    }

    /// <summary>Destroys an object now, running its disable and destroy hooks at once.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (value is null || value.IsDestroyed)
        {
            return;
        }

        Engine.Current.Lifecycle.DestroyNow(value);
    }

    /// <summary>Marks a root scene object to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject value)
    {
        var sceneObject = value switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(value)),
        };
        Engine.Current.Scenes.MoveToSurvivors(sceneObject.Transform.Root.SceneObject);
    }

    /// <summary>The first active, enabled component of a type among the loaded scenes' objects.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var component in Engine.Current.Scenes.EnumerateComponents(includeInactive))
        {
            if (component is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of a type among the loaded scenes' objects, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var component in Engine.Current.Scenes.EnumerateComponents(includeInactive))
        {
            if (component is T found)
            {
                result.Add(found);
            }
        }

        return result;
    }

    /// <summary>Clones a scene object hierarchy with its components under a parent (or as a root of the active scene).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent);
    }

    /// <summary>
    /// Copies a template ahead of its instantiation, on any thread (a worker that has just built the template, say),
    /// so that the main thread's <see cref="Instantiate(PreparedInstance, Transform?)"/> only registers the copy.
    /// Templates with UI transforms are refused (their layout depends on the parent they get).
    /// </summary>
    public static PreparedInstance PrepareInstance(SceneObject template) => Cloner.Prepare(template);

    /// <summary>As <see cref="PrepareInstance"/>, or null for what it refuses (not a template, or one with UI transforms).</summary>
    public static PreparedInstance? TryPrepareInstance(SceneObject template) => Cloner.TryPrepare(template);

    /// <summary>
    /// Makes a prepared copy live under a parent (or as a root of the active scene): the same hierarchy, component
    /// registrations, clone hooks and Awakes as <see cref="Instantiate(SceneObject, Transform?)"/> of its template. Once only.
    /// </summary>
    public static SceneObject Instantiate(PreparedInstance prepared, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        return Cloner.Adopt(prepared, parent);
    }

    /// <summary>Clones the scene object that carries a component and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        Cloner.Clone(original.SceneObject, parent, original, out var counterpart);
        return (T)counterpart!;
    }
}
