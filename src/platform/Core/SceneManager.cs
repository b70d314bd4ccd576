using System.Reflection;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Core;

/// <summary>Scenes by name: registered builders, loading one scene in place of all others except survivors.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Task<Action<Scene>>>> preparedBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly Scene survivors = new("DontDestroyOnLoad") { IsLoaded = true };
    private readonly Queue<(string Name, Task<Action<Scene>> Builder, TaskCompletionSource<Scene> Done)> pendingLoads = new();
    private Scene active;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        active = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(active);
    }

    /// <summary>The scene new root objects are created in.</summary>
    public Scene ActiveScene => active;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Registers the code that composes a scene: it creates the scene's objects and components.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
        preparedBuilders.Remove(name);
    }

    /// <summary>
    /// Registers a scene whose heavy preparation (reading and decoding files, building templates without engine state)
    /// runs on a worker thread as soon as the scene is asked for; the build then composes the scene on the main thread
    /// from what was prepared. With a window the frames go on while the preparation runs and the scene opens at the
    /// start of the first frame after it is done. A headless engine has no frames to keep smooth: it prepares the scene
    /// on the main thread at the start of the next frame, like any other load, so frame-stepped runs stay the same from
    /// one run to the next. Loading it now prepares it on the calling thread.
    /// </summary>
    /// <remarks>
    /// With a window the methods of <paramref name="compileAhead"/> are compiled beside the preparation, so the
    /// composition's first run, which calls much code for the first time, does not wait for the JIT.
    /// </remarks>
    public void Register<T>(string name, Func<T> prepare, Action<Scene, T> build, params Assembly[] compileAhead)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(compileAhead);
        builders[name] = scene => build(scene, prepare());
        preparedBuilders[name] = async () =>
        {
            var compiled = compileAhead.Length > 0 ? CodeWarmup.Start(compileAhead) : Task.CompletedTask;
            var prepared = await Task.Run(prepare).ConfigureAwait(false);
            await compiled.ConfigureAwait(false);
            return (Action<Scene>)(scene => build(scene, prepared));
        };
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the start of the next frame, replacing every open scene; survivors stay.</summary>
    public Task<Scene> LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        var done = new TaskCompletionSource<Scene>();
        var builder = !engine.IsHeadless && preparedBuilders.TryGetValue(name, out var prepare) ? prepare() : Task.FromResult(builders[name]);
        pendingLoads.Enqueue((name, builder, done));
        return done.Task;
    }

    /// <summary>Loads a scene right now; use only outside component callbacks (start-up, tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        return Load(name, builder);
    }

    internal void ProcessPendingLoads()
    {
        while (pendingLoads.Count > 0)
        {
            // Loads open in the order they were asked for: one still preparing holds back those after it.
            var (name, builder, done) = pendingLoads.Peek();
            if (!builder.IsCompleted)
            {
                return;
            }

            pendingLoads.Dequeue();
            try
            {
                done.SetResult(Load(name, builder.GetAwaiter().GetResult()));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }
    }

    internal void AddRoot(SceneObject sceneObject) => active.AddRoot(sceneObject);

    internal void MoveToSurvivors(SceneObject root)
    {
        if (ReferenceEquals(root.OwnerScene, survivors))
        {
            return;
        }

        root.OwnerScene?.RemoveRoot(root);
        survivors.AddRoot(root);
    }

    internal IEnumerable<SceneObject> EnumerateRoots()
    {
        foreach (var scene in loaded)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                yield return root;
            }
        }

        foreach (var root in survivors.RootObjects.ToArray())
        {
            yield return root;
        }
    }

    internal IEnumerable<Component> EnumerateComponents(bool includeInactive)
    {
        foreach (var root in EnumerateRoots())
        {
            foreach (var node in root.Transform.EnumerateDepthFirst())
            {
                if (node.IsDestroyed || (!includeInactive && !node.SceneObject.ActiveInHierarchy))
                {
                    continue;
                }

                foreach (var component in node.SceneObject.Components.ToArray())
                {
                    if (!component.IsDestroyed && (includeInactive || component.Enabled))
                    {
                        yield return component;
                    }
                }
            }
        }
    }

    private Scene Load(string name, Action<Scene> builder)
    {
        foreach (var scene in loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                engine.Lifecycle.DestroyNow(root);
            }

            scene.IsLoaded = false;
        }

        loaded.Clear();
        var created = new Scene(name);
        loaded.Add(created);
        active = created;
        using (engine.Lifecycle.SuspendAwake())
        {
            builder(created);
        }

        created.IsLoaded = true;
        engine.Log.Info($"Scene '{name}' loaded.");
        return created;
    }
}
