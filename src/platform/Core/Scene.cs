/*
 * Keeps the ordered root list and each root's OwnerScene in step, while SceneManager sets IsLoaded
 * as scenes open and close.
 */
namespace MyApp.Platform.Core;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// A live view of the list, so SceneManager walks a copy while destroying roots.
    /// </summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject sceneObject)
    {
        sceneObject.OwnerScene = this;
        roots.Add(sceneObject);
    }

    internal void RemoveRoot(SceneObject sceneObject)
    {
        roots.Remove(sceneObject);
        // An object that another scene has since claimed keeps that owner.
        if (ReferenceEquals(sceneObject.OwnerScene, this))
        {
            sceneObject.OwnerScene = null;
        }
    }

    internal int IndexOfRoot(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void MoveRoot(SceneObject sceneObject, int index)
    {
        if (roots.Remove(sceneObject))
        {
            // The index applies after the removal: with three roots, 5 is clamped to 2, the end.
            roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
        }
    }

    public override string ToString() => Name;
}
