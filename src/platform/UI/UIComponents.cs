using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>Walks an object's live components of a kind without allocating a list (the UI does it per node per frame).</summary>
internal static class UIComponents
{
    public static Enumerator<T> Of<T>(SceneObject sceneObject)
        where T : Component => new(sceneObject.Components);

    /// <summary>A struct enumerator over the components of one type that are not destroyed.</summary>
    public struct Enumerator<T>
        where T : Component
    {
        private readonly IReadOnlyList<Component> components;
        private int index;

        public Enumerator(IReadOnlyList<Component> components)
        {
            this.components = components;
            index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public readonly Enumerator<T> GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++index < components.Count)
            {
                if (components[index] is T found && !found.IsDestroyed)
                {
                    Current = found;
                    return true;
                }
            }

            return false;
        }
    }
}
