/*
 * Checks that data folder, 2D drawing state, services and scene objects live and die with their
 * engine. Each FrameDriver brings up an engine that becomes current on the thread creating it, and
 * disposing the driver tears that engine down. The tests change some state under one engine, then
 * look at it after disposal, under a second engine, or from another thread. DestroyProbe and
 * DisposableService record what the teardown did to them.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.Threading;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests;

/// <summary>State belongs to an engine: a later engine on the same thread inherits nothing from an earlier one.</summary>
public sealed class EngineStateTests
{
    [Fact]
    public void A_second_engine_on_the_same_thread_starts_from_the_default_data_folder()
    {
        // The folder is only named and not created, so the setter has to accept a path that does
        // not exist yet. The Guid keeps it different from the default.
        var folder = Path.Combine(Path.GetTempPath(), "engine-state-" + Guid.NewGuid().ToString("N"));
        string seen;
        using (new FrameDriver())
        {
            Application.DataPath = folder;
            seen = Application.DataPath;
        }

        // Read between the two engines: the getter works with no engine and falls back to the
        // default, while the setter throws in that state, as the next test shows.
        var withoutAnEngine = Application.DataPath;
        using var second = new FrameDriver();

        Assert.Equal(folder, seen);
        Assert.Equal(Application.DefaultDataPath, withoutAnEngine);
        Assert.Equal(Application.DefaultDataPath, Application.DataPath);
    }

    [Fact]
    public void Setting_the_data_folder_needs_an_engine_and_a_folder()
    {
        Assert.Throws<InvalidOperationException>(() => Application.DataPath = "/tmp/nowhere");
        using var driver = new FrameDriver();
        Assert.Throws<ArgumentException>(() => Application.DataPath = " ");
    }

    [Fact]
    public void Engines_side_by_side_on_two_threads_keep_their_own_data_folders()
    {
        using var driver = new FrameDriver();
        Application.DataPath = "/tmp/first-engine";
        string? other = null;
        var thread = new Thread(() =>
        {
            using var second = new FrameDriver();
            Application.DataPath = "/tmp/second-engine";
            // Stored for the test thread to check after Join, since an assertion failing on this
            // thread would be an unhandled exception and not a test failure.
            other = Application.DataPath;
        });
        thread.Start();
        thread.Join();

        Assert.Equal("/tmp/second-engine", other);
        Assert.Equal("/tmp/first-engine", Application.DataPath);
    }

    [Fact]
    public void The_2D_drawing_state_ends_with_its_engine()
    {
        using (new FrameDriver())
        {
            // The clip is left pushed and the flag left changed when the engine ends, so whatever
            // outlived it would show up under the second one.
            Draw2D.PushClip(new Rect(0, 0, 10, 10));
            Draw2D.SnapToPixels = false;
            Assert.NotNull(Draw2D.CurrentClip);
        }

        using var second = new FrameDriver();

        Assert.Null(Draw2D.CurrentClip);
        Assert.True(Draw2D.SnapToPixels);
    }

    [Fact]
    public void The_engine_services_are_dropped_and_disposed_with_the_engine()
    {
        var service = new DisposableService();
        using (var first = new FrameDriver())
        {
            first.Engine.Services.Set(service);
        }

        using var second = new FrameDriver();

        Assert.True(service.Disposed);
        Assert.Null(second.Engine.Services.Find<DisposableService>());
    }

    [Fact]
    public void Engines_disposed_out_of_order_tear_down_their_own_objects_and_leave_the_later_one_current()
    {
        var firstService = new DisposableService();
        var secondService = new DisposableService();
        var first = new FrameDriver();
        first.Engine.Services.Set(firstService);
        // An object belongs to the engine that is current when it is created, so the order of
        // these lines decides which probe goes with which engine.
        var firstProbe = new SceneObject("first").AddComponent<DestroyProbe>();
        var second = new FrameDriver();
        second.Engine.Services.Set(secondService);
        var secondProbe = new SceneObject("second").AddComponent<DestroyProbe>();

        // The older engine goes first while the newer one is current. During its teardown
        // Engine.Current must switch to the first engine, so that OnDestroy sees its own, and then
        // return to the second together with its synchronization context.
        first.Dispose();

        Assert.True(firstService.Disposed);
        Assert.Same(first.Engine, firstProbe.DestroyedUnder);
        Assert.False(secondService.Disposed);
        Assert.Null(secondProbe.DestroyedUnder);
        Assert.Same(second.Engine, Engine.Current);
        Assert.Same(second.Engine.Context, SynchronizationContext.Current);

        second.Dispose();

        Assert.True(secondService.Disposed);
        Assert.Same(second.Engine, secondProbe.DestroyedUnder);
        // With both engines gone nothing is current; the thread must not fall back to the first,
        // already disposed engine.
        Assert.Null(Engine.CurrentOrNull);
        using var third = new FrameDriver();
        Assert.Same(third.Engine, Engine.Current);
    }

    [Fact]
    public void An_engine_disposed_on_another_thread_keeps_its_objects_until_its_own_thread_disposes_it()
    {
        using var driver = new FrameDriver();
        var probe = new SceneObject("probe").AddComponent<DestroyProbe>();
        // Disposing from a foreign thread must neither destroy the objects nor count as the
        // disposal, or the later call on the owning thread would have nothing left to do. The
        // using declaration disposes the driver once more at the end, so repeated calls have to be
        // harmless.
        var thread = new Thread(driver.Dispose);
        thread.Start();
        thread.Join();

        Assert.Null(probe.DestroyedUnder);
        Assert.Same(driver.Engine, Engine.Current);

        driver.Dispose();

        Assert.Same(driver.Engine, probe.DestroyedUnder);
    }

    private sealed class DestroyProbe : Component
    {
        /// <summary>
        /// Stays null until OnDestroy runs, so null also means that the component has not been
        /// destroyed.
        /// </summary>
        public Engine? DestroyedUnder { get; private set; }

        protected override void OnDestroy() => DestroyedUnder = Engine.Current;
    }

    private sealed class DisposableService : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
