using MyApp.Platform.Core;

namespace MyApp.Scenes;

/// <summary>
/// What the game scene's sections share while composing it: the settings, the components made so far
/// (by type), and wiring steps that run once every section has created its objects. References between
/// sections go through here only: a section records what it builds and asks for what it needs, each
/// reference is wired once, and nothing missing is made up on the spot.
/// </summary>
internal sealed class GameSceneContext
{
    private readonly Dictionary<Type, Component> components = [];
    private readonly List<Action> wiring = [];

    internal GameSceneContext(Scene scene, ModuleSettings settings, GameScenePreload preload)
    {
        Scene = scene;
        Settings = settings;
        Preload = preload;
    }

    public Scene Scene { get; }

    public ModuleSettings Settings { get; }

    /// <summary>The avatar model and starting assets, already decoded for this load of the scene.</summary>
    public GameScenePreload Preload { get; }

    /// <summary>Records a component so other sections can reference it; each type is recorded once.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!components.TryAdd(typeof(T), component))
        {
            throw new InvalidOperationException($"The game scene already has a {typeof(T).Name}; a second one would leave the references to it ambiguous.");
        }

        return component;
    }

    /// <summary>Creates a root object with one component and records it.</summary>
    public T AddManager<T>(string objectName)
        where T : Component, new() => Add(new SceneObject(objectName).AddComponent<T>());

    /// <summary>The recorded component of a type; null when the scene is composed without the section that builds it.</summary>
    public T? Get<T>()
        where T : Component => components.TryGetValue(typeof(T), out var c) ? (T)c : null;

    /// <summary>Runs after all sections have built their objects, before anything wakes.</summary>
    public void Wire(Action step) => wiring.Add(step);

    internal void RunWiring()
    {
        foreach (var step in wiring)
        {
            step();
        }
    }

    /// <summary>Reads a text asset of the module; null when the file is missing.</summary>
    public TextAsset? LoadAsset(string fileName) => TextAsset.Load(Settings.AssetPath(fileName));

    /// <summary>Reads a text file of the generated content; null when the file is missing.</summary>
    public TextAsset? LoadContent(string relativePath) => TextAsset.Load(Settings.ContentPath(relativePath));
}
