using System.Reflection;
using MyApp.Platform.Threading;

namespace MyApp.Platform.Core;

/// <summary>Scenes by name: registered builders, loading one scene in place of all others except survivors.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Task<Func<Scene, IReadOnlyList<Action>>>>> preparedBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly Scene survivors = new("DontDestroyOnLoad") { IsLoaded = true };
    private readonly Queue<PendingLoad> pendingLoads = new();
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

    /// <summary>
    /// Raised after each step of a scene composed over several frames but its last, with the scene still closed: what
    /// the step made can be readied for its first frame (uploads to the GPU, say) while nothing of it shows yet.
    /// </summary>
    public event Action<Scene>? StepComposed;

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
        ArgumentNullException.ThrowIfNull(build);
        RegisterInSteps(name, prepare, (scene, prepared) => [() => build(scene, prepared)], compileAhead);
    }

    /// <summary>
    /// Registers a prepared scene (as above) whose composition comes in steps. With a window each step runs in a frame of
    /// its own once the preparation is done, and the scene opens in the frame of the last one: until then its objects
    /// belong to no open scene, and none of them wakes, so they neither update nor draw, and the open scenes go on as
    /// before; the opening replaces the open scenes and wakes the new scene's components in the order they were made, as
    /// a load in one frame does. Headless, and when loading now, the steps run one after the other.
    /// </summary>
    public void RegisterInSteps<T>(string name, Func<T> prepare, Func<Scene, T, IReadOnlyList<Action>> steps, params Assembly[] compileAhead)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(compileAhead);
        builders[name] = scene => RunAll(steps(scene, prepare()));
        preparedBuilders[name] = async () =>
        {
            var compiled = compileAhead.Length > 0 ? CodeWarmup.Start(compileAhead) : Task.CompletedTask;
            var prepared = await Task.Run(prepare).ConfigureAwait(false);
            await compiled.ConfigureAwait(false);
            return (Func<Scene, IReadOnlyList<Action>>)(scene => steps(scene, prepared));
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

        var load = !engine.IsHeadless && preparedBuilders.TryGetValue(name, out var prepare)
            ? new PendingLoad(name, prepare())
            : new PendingLoad(name, Task.FromResult(AllAtOnce(builders[name])));
        pendingLoads.Enqueue(load);
        return load.Done.Task;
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
            // Loads open in the order they were asked for: one still preparing, or composing, holds back those after it.
            var load = pendingLoads.Peek();
            if (!load.Builder.IsCompleted)
            {
                return;
            }

            try
            {
                if (!Advance(load))
                {
                    return;
                }

                pendingLoads.Dequeue();
                load.Done.SetResult(load.Scene!);
            }
            catch (Exception ex)
            {
                pendingLoads.Dequeue();
                Abandon(load);
                load.Done.SetException(ex);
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

    private static void RunAll(IReadOnlyList<Action> steps)
    {
        foreach (var step in steps)
        {
            step();
        }
    }

    // A scene built in one go, when it opens: its steps are the build.
    private static Func<Scene, IReadOnlyList<Action>> AllAtOnce(Action<Scene> builder) => scene => [() => builder(scene)];

    private Scene Load(string name, Action<Scene> builder)
    {
        var load = new PendingLoad(name, Task.FromResult(AllAtOnce(builder)));
        try
        {
            Advance(load);
            return load.Scene!;
        }
        catch
        {
            Abandon(load);
            throw;
        }
    }

    // Runs the load's next composition step, and opens the scene with its last one; true once the scene is open. A
    // scene of one step replaces the open scenes before it is composed, as it always has; one of several steps is
    // composed beside them, one step a frame, and replaces them when its last step has run.
    private bool Advance(PendingLoad load)
    {
        if (load.Scene is null)
        {
            load.Scene = new Scene(load.Name);
            load.Steps = load.Builder.GetAwaiter().GetResult()(load.Scene);
            if (load.Steps.Count <= 1)
            {
                CloseOpenScenes();
                loaded.Add(load.Scene);
                active = load.Scene;
                using (engine.Lifecycle.SuspendAwake())
                {
                    RunAll(load.Steps);
                }

                return Open(load);
            }
        }

        // Objects made in a step are roots of the scene being composed, not of the open one, and their Awakes wait
        // with the load for the opening (between the steps, the open scenes' own Awakes run as usual).
        var open = active;
        active = load.Scene;
        try
        {
            using (engine.Lifecycle.SuspendAwake())
            {
                try
                {
                    load.Steps![load.NextStep++]();
                }
                finally
                {
                    load.HeldAwake.AddRange(engine.Lifecycle.DetachHeldAwake());
                }
            }
        }
        finally
        {
            active = open;
        }

        if (load.NextStep < load.Steps.Count)
        {
            StepComposed?.Invoke(load.Scene);
            return false;
        }

        CloseOpenScenes();
        loaded.Add(load.Scene);
        active = load.Scene;
        using (engine.Lifecycle.SuspendAwake())
        {
            engine.Lifecycle.HoldBack(load.HeldAwake);
            load.HeldAwake.Clear();
        }

        return Open(load);
    }

    private void CloseOpenScenes()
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
    }

    private bool Open(PendingLoad load)
    {
        load.Scene!.IsLoaded = true;
        engine.Log.Info($"Scene '{load.Name}' loaded.");
        return true;
    }

    // A load that failed: a scene still composing beside the open ones goes with the Awakes it held back (a scene that
    // had replaced the open ones stays, as far as it was built).
    private void Abandon(PendingLoad load)
    {
        if (load.Scene is { } scene && !loaded.Contains(scene))
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                engine.Lifecycle.DestroyNow(root);
            }
        }

        load.HeldAwake.Clear();
    }

    private sealed class PendingLoad(string name, Task<Func<Scene, IReadOnlyList<Action>>> builder)
    {
        public string Name { get; } = name;

        public Task<Func<Scene, IReadOnlyList<Action>>> Builder { get; } = builder;

        public TaskCompletionSource<Scene> Done { get; } = new();

        public Scene? Scene { get; set; }

        public IReadOnlyList<Action>? Steps { get; set; }

        public int NextStep { get; set; }

        /// <summary>The components made by the steps so far, in order, whose Awakes wait for the opening.</summary>
        public List<Component> HeldAwake { get; } = [];
    }
}
