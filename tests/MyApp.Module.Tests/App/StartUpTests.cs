/*
 * Drives the module's start-up in a headless engine and checks what the host, the log and the
 * managers show afterwards. The scene tests set HostInterop first, start or register the scenes,
 * then step frames until a host call or a manager appears, because scenes open over frames and not
 * inside the call. Other tests add single components to check registration, screen orientation and
 * the parsing of toast texts. Tests that judge log output about toasts take their driver from
 * LoggingDriver, so that a silent log means something.
 */
using MyApp.App;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.App;

public sealed class StartUpTests
{
    [Fact]
    public void Without_content_the_demo_start_reports_10002_keeps_the_loading_panel_and_the_host_still_hears_the_scene_loaded()
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        // The fresh GUID makes a folder name that does not exist, so the start finds no content.
        var settings = new ModuleSettings { ContentFolder = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid()) };
        ModuleScenes.Start(driver.Engine, settings);

        // sendInfo is the call to wait for: it shows that the scene load is still announced after
        // the failed start.
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 10);

        // Assert.Single returns the one matching call, so this checks both that the error was sent
        // once and its exact arguments.
        Assert.Equal(["606", "10002", "Error while initializing presistant managers!"], Assert.Single(host.CallsTo("sendError")));
        Assert.Equal(["GameSceneLoaded", "Done"], Assert.Single(host.CallsTo("sendInfo")));
        Assert.Equal(ModuleScenes.GameSceneName, driver.Engine.Scenes.ActiveScene.Name);
        var ui = AppFlowManager.Singleton!.uiManager!;
        Assert.True(ui.mainLoadingPanel!.ActiveSelf);
        Assert.True(ui.AvatarButtonIsLoading);
    }

    [Fact]
    public void A_boot_scene_that_fails_to_build_leaves_its_failure_in_the_log()
    {
        using var driver = new FrameDriver();
        driver.Engine.HostInterop = new RecordingHost();
        ModuleScenes.Register(driver.Engine, new ModuleSettings { ContentFolder = Path.GetTempPath() });
        // Registered after ModuleScenes.Register under the same name, so this throwing builder
        // takes the place of the real boot scene. In the other order the real one would win.
        driver.Engine.Scenes.Register(ModuleScenes.BootSceneName, _ => throw new InvalidOperationException("the boot scene broke"));

        ModuleScenes.OpenBootScene(driver.Engine);
        // The exception must not escape from opening the scene or from stepping; either would fail
        // the test before the log is read.
        driver.Step(2);

        Assert.Contains(driver.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("the boot scene broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_sent_before_the_game_scene_opened_is_dropped_with_a_note_to_wait_for_GameSceneLoaded()
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = Path.GetTempPath() });
        // Sent before any frame has been stepped, so the game scene has not opened and nothing can
        // receive it yet.
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "maybe");

        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 10);

        var note = Assert.Single(driver.LogMessages, m => m.Contains("ReceiveTheme dropped", StringComparison.Ordinal));
        Assert.Contains("wait for the module's sendInfo \"GameSceneLoaded\"", note, StringComparison.Ordinal);
        // Error 10032 is what the bad theme text causes once it is delivered. Its absence shows
        // that the early message was dropped, not kept and replayed after the load.
        Assert.DoesNotContain(host.CallsTo("sendError"), call => call.Contains("10032"));

        // Once the scene has loaded, the same message reaches the bridge (and its bad theme text is reported).
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "maybe");
        driver.StepUntil(() => host.CallsTo("sendError").Any(call => call.Contains("10032")), maxFrames: 10);
        // Still a single note, so the second send was delivered and not dropped again.
        Assert.Single(driver.LogMessages, m => m.Contains("ReceiveTheme dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_scene_reload_request_replaces_every_manager_and_keeps_the_scene_manager()
    {
        using var driver = new FrameDriver();
        driver.Engine.HostInterop = new RecordingHost();
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = Path.GetTempPath() });
        // The managers appear some frames after Start, so the references below can be taken only
        // once the flow manager is registered.
        driver.StepUntil(() => AppFlowManager.Singleton is not null, maxFrames: 10);
        var firstFlow = AppFlowManager.Singleton!;
        var firstErrors = ErrorHandler.Singleton!;
        var sceneManager = AppSceneManager.Singleton!;

        // The host's reload request carries a text that the bridge ignores.
        driver.Engine.HostMessages.Send("NativeBridge", "RequestGameSceneReload", "ignored");
        // Waits for both halves of the reload. Checking only for a non-null Singleton would be
        // true at once, with the old manager still registered.
        driver.StepUntil(() => firstFlow.IsDestroyed && AppFlowManager.Singleton is not null, maxFrames: 10);

        Assert.True(firstFlow.IsDestroyed);
        Assert.True(firstErrors.IsDestroyed);
        Assert.NotNull(AppFlowManager.Singleton);
        Assert.NotSame(firstFlow, AppFlowManager.Singleton);
        Assert.NotSame(firstErrors, ErrorHandler.Singleton);
        // The scene manager carries out the reload, so it has to outlive the scene it replaces.
        Assert.Same(sceneManager, AppSceneManager.Singleton);
        Assert.False(sceneManager.IsDestroyed);
    }

    [Fact]
    public void A_second_manager_removes_only_itself()
    {
        using var driver = new FrameDriver();
        var first = new SceneObject("first").AddComponent<ErrorHandler>();
        var holder = new SceneObject("second");
        var second = holder.AddComponent<ErrorHandler>();
        // The surplus component is checked only after a frame, when its destruction has taken
        // effect.
        driver.Step();

        Assert.Same(first, ErrorHandler.Singleton);
        Assert.True(second.IsDestroyed);
        // Only the component goes; its scene object stays, along with anything else it might hold.
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_registered_manager_clears_the_registration()
    {
        using var driver = new FrameDriver();
        var first = new SceneObject("first").AddComponent<ErrorHandler>();
        // Destroys the whole scene object, which takes the manager component with it.
        EngineObject.Destroy(first.SceneObject);
        driver.Step();
        Assert.Null(ErrorHandler.Singleton);

        var next = new SceneObject("next").AddComponent<ErrorHandler>();
        // No frame is stepped here: a manager registers as soon as it is added to an active
        // object.
        Assert.Same(next, ErrorHandler.Singleton);
    }

    [Fact]
    public void The_starter_does_nothing_without_a_scene_manager()
    {
        using var driver = new FrameDriver();
        // Register only makes the scenes known. Unlike Start it opens none, so no scene manager
        // exists when the starter runs.
        ModuleScenes.Register(driver.Engine, new ModuleSettings());
        new SceneObject("AppInitializator").AddComponent<AppInitializator>();
        var before = driver.Engine.Scenes.ActiveScene;
        driver.Step(5);

        Assert.Same(before, driver.Engine.Scenes.ActiveScene);
        Assert.Null(AppFlowManager.Singleton);
    }

    [Fact]
    public void The_module_follows_the_device_between_the_portrait_orientations_only()
    {
        using var driver = new FrameDriver();
        // Adding the component is enough to set the screen flags, as no frame is stepped before
        // they are read.
        new SceneObject("flow").AddComponent<AppFlowManager>();

        Assert.True(driver.Engine.Screen.AutorotateToPortrait);
        Assert.True(driver.Engine.Screen.AutorotateToPortraitUpsideDown);
        Assert.False(driver.Engine.Screen.AutorotateToLandscapeLeft);
        Assert.False(driver.Engine.Screen.AutorotateToLandscapeRight);
        Assert.Equal(ScreenOrientation.AutoRotation, driver.Engine.Screen.Orientation);
        Assert.True(driver.Engine.Screen.PortraitOnly);
    }

    [Fact]
    public void Toast_texts_missing_from_the_json_stay_absent_without_an_error()
    {
        using var driver = LoggingDriver();
        // One key matches, one differs only in case and one is unknown. Names are matched by exact
        // case, so the lower-case key leaves its field null, and the unknown key is passed over.
        var toasts = AppFlowManager.LoadToastStringDataFromJson(new TextAsset("toasts", """
            { "AVATAR_SAVE_SUCCESS_TOAST_TITLE": "Saved", "avatar_save_fail_toast_title": "wrong case", "EXTRA": "ignored" }
            """));

        Assert.Equal("Saved", toasts.AVATAR_SAVE_SUCCESS_TOAST_TITLE);
        Assert.Null(toasts.AVATAR_SAVE_FAIL_TOAST_TITLE);
        Assert.Null(toasts.PURCHASE_SUCCESS_TOAST_TITLE);
        Assert.DoesNotContain(driver.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The rows include a cut-off object, plain text, a number where a text belongs, and valid JSON
    /// whose root is null or an array. Each must give the default container, not a half-filled one.
    /// </summary>
    [Theory]
    [InlineData("{ \"AVATAR_SAVE_SUCCESS_TOAST_TITLE\": ")]
    [InlineData("not json")]
    [InlineData("{ \"AVATAR_SAVE_SUCCESS_TOAST_TITLE\": 5 }")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("")]
    public void Broken_toast_json_logs_the_parser_message_and_leaves_every_text_absent(string json)
    {
        using var driver = LoggingDriver();
        var toasts = AppFlowManager.LoadToastStringDataFromJson(new TextAsset("toasts", json));

        Assert.Equal(default, toasts);
        // Only the prefix is compared, since the rest is the parser's own wording and differs from
        // row to row.
        Assert.Contains(driver.LogLines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[TOAST] Failed to parse JSON: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_toast_asset_gives_absent_texts_without_a_log_line()
    {
        using var driver = LoggingDriver();
        Assert.Equal(default, AppFlowManager.LoadToastStringDataFromJson(null));
        // Logging is switched on, so an empty log shows that a null asset counts as normal and not
        // as a failure.
        Assert.Empty(driver.LogLines);
    }

    [Fact]
    public void The_shipped_toast_texts_fill_all_fifteen_members()
    {
        // Read from the test's output folder, so the JSON has to be copied there by the build.
        var asset = TextAsset.Load(Path.Combine(AppContext.BaseDirectory, "assets", "toast_texts.json"));
        using var driver = new FrameDriver();
        var toasts = AppFlowManager.LoadToastStringDataFromJson(asset);

        var fields = typeof(ToastStringContainer).GetFields();
        // The count guards the loop below, which would pass over an empty list if the texts
        // stopped being public fields. A new toast text needs this number and the JSON changed
        // together.
        Assert.Equal(15, fields.Length);
        Assert.All(fields, f => Assert.False(string.IsNullOrWhiteSpace((string?)f.GetValue(toasts)), f.Name));
    }

    /// <summary>
    /// Returns a driver whose engine has a logger with output enabled; the caller disposes it. The
    /// logger's object is inactive while the flags are set, so the component wakes with its final
    /// settings.
    /// </summary>
    private static FrameDriver LoggingDriver()
    {
        var driver = new FrameDriver();
        var logger = new SceneObject("logger");
        logger.SetActive(false);
        var component = logger.AddComponent<MyDebugLogger>();
        component.DisableLogsOutsideOfEditor = false;
        component.useLogging = true;
        logger.SetActive(true);
        return driver;
    }
}
