/*
 * Puts the online start through two disturbances: an attempt that throws, and a scene reload
 * during the token wait. The first test builds one flow over a storage scene, breaks it, mends it
 * and asks again, so the same object is seen failing and then succeeding. The second boots the
 * module's scenes and compares the host's error count before and after the reload.
 */
using MyApp.App;
using MyApp.Module.Tests.Scenes;
using MyApp.Module.Tests.State.Storage;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.App;

public sealed class OnlineStartMendTests
{
    [Fact]
    public void An_attempt_that_throws_reports_19999_clears_the_running_start_and_a_later_reload_request_goes_online()
    {
        // Without its local data source the state load of a Mock start reports 10004 and throws.
        using var scene = new StorageScene(liveAvatar: true, beforeWake: storage => storage.localDataMocker = null);
        // Both lists are supplied so that the missing state source stays the only fault; putting
        // it back is enough for the later start to succeed.
        var mock = Path.Combine(AppContext.BaseDirectory, "assets", "mock");
        scene.Data.Mocker.localMetadataJson = TextAsset.Load(Path.Combine(mock, "assets_metadata.json"));
        scene.Data.Mocker.localPurchasedJson = TextAsset.Load(Path.Combine(mock, "purchased_assets.json"));
        var flow = new SceneObject("AppFlowManager").AddComponent<AppFlowManager>();
        scene.Data.Bridge.ReceiveInitializationData("""{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Mock"}""");

        var first = flow.StartOnlineMode(1, 2f);
        scene.Driver.StepUntilWithIo(() => first.IsCompleted, TimeSpan.FromSeconds(20));

        Assert.False(first.Result);
        Assert.Contains(("10004", "Null reference in AvatarStateDataManager: localDataMocker not set!"), scene.Reports);
        // Only the last two codes are compared, because the 10004 report has already gone to the
        // host before them.
        Assert.Equal(["10028", "19999"], scene.Host.Errors.Select(e => e[1]).TakeLast(2));
        Assert.Contains(scene.Driver.LogLines, l => l.Level == LogLevel.Error && l.Message.StartsWith("The online start attempt failed: ", StringComparison.Ordinal));

        // The flow object is kept. If the failed attempt had left its running start in place, the
        // reload request below would be ignored and the wait would run out.
        scene.Storage.localDataMocker = scene.Data.Mocker;
        scene.Driver.Engine.HostMessages.Send("NativeBridge", "RequestReloadOnlineMode", null);
        scene.Driver.StepUntilWithIo(() => flow.OnlineModeInitialized, TimeSpan.FromSeconds(20));

        Assert.True(flow.OnlineModeInitialized);
        Assert.Equal(["OnlineModeLoadSuccess", "Done"], scene.Host.CallsTo("sendInfo").Last());
    }

    [Fact]
    public void After_a_scene_reload_the_old_scenes_token_wait_reports_nothing_to_the_host()
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        driver.Engine.HostInterop = host;
        ModuleScenes.Start(driver.Engine, new ModuleSettings { ContentFolder = GeneratedContent.Path });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","environmentData":"Sample"}""");
        driver.StepUntil(() => host.CallsTo("requestToken").Any(), maxFrames: 20);
        // Taken after the token request, so errors from starting up do not count against the
        // reload.
        var errorsBefore = host.CallsTo("sendError").Count();

        driver.Engine.HostMessages.Send("NativeBridge", "RequestGameSceneReload", null);
        var reloadTime = driver.Engine.Time.Time;
        // Nothing here waits on outside work: the old token wait and its five-second limit run on engine time.
        driver.StepUntil(() => driver.Engine.Time.Time - reloadTime > 12, maxFrames: 2000);

        Assert.Equal(errorsBefore, host.CallsTo("sendError").Count());
    }
}
