using MyApp.Platform.Backends;
using MyApp.Platform.Hosting;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Threading;
using MyApp.Platform.Timing;
using MyApp.Platform.Tweening;

namespace MyApp.Platform.Core;

/// <summary>
/// One game instance: the frame loop with its phases, the scenes, time, input, tweens, host messages and
/// the main-thread context. It runs on the thread that created it; that thread's static facades reach it.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? current;

    private readonly Engine? previous;
    private readonly SynchronizationContext? previousContext;
    private readonly List<IRenderLayer> renderLayers = [];
    private bool disposed;
    private bool quitRequested;

    public Engine(IPlatformBackend backend, IFrameClock? clock = null, EngineLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Log = log ?? new EngineLog();
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(MainThreadId, Log);
        Time = new EngineTime(clock ?? (backend.IsHeadless ? new FixedStepClock() : new SystemClock()));
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Scheduler = new FrameScheduler(this);
        Tweens = new TweenManager(this);
        HostMessages = new HostMessageQueue(this);
        Screen = new ScreenInfo(this);
        Services = new EngineServices();

        previous = current;
        previousContext = SynchronizationContext.Current;
        current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
        backend.Initialize(this);
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static Engine? CurrentOrNull => current;

    public IPlatformBackend Backend { get; }

    public EngineLog Log { get; }

    public int MainThreadId { get; }

    public MainThreadContext Context { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    public FrameScheduler Scheduler { get; }

    public TweenManager Tweens { get; }

    public HostMessageQueue HostMessages { get; }

    public PointerInput Input { get; } = new();

    public ScreenInfo Screen { get; }

    /// <summary>Per-engine singletons of engine subsystems (renderer, UI, content catalogue).</summary>
    public EngineServices Services { get; }

    /// <summary>The host application, when one is attached.</summary>
    public IHostInterop? HostInterop { get; set; }

    public bool IsHeadless => Backend.IsHeadless;

    public IReadOnlyList<IRenderLayer> RenderLayers => renderLayers;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => quitRequested = true;

    public bool IsQuitRequested => quitRequested || Backend.ShouldClose;

    public void AddRenderLayer(IRenderLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        renderLayers.Add(layer);
        renderLayers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderLayer(IRenderLayer layer) => renderLayers.Remove(layer);

    /// <summary>Runs one frame: input, scene loads, host messages, updates, continuations, late updates, tweens, render, end of frame, destruction.</summary>
    public void Step()
    {
        EnsureMainThread();
        Time.Advance();
        Backend.PollInput(Input);
        Scenes.ProcessPendingLoads();
        Context.Drain(FramePhase.HostMessages);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Scheduler.RunUpdatePhase();
        Lifecycle.RunLateUpdates();
        Tweens.Update();
        Backend.Render(this);
        Scheduler.RunEndOfFrame();
        Lifecycle.RunDeferredDestruction();
    }

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or the frame limit is reached.</summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while (!IsQuitRequested && (maxFrames is null || frames < maxFrames))
        {
            Step();
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Destroys the engine's objects and disposes its services and backend. An engine disposed while a later one
    /// runs on its thread is made current for its own teardown and the later one current again after it; an engine
    /// disposed on another thread than its own leaves its objects alone, since their teardown needs its thread.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            return;
        }

        disposed = true;
        var wasCurrent = ReferenceEquals(current, this);
        var outer = current;
        var outerContext = SynchronizationContext.Current;
        if (!wasCurrent)
        {
            current = this;
            SynchronizationContext.SetSynchronizationContext(Context);
        }

        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                Lifecycle.DestroyNow(root);
            }
        }

        foreach (var root in Scenes.EnumerateRoots().ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        Services.DisposeAll();
        Backend.Dispose();
        if (wasCurrent)
        {
            // Engines disposed out of order are skipped: the thread falls back to the newest one still running.
            var next = previous;
            var nextContext = previousContext;
            while (next is { disposed: true })
            {
                nextContext = next.previousContext;
                next = next.previous;
            }

            current = next;
            SynchronizationContext.SetSynchronizationContext(nextContext);
        }
        else
        {
            current = outer;
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    private void EnsureMainThread()
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
        {
            throw new InvalidOperationException("The frame loop must run on the thread that created the engine.");
        }
    }
}
