/*
 * Covers loading scenes in two phases: a preparation that returns data, then a composition on the
 * main thread that receives it. With WindowlessBackend, which reports a window, preparation runs
 * on a worker while Engine.Step keeps producing frames, and a scene registered in steps composes
 * one step a frame. With FrameDriver, which is headless, the whole load happens inside one frame
 * on the calling thread. Loads finish only through stepping, so the windowed tests alternate short
 * sleeps with Step until the task completes.
 */
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Testing;
using MyApp.Platform.Threading;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Tests;

/// <summary>Scenes whose content is prepared on a worker thread before the main thread composes them.</summary>
public sealed class ScenePreparationTests
{
    [Fact]
    public void With_a_window_the_frames_go_on_while_the_scene_prepares_and_it_opens_in_the_first_frame_after()
    {
        using var engine = new Engine(new WindowlessBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        // Holds the worker inside the preparation, so the five frames below surely run while it is
        // unfinished.
        using var gate = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var preparedOn = 0;
        var built = (string?)null;
        engine.Scenes.Register(
            "Game",
            () =>
            {
                preparedOn = Environment.CurrentManagedThreadId;
                // The limit lets the worker end even if a failed assertion keeps the gate from
                // being set.
                gate.Wait(TimeSpan.FromSeconds(30));
                return "decoded";
            },
            (_, prepared) => built = prepared);

        var load = engine.Scenes.LoadSceneAsync("Game");
        for (var i = 0; i < 5; i++)
        {
            engine.Step();
        }

        Assert.False(load.IsCompleted);
        Assert.Null(built);
        // All five frames were counted, so no Step waited for the held worker.
        Assert.Equal(5, engine.Time.FrameCount);

        gate.Set();
        // Completion needs the worker to finish and then a frame to compose the scene, hence both
        // the sleep and the Step. The bound makes a stuck load fail the assertion instead of
        // hanging.
        for (var i = 0; i < 1000 && !load.IsCompleted; i++)
        {
            Thread.Sleep(1);
            engine.Step();
        }

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal("decoded", built);
        Assert.NotEqual(mainThread, preparedOn);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void With_a_window_the_scene_opens_only_once_the_code_it_names_is_compiled()
    {
        using var engine = new Engine(new WindowlessBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        var code = typeof(System.Xml.XmlDocument).Assembly;
        // The last argument names the assembly whose code must be compiled before the scene may
        // open. The preparation itself returns at once, so the compiling is what the load waits
        // for.
        engine.Scenes.Register("Game", () => "decoded", (_, _) => { }, code);

        var load = engine.Scenes.LoadSceneAsync("Game");
        for (var i = 0; i < 20000 && !load.IsCompleted; i++)
        {
            Thread.Sleep(1);
            engine.Step();
        }

        Assert.True(load.IsCompletedSuccessfully);
        // Asking for the same assembly again gives a task that is already complete, which shows
        // the warm-up had ended before the scene opened.
        Assert.True(CodeWarmup.Start(code).IsCompletedSuccessfully);
    }

    [Fact]
    public void A_headless_engine_prepares_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var driver = new FrameDriver();
        var built = (string?)null;
        var preparedOn = 0;
        driver.Engine.Scenes.Register(
            "Game",
            () =>
            {
                preparedOn = Environment.CurrentManagedThreadId;
                return "decoded";
            },
            (_, prepared) => built = prepared);

        var load = driver.Engine.Scenes.LoadSceneAsync("Game");
        // Gives a worker, if one had been started, time to run the preparation. The recorded
        // thread id staying 0 shows that it has not run before the frame.
        Thread.Sleep(20);
        Assert.Equal(0, preparedOn);
        // This one frame both prepares and composes, so the load is complete right after it.
        driver.Step();

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal("decoded", built);
        Assert.Equal(Environment.CurrentManagedThreadId, preparedOn);
    }

    [Fact]
    public void Loading_now_prepares_on_the_calling_thread_and_every_load_prepares_afresh()
    {
        using var driver = new FrameDriver();
        var threads = new List<int>();
        var seen = new List<object>();
        driver.Engine.Scenes.Register(
            "Game",
            () =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                return new object();
            },
            (_, prepared) => seen.Add(prepared));

        // Needs no Step: both phases are over when the call returns, so the first recorded thread
        // is the caller's.
        driver.Engine.Scenes.LoadSceneNow("Game");
        var again = driver.Engine.Scenes.LoadSceneAsync("Game");
        driver.Step();

        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(Environment.CurrentManagedThreadId, threads[0]);
        Assert.Equal(2, seen.Count);
        // Two different objects mean the second load ran the preparation again and did not reuse
        // the first result.
        Assert.NotSame(seen[0], seen[1]);
    }

    [Fact]
    public void A_load_asked_after_a_preparing_one_waits_its_turn()
    {
        using var engine = new Engine(new WindowlessBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        using var gate = new ManualResetEventSlim();
        var order = new List<string>();
        engine.Scenes.Register(
            "Slow",
            () =>
            {
                gate.Wait(TimeSpan.FromSeconds(30));
                return 0;
            },
            (_, _) => order.Add("Slow"));
        // Has no preparation, so nothing but its place behind the slow load keeps it from opening
        // in the first frame.
        engine.Scenes.Register("Plain", _ => order.Add("Plain"));

        var slow = engine.Scenes.LoadSceneAsync("Slow");
        var plain = engine.Scenes.LoadSceneAsync("Plain");
        engine.Step();
        // Empty although the plain scene was ready: a load does not overtake one asked for
        // earlier.
        Assert.Empty(order);

        gate.Set();
        for (var i = 0; i < 1000 && !plain.IsCompleted; i++)
        {
            Thread.Sleep(1);
            engine.Step();
        }

        Assert.Equal(["Slow", "Plain"], order);
        Assert.True(slow.IsCompletedSuccessfully);
        // Both loads ran in order, so the later one is the scene left open.
        Assert.Equal("Plain", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_failed_preparation_fails_the_load_and_the_frames_go_on()
    {
        using var driver = new FrameDriver();
        // The type argument is written out because a lambda that only throws gives the compiler
        // nothing to infer it from.
        driver.Engine.Scenes.Register<int>("Game", () => throw new InvalidDataException("broken model"), (_, _) => { });

        var load = driver.Engine.Scenes.LoadSceneAsync("Game");
        driver.Step(2);

        Assert.True(load.IsFaulted);
        // A task wraps its failure in an AggregateException; GetBaseException reaches the one
        // thrown by the preparation.
        Assert.IsType<InvalidDataException>(load.Exception!.GetBaseException());
        Assert.Equal(2, driver.Engine.Time.FrameCount);
    }

    [Fact]
    public void With_a_window_a_scene_in_steps_composes_one_step_a_frame_beside_the_open_scene_and_wakes_only_when_it_opens()
    {
        using var engine = new Engine(new WindowlessBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        engine.Scenes.Register("Boot", _ => new SceneObject("boot-only"));
        var awake = new List<string>();
        var stepFrames = new List<int>();
        engine.Scenes.RegisterInSteps(
            "Game",
            () => "decoded",
            (_, _) => [.. Enumerable.Range(0, 3).Select(i => (Action)(() =>
            {
                stepFrames.Add(engine.Time.FrameCount);
                // The callback is attached after AddComponent, which works only because waking is
                // held back while the scene is composed. In an open scene the component wakes
                // inside AddComponent, before a callback could be set.
                new SceneObject($"part{i}").AddComponent<SceneTests.AwakeCounter>().OnAwake = () => awake.Add($"part{i}");
            }))]);
        engine.Scenes.LoadSceneNow("Boot");

        var load = engine.Scenes.LoadSceneAsync("Game");
        // Stops as soon as two of the three steps have run, leaving the last one for the single
        // Step further down.
        for (var i = 0; i < 1000 && stepFrames.Count < 2; i++)
        {
            Thread.Sleep(1);
            engine.Step();
        }

        // Two steps done: their objects are nowhere to be found, nothing woke, the boot scene is still open.
        Assert.False(load.IsCompleted);
        Assert.Empty(awake);
        Assert.Null(SceneObject.Find("part0"));
        Assert.NotNull(SceneObject.Find("boot-only"));
        Assert.Equal("Boot", engine.Scenes.ActiveScene.Name);

        // Between the steps the open scene's own components wake as usual.
        Assert.True(new SceneObject("boot-late").AddComponent<SceneTests.AwakeCounter>().Awoken);

        // Runs the third step and opens the scene in the same frame; no extra frame is needed
        // after the last step.
        engine.Step();
        Assert.True(load.IsCompletedSuccessfully);
        // Consecutive frame numbers, such as 7, 8 and 9, prove one step a frame without a gap.
        Assert.Equal([stepFrames[0], stepFrames[0] + 1, stepFrames[0] + 2], stepFrames);
        Assert.Equal(["part0", "part1", "part2"], awake);
        Assert.Null(SceneObject.Find("boot-only"));
        Assert.NotNull(SceneObject.Find("part1"));
        Assert.Same(load.Result, engine.Scenes.ActiveScene);
        // Objects composed before the scene opened must belong to it, not to the boot scene that
        // was active while they were made.
        Assert.All(load.Result.RootObjects, root => Assert.Same(load.Result, root.Scene));
    }

    [Fact]
    public void A_step_that_fails_fails_the_load_drops_what_it_composed_and_keeps_the_open_scene()
    {
        using var engine = new Engine(new WindowlessBackend(), new FixedStepClock(), new EngineLog { WriteToConsole = false });
        engine.Scenes.Register("Boot", _ => new SceneObject("boot-only").AddComponent<SceneTests.AwakeCounter>());
        var woke = false;
        // The first step leaves an object behind and the second throws, so there is a half
        // composed scene to discard.
        engine.Scenes.RegisterInSteps<int>(
            "Game",
            () => 0,
            (_, _) =>
            [
                () => new SceneObject("half").AddComponent<SceneTests.AwakeCounter>().OnAwake = () => woke = true,
                () => throw new InvalidDataException("broken section"),
                () => new SceneObject("never"),
            ]);
        engine.Scenes.LoadSceneNow("Boot");

        var load = engine.Scenes.LoadSceneAsync("Game");
        // A faulted task also counts as completed, so the loop ends on the failure.
        for (var i = 0; i < 1000 && !load.IsCompleted; i++)
        {
            Thread.Sleep(1);
            engine.Step();
        }

        Assert.IsType<InvalidDataException>(load.Exception!.GetBaseException());
        Assert.False(woke);
        // The object from the step that succeeded is gone as well, while the boot scene's object
        // can still be found.
        Assert.Null(SceneObject.Find("half"));
        Assert.NotNull(SceneObject.Find("boot-only"));
        Assert.Equal("Boot", engine.Scenes.ActiveScene.Name);

        // Awake is no longer held back once the failed load is gone.
        Assert.True(new SceneObject("later").AddComponent<SceneTests.AwakeCounter>().Awoken);
    }

    [Fact]
    public void Headless_a_scene_in_steps_is_composed_and_opened_in_one_frame()
    {
        using var driver = new FrameDriver();
        var steps = 0;
        // The same kind of registration as with a window, but all three steps must run within one
        // Step.
        driver.Engine.Scenes.RegisterInSteps("Game", () => 1, (_, _) => [() => steps++, () => steps++, () => steps++]);

        var load = driver.Engine.Scenes.LoadSceneAsync("Game");
        driver.Step();

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(3, steps);
    }

    // A window without GL: frames are not headless, and drawing does nothing.
    private sealed class WindowlessBackend : IPlatformBackend
    {
        /// <summary>
        /// Answering false is what makes the engine prepare on a worker and spread steps over
        /// frames; with true these tests would follow the headless path.
        /// </summary>
        public bool IsHeadless => false;

        public int ScreenWidth => 540;

        public int ScreenHeight => 960;

        public bool ShouldClose => false;

        public void Initialize(Engine engine)
        {
        }

        public void PollInput(PointerInput input)
        {
        }

        public void Render(Engine engine)
        {
        }

        public bool SaveScreenshot(string path) => false;

        public void Dispose()
        {
        }
    }
}
