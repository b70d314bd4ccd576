using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using MyApp.Platform.UI;

namespace MyApp.Platform.Core;

/// <summary>Clones scene object hierarchies: objects, transforms and components, with internal references remapped.</summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    // Per array or list type met in a field: whether its items are engine objects (asked once, not per value).
    private static readonly ConcurrentDictionary<Type, bool> EngineObjectCollections = new();

    // The map and pair list of the last clone on this thread, kept for the next: a grid of buttons made from one
    // template would otherwise grow (and drop) a fresh map and list for every button.
    [ThreadStatic]
    private static CloneScratch? spareScratch;

    public static SceneObject Clone(SceneObject original, Transform? parent) => Clone(original, parent, null, out _);

    /// <summary>Clones a hierarchy; <paramref name="counterpart"/> is the clone of <paramref name="find"/> (null when not given or not in it).</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, EngineObject? find, out EngineObject? counterpart)
    {
        // A clone made inside another one's OnCloned takes a scratch of its own.
        var scratch = spareScratch ?? new CloneScratch();
        spareScratch = null;
        try
        {
            var root = Clone(original, parent, scratch.Map, scratch.Pairs);
            counterpart = find is not null && scratch.Map.TryGetValue(find, out var found) ? found : null;
            return root;
        }
        finally
        {
            if (scratch.Reset())
            {
                spareScratch = scratch;
            }
        }
    }

    private static SceneObject Clone(SceneObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component Original, Component Clone)> pairs)
    {
        var engine = Engine.Current;
        SceneObject root;
        using (engine.Lifecycle.SuspendAwake())
        {
            root = CloneNode(original, parent, parent is { SceneObject.IsTemplate: true }, map, pairs);
            RemapAll(pairs, map);
            RunOnCloned(pairs, map);
        }

        return root;
    }

    /// <summary>
    /// Copies a template into a detached hierarchy on any thread (nothing of the engine is touched), references
    /// remapped as <see cref="Clone(SceneObject, Transform?)"/> does; <see cref="Adopt"/> later makes it live.
    /// </summary>
    public static PreparedInstance Prepare(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var refusal = WhyNotPreparable(template);
        return refusal is null ? PrepareChecked(template) : throw new ArgumentException(refusal, nameof(template));
    }

    /// <summary>As <see cref="Prepare"/>, or null for what cannot be prepared (not a template, or a UI hierarchy).</summary>
    public static PreparedInstance? TryPrepare(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return WhyNotPreparable(template) is null ? PrepareChecked(template) : null;
    }

    private static string? WhyNotPreparable(SceneObject template)
    {
        if (!template.IsTemplate)
        {
            return "Only a template can be prepared off the main thread; instantiate a scene object directly.";
        }

        // A UI hierarchy is laid out against the parent it is instantiated under, which a prepared copy does not know.
        return template.Transform.EnumerateDepthFirst().Any(static node => node is RectTransform)
            ? "A template with UI transforms cannot be prepared; instantiate it directly."
            : null;
    }

    private static PreparedInstance PrepareChecked(SceneObject template)
    {
        // Its own map and pairs, not the thread's scratch: the copy keeps them until it is made live.
        var map = new Dictionary<EngineObject, EngineObject>(EngineObject.IdentityComparer.Instance);
        var pairs = new List<(Component Original, Component Clone)>();
        var root = CloneNode(template, null, detached: true, map, pairs);
        RemapAll(pairs, map);
        return new PreparedInstance(root, map, pairs);
    }

    /// <summary>
    /// Makes a prepared hierarchy live under a parent (or as a root of the active scene), on the main thread: the same
    /// objects, registrations, clone hooks and Awakes, in the same order, as a clone of its template made here.
    /// </summary>
    public static SceneObject Adopt(PreparedInstance prepared, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (parent is { SceneObject.IsTemplate: true })
        {
            throw new ArgumentException("A prepared instance is made live under a scene object; under a template, instantiate the template.", nameof(parent));
        }

        var engine = Engine.Current;
        var (root, map, pairs) = prepared.Take();
        using (engine.Lifecycle.SuspendAwake())
        {
            root.IsTemplate = false;
            root.Transform.AdoptInto(parent);
            Register(root.Transform, engine.Lifecycle);
            RunOnCloned(pairs, map);
        }

        return root;
    }

    // Depth first, parents before children and siblings in order, by index: the walk made an iterator and a stack, and
    // each object's components an enumerator, for every model a remote load puts on the avatar.
    private static void Register(Transform node, Lifecycle lifecycle)
    {
        var sceneObject = node.SceneObject;
        sceneObject.IsTemplate = false;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            lifecycle.OnComponentAdded(components[i]);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Register(children[i], lifecycle);
        }
    }

    private static void RemapAll(List<(Component Original, Component Clone)> pairs, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (_, clone) in pairs)
        {
            Remap(clone, map);
        }
    }

    private static void RunOnCloned(List<(Component Original, Component Clone)> pairs, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (source, clone) in pairs)
        {
            clone.CloneMap = map;
            try
            {
                clone.InvokeOnCloned(source);
            }
            finally
            {
                clone.CloneMap = null;
            }
        }
    }

    private static SceneObject CloneNode(
        SceneObject source,
        Transform? parent,
        bool detached,
        Dictionary<EngineObject, EngineObject> map,
        List<(Component Original, Component Clone)> pairs)
    {
        var isRect = source.Transform is RectTransform;
        SceneObject clone;
        if (detached)
        {
            clone = SceneObject.CreateTemplate(source.Name, isRect);
        }
        else if (isRect)
        {
            clone = SceneObject.CreateUI(source.Name);
        }
        else
        {
            clone = new SceneObject(source.Name);
        }

        clone.Tag = source.Tag;
        clone.Layer = source.Layer;
        clone.ActivateFlagOnly(source.ActiveSelf);
        CopyTransform(source.Transform, clone.Transform);
        if (parent is not null)
        {
            clone.Transform.SetParent(parent, worldPositionStays: false);
        }

        map[source] = clone;
        map[source.Transform] = clone.Transform;

        // By index: a foreach over the read-only views would box an enumerator per object.
        var components = source.Components;
        clone.ReserveComponents(components.Count);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            var copy = component.CloneShallow();
            map[component] = copy;
            pairs.Add((component, copy));
            clone.Attach(copy);
        }

        var children = source.Transform.Children;
        clone.Transform.ReserveChildren(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            CloneNode(children[i].SceneObject, clone.Transform, detached, map, pairs);
        }

        return clone;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform a && to is RectTransform b)
        {
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.SizeDelta = a.SizeDelta;
            b.AnchoredPosition = a.AnchoredPosition;
        }
    }

    // References into the cloned hierarchy point at the clones; collections of engine objects are copied;
    // event subscriptions are not carried over to the clone.
    private static void Remap(Component clone, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsByType.GetOrAdd(clone.GetType(), CollectFields))
        {
            var value = field.GetValue(clone);
            switch (value)
            {
                case null:
                    break;
                case Delegate:
                    field.SetValue(clone, null);
                    break;
                case EngineObject engineObject:
                    if (map.TryGetValue(engineObject, out var mapped))
                    {
                        field.SetValue(clone, mapped);
                    }

                    break;
                case Array array when HoldsEngineObjects(array.GetType()):
                    // An array of engine objects is an array of references: indexed directly, not through reflection.
                    var copy = (object?[])array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        if (copy[i] is EngineObject item && map.TryGetValue(item, out var mappedItem))
                        {
                            copy[i] = mappedItem;
                        }
                    }

                    field.SetValue(clone, copy);
                    break;
                case IList list when HoldsEngineObjects(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                    {
                        newList.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                    }

                    field.SetValue(clone, newList);
                    break;
            }
        }
    }

    // Arrays of engine objects, and lists of exactly List<T> with T an engine object type; cached per type (asking a
    // type for its generic arguments makes a new array each time).
    private static bool HoldsEngineObjects(Type collection) => EngineObjectCollections.GetOrAdd(collection, static type => type.IsArray
        ? typeof(EngineObject).IsAssignableFrom(type.GetElementType())
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]));

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(field.FieldType)
                    || typeof(EngineObject).IsAssignableFrom(field.FieldType)
                    || field.FieldType.IsArray
                    || typeof(IList).IsAssignableFrom(field.FieldType)
                    || field.FieldType == typeof(object))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    private sealed class CloneScratch
    {
        // A scratch grown past this by a big clone (a model of many nodes) is dropped rather than cleared for every later one.
        private const int MaxKeptEntries = 1024;

        public Dictionary<EngineObject, EngineObject> Map { get; } = new(EngineObject.IdentityComparer.Instance);

        public List<(Component Original, Component Clone)> Pairs { get; } = [];

        /// <summary>Empties the scratch; false when it grew too big to keep.</summary>
        public bool Reset()
        {
            var keep = Map.Count <= MaxKeptEntries;
            Map.Clear();
            Pairs.Clear();
            return keep;
        }
    }
}
