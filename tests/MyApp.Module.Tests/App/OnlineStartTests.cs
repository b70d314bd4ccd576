/*
 * Checks how the online start waits for initialisation data, retries, reports to the host and ends
 * when its scene is reloaded. Some tests build only the managers they need, while others boot the
 * module's scenes and speak to them through host messages. In both cases the test steps frames
 * itself and then reads the calls a recording host has collected. A booted scene first sends
 * GameSceneLoaded, and the tests wait for that before they send initialisation data.
 */
using MyApp.App;
using MyApp.Data;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Scenes;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Scenes;
using MyApp.State;

namespace MyApp.Module.Tests.App;

public sealed class OnlineStartTests
{
    [Fact]
    public void Initialisation_data_processed_before_the_wait_lets_the_wait_finish_at_once()
    {
        using var driver = new FrameDriver();
        var appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        var necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
        appData.necessaryDataManager = necessary;

        necessary.ReceiveNativeInitDataJson("""{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Mock"}""");
        var wait = appData.WaitForNativeInitDataAsync();

        // No frame has been stepped since the call, so the wait must have finished synchronously
        // on data that was already there.
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(necessary.IsNativeInitDataRecived());
    }

    [Fact]
    public void Without_initialisation_data_the_wait_has_no_time_limit()
    {
        using var driver = new FrameDriver();
        var appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        appData.necessaryDataManager = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();

        var wait = appData.WaitForNativeInitDataAsync();
        // This is 3600 frames, a minute of engine time at sixty frames a second, far beyond the
        // pauses and the token limit used elsewhere.
        driver.Step(60 * 60);

        Assert.False(wait.IsCompleted);
    }

    [Fact]
    public void In_mock_the_online_start_succeeds_one_frame_after_the_rebuild_without_asking_for_a_token()
    {
        var content = GeneratedContent.Path;
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = content });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);

        // The handler overwrites the number on each update, so it ends as the frame of the last
        // one; -1 means none was seen.
        var lastUndoUpdateFrame = -1;
        RuntimeStateRecorder.Singleton!.OnStateRecorderUpdated += (_, _) => lastUndoUpdateFrame = driver.Engine.Time.FrameCount;

        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","topIndentData":0.05,"environmentData":"mock"}""");
        var successFrame = -1;
        driver.StepUntilWithIo(
            () =>
            {
                // The scene's own GameSceneLoaded is the first info, so the second one marks the
                // success. The check on -1 keeps the first frame in which it was seen.
                if (successFrame < 0 && host.CallsTo("sendInfo").Count() >= 2)
                {
                    successFrame = driver.Engine.Time.FrameCount;
                }

                return successFrame >= 0;
            },
            TimeSpan.FromSeconds(20));

        Assert.Equal(["OnlineModeLoadSuccess", "Done"], host.CallsTo("sendInfo").Last());
        // If the last recorder update falls in frame 40, the success must be seen in frame 41,
        // neither in the same frame nor later.
        Assert.Equal(lastUndoUpdateFrame + 1, successFrame);
        Assert.Empty(host.CallsTo("requestToken"));
        Assert.True(AppFlowManager.Singleton!.OnlineModeInitialized);

        // A start requested when already online must not report success again: after ten more
        // frames the count is still two, the scene load and the first success.
        _ = AppFlowManager.Singleton.StartOnlineMode(1, 2f);
        driver.Step(10);
        Assert.Equal(2, host.CallsTo("sendInfo").Count());
    }

    [Fact]
    public void An_environment_that_is_not_one_fails_the_start_with_its_codes_in_order()
    {
        var content = GeneratedContent.Path;
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = content });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        // Errors sent while the scene was starting are left out by counting from here; the wait
        // below then needs four new ones.
        var before = host.CallsTo("sendError").Count();

        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Production"}""");
        driver.StepUntil(() => host.CallsTo("sendError").Count() >= before + 4, maxFrames: 60);

        var codes = host.CallsTo("sendError").Skip(before).Select(args => args[1]).ToArray();
        // The environment's own code comes first, then the failed attempt's 10001, then the pair
        // that closes a start without success.
        Assert.Equal(["10027", "10001", "10028", "19999"], codes);
        Assert.False(AppFlowManager.Singleton!.OnlineModeInitialized);
    }

    /// <summary>
    /// The first number is the total of attempts, not of extra tries: 1 gives a single 10001 and 3
    /// gives three. With 0 no attempt is made, yet the closing 10028 and 19999 are still sent.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "10028", "19999" })]
    [InlineData(1, new[] { "10001", "10028", "19999" })]
    [InlineData(3, new[] { "10001", "10001", "10001", "10028", "19999" })]
    public void Every_failed_attempt_reports_10001_and_the_last_one_ends_offline_after_the_pauses(int maxRetries, string[] expectedCodes)
    {
        // Without initialisation data every attempt fails at once, so only the pauses take engine time.
        using var scene = new DataScene();
        var flow = new SceneObject("AppFlowManager").AddComponent<AppFlowManager>();
        var start = scene.Driver.Engine.Time.Time;

        var started = flow.StartOnlineMode(maxRetries, 2f);
        scene.Driver.StepUntil(() => started.IsCompleted, maxFrames: 600);

        Assert.False(started.Result);
        Assert.Equal(expectedCodes, scene.Host.Errors.Select(e => e[1]));
        Assert.Equal(["19999", "19999", "Failed to load online mode in avatarModule"], scene.Host.Errors[^1]);
        // Pauses lie only between attempts, so three attempts have two pauses, 2 * 2.0 = 4
        // seconds, and one attempt has none. The Math.Max keeps zero attempts from giving -2.
        var pauses = Math.Max(0, maxRetries - 1) * 2.0;
        // The small lower margin absorbs rounding in the time sum, and the upper one allows three
        // frames at sixty a second. For three attempts the range is 3.9999 to 4.05 seconds.
        Assert.InRange(scene.Driver.Engine.Time.Time - start, pauses - 1e-4, pauses + (3.0 / 60));
        Assert.False(flow.OnlineModeInitialized);
    }

    [Fact]
    public void A_reload_request_while_an_attempt_waits_for_its_token_has_no_effect_and_one_after_the_failure_tries_again()
    {
        using var scene = new DataScene();
        var flow = new SceneObject("AppFlowManager").AddComponent<AppFlowManager>();
        scene.Bridge.ReceiveInitializationData("""{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Sample"}""");
        var first = flow.StartOnlineMode(1, 2f);
        scene.Driver.Step(2);
        Assert.Single(scene.Host.CallsTo("requestToken"));

        scene.Driver.Engine.HostMessages.Send("NativeBridge", "RequestReloadOnlineMode", "ignored");
        scene.Driver.Step(2);
        // Still one token request and no error: the message neither began a second attempt nor
        // broke off the one that is waiting.
        Assert.Single(scene.Host.CallsTo("requestToken"));
        Assert.Empty(scene.Host.Errors);

        // 360 frames are six seconds at sixty a second, enough for the five-second token limit to
        // pass and the single attempt to fail.
        scene.Driver.StepUntil(() => first.IsCompleted, maxFrames: 6 * 60);
        Assert.False(first.Result);
        Assert.Single(scene.Host.Errors, e => e[1] == "19999");

        scene.Driver.Engine.HostMessages.Send("NativeBridge", "RequestReloadOnlineMode", null);
        scene.Driver.Step(2);
        // The second token request proves that a new attempt is running, so the failure must have
        // released the flow for another start.
        Assert.Equal(2, scene.Host.CallsTo("requestToken").Count());
    }

    [Theory]
    [InlineData("Sample")]
    [InlineData("Mock")]
    public void An_attempt_cut_short_by_a_scene_reload_tells_the_host_nothing_and_the_fresh_scene_starts_on_its_own(string environment)
    {
        var content = GeneratedContent.Path;
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = content });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        var firstFlow = AppFlowManager.Singleton!;

        // In Sample the attempt waits for a token that never comes; in Mock it is loading its assets.
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", "{\"token\":\"abcdefgh\",\"environmentData\":\"" + environment + "\"}");
        // Only Sample asks for a token, so only there can the request show that the attempt is
        // under way. Waiting for it in Mock would use up the frame limit.
        if (environment == "Sample")
        {
            driver.StepUntil(() => host.CallsTo("requestToken").Any(), maxFrames: 20);
        }

        driver.Engine.HostMessages.Send("NativeBridge", "RequestGameSceneReload", null);
        var reloadTime = driver.Engine.Time.Time;
        // A generous wall limit: on a loaded machine seven seconds of frames with asset loading can take long.
        driver.StepUntilWithIo(() => driver.Engine.Time.Time - reloadTime > 7, TimeSpan.FromSeconds(90));

        Assert.True(firstFlow.IsDestroyed);
        // One load message for each of the two scenes and nothing else, so the interrupted attempt
        // did not report a success either.
        Assert.Equal(["GameSceneLoaded", "GameSceneLoaded"], host.CallsTo("sendInfo").Select(args => args[0]));
        // Only the codes of a failed attempt or a failed start are ruled out; other errors would
        // not fail this check.
        Assert.DoesNotContain(host.CallsTo("sendError"), args => args[1] is "10001" or "10028" or "19999");
        // The singleton is read again because the flow held in firstFlow is destroyed and the
        // fresh scene has its own.
        Assert.False(AppFlowManager.Singleton!.OnlineModeInitialized);

        // The fresh scene does not inherit the old initialisation data and stays offline until it
        // receives its own. Its success is then the third info, after the two scene loads.
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","environmentData":"Mock"}""");
        driver.StepUntilWithIo(() => host.CallsTo("sendInfo").Count() >= 3, TimeSpan.FromSeconds(20));
        Assert.Equal(["OnlineModeLoadSuccess", "Done"], host.CallsTo("sendInfo").Last());
        Assert.True(AppFlowManager.Singleton.OnlineModeInitialized);
    }

    [Fact]
    public void A_scene_reload_ends_the_old_online_start_at_once_and_its_token_wait_never_reaches_the_fresh_scene()
    {
        var content = GeneratedContent.Path;
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = content, EnableModuleLogging = true });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        var firstFlow = AppFlowManager.Singleton!;
        // Fetched while the flow is alive, so that its cancellation can later be used to tell when
        // the old scene has ended.
        var firstLifetime = firstFlow.DestroyCancellationToken;

        // The attempt waits for a token the host never sends.
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","environmentData":"Sample"}""");
        driver.StepUntil(() => host.CallsTo("requestToken").Any(), maxFrames: 20);
        driver.Engine.HostMessages.Send("NativeBridge", "RequestGameSceneReload", null);
        driver.StepUntilWithIo(() => firstLifetime.IsCancellationRequested, TimeSpan.FromSeconds(30));
        // Clearing the log at the moment of cancellation means the checks below see only messages
        // written after the old scene ended.
        driver.ClearLog();

        // Well past the old token wait's five-second limit.
        var reloadTime = driver.Engine.Time.Time;
        driver.StepUntilWithIo(() => driver.Engine.Time.Time - reloadTime > 7, TimeSpan.FromSeconds(90));

        Assert.True(firstFlow.IsDestroyed);
        Assert.NotSame(firstFlow, AppFlowManager.Singleton);
        Assert.DoesNotContain("Token request operation was canceled.", driver.LogMessages);
        Assert.DoesNotContain(driver.LogMessages, m => m.StartsWith("INTERNAL ERROR", StringComparison.Ordinal));
        // The fresh scene has had no initialisation data, so the single request is the old
        // scene's.
        Assert.Single(host.CallsTo("requestToken"));
        // No count is taken beforehand here: the whole run, from boot through reload, must send no
        // error.
        Assert.Empty(host.CallsTo("sendError"));
    }
}
