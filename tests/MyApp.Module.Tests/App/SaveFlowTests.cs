/*
 * Checks the two ways out of the avatar editor that the flow offers: saving the avatar to the
 * server and saving a screenshot to a pictures folder. The save tests mostly run online against
 * the real server, note how many host calls there have been, run the save and look only at the
 * calls after that mark. AssertFinished then tells whether the editor was left locked, as after a
 * success, or given back for editing. The screenshot tests need no server and start an offline
 * scene through GalleryScene.
 */
using System.Net.Http.Headers;
using MyApp.App;
using MyApp.Data;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Presentation;
using MyApp.Module.Tests.Remote;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Presentation;
using MyApp.State;
using MyApp.UI;

namespace MyApp.Module.Tests.App;

public sealed class SaveFlowTests
{
    [Fact]
    public void A_save_stores_the_state_and_pictures_tells_the_host_style_saved_then_the_toast_and_stays_finished()
    {
        using var scene = new OnlineGameScene("flow-saver");
        var flow = AppFlowManager.Singleton!;
        // The online start has already sent infos, so only calls after this count belong to the
        // save.
        var calls = scene.Host.Calls.Count;

        scene.Await(flow.SaveAndExportAvatarDataAsync());

        var after = scene.Host.Calls.Skip(calls).Where(c => c.Method is "sendInfo" or "sendToast" or "sendError").Select(c => c.Method + " " + string.Join(' ', c.Args)).ToList();
        // The whole list is compared, which fixes the order and also rules out an error or a
        // second toast.
        Assert.Equal(["sendInfo StyleSaved Done", "sendToast SUCCESS " + flow.ToastStrings.AVATAR_SAVE_SUCCESS_TOAST_TITLE + " " + flow.ToastStrings.AVATAR_SAVE_SUCCESS_TOAST_SUBTITLE], after);
        var record = EngineObject.FindObjectOfType<AvatarStateDataManager>()!.CurrentExportAvatarData!;
        var token = scene.Server.Login(scene.UserId);
        // The state is fetched back from the server and compared with the client's record, so the
        // check covers what was really stored and not only what was sent.
        Assert.Equal(record.CurrentAvatarStateJson, scene.Await(EngineObject.FindObjectOfType<MyApp.Web.WebRequestHandler>()!.FetchAvatarStateJson(scene.Server.SampleConfig(), token)));
        Assert.Equal(record.CurrentPngSnapshotFull, scene.Server.GetBytes("/api/v1/avatar/pictures/full", token));
        AssertFinished(locked: true);
    }

    [Fact]
    public void A_save_the_server_refuses_reports_10041_then_10014_with_the_error_toast_keeps_the_saved_state_and_returns_to_editing()
    {
        // Uploads above 4 KiB are refused with 413; a small whole save made beforehand is the last good state.
        using var scene = new OnlineGameScene("refused", server: RealServer.Start(GeneratedRemoteContent.MetadataFile,
            GeneratedRemoteContent.CatalogueFolder, options => options.MaxUploadBytes = 4096));
        var token = scene.Server.Login("refused");
        // This save has to fit under the 4096-byte limit that the avatar's own save exceeds. It
        // gives the server a state that the refused save could damage.
        Assert.Equal(200, scene.Server.Post("/api/v1/avatar/data", token, SmallSave("{\"good\":1}")));
        var flow = AppFlowManager.Singleton!;
        var calls = scene.Host.Calls.Count;

        scene.Await(flow.SaveAndExportAvatarDataAsync());

        var after = scene.Host.Calls.Skip(calls).Where(c => c.Method is "sendInfo" or "sendToast" or "sendError").ToList();
        // The upload's own report comes first, with the HTTP status before the code; its third
        // argument is left unchecked. The flow's 10014 follows, and the toast is last.
        Assert.Equal(["413", "10041"], after[0].Args.Take(2).Select(a => a!.ToString()!));
        Assert.Equal(["606", "10014", "none"], after[1].Args.Select(a => a!.ToString()!));
        Assert.Equal(["ERROR", flow.ToastStrings.AVATAR_SAVE_FAIL_TOAST_TITLE!, flow.ToastStrings.AVATAR_SAVE_FAIL_TOAST_SUBTITLE!], after[2].Args.Select(a => a?.ToString() ?? string.Empty));
        Assert.Equal(3, after.Count);
        // The earlier document is still served, so the refused upload replaced nothing.
        Assert.Equal("{\"good\":1}", scene.Await(EngineObject.FindObjectOfType<MyApp.Web.WebRequestHandler>()!.FetchAvatarStateJson(scene.Server.SampleConfig(), token)));
        AssertFinished(locked: false);
    }

    [Fact]
    public void A_failed_save_reports_10013_with_no_message_sends_no_toast_or_info_and_returns_to_editing()
    {
        using var driver = new FrameDriver();
        var host = new TestSupport.RecordingHost();
        driver.Engine.HostInterop = host;
        MyApp.Scenes.ModuleScenes.Start(driver.Engine, new MyApp.Scenes.ModuleSettings { ContentFolder = Scenes.GeneratedContent.Path });
        driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);
        driver.Step(2);
        // With this reference gone the save fails inside the client, before any server is needed,
        // so an offline scene is enough.
        AppDataManager.Singleton!.avatarStateDataManager = null;
        var calls = host.Calls.Count;

        var flow = AppFlowManager.Singleton!.SaveAndExportAvatarDataAsync();
        driver.StepUntil(() => flow.IsCompleted, maxFrames: 400);

        // A failure that is reported to the host does not fault the task, unlike the thrown errors
        // in the next test.
        Assert.True(flow.IsCompletedSuccessfully);
        // The facade reports its missing storage first; the flow's own report is the 10013 alone.
        Assert.Equal(
            [("sendError", "606 10004 Null reference in AppDataManager: avatarStateDataManager not set!"), ("sendError", "606 10013 none")],
            host.Calls.Skip(calls).Select(c => (c.Method, string.Join(' ', c.Args))));
        AssertFinished(locked: false);
    }

    [Theory]
    [InlineData(false, typeof(InvalidOperationException))]
    [InlineData(true, typeof(MyApp.Web.WebRequestException))]
    public void A_save_step_that_throws_ends_the_flow_with_its_error_and_returns_to_editing_without_a_report(bool grantsRefused, Type error)
    {
        // Storage upload is switched on because only that path asks for upload grants, which one
        // of the two cases makes fail.
        using var scene = new OnlineGameScene("thrown-" + grantsRefused, storageUpload: true);
        if (grantsRefused)
        {
            // The storage path cannot go on without its upload grants: the grant request's failure leaves the export as an error.
            EngineObject.FindObjectOfType<AvatarStateDataManager>()!.configsContainerSO!.GetConfig(MyApp.Web.AppEnvironment.Sample)!
                .AVATAR_GET_PRESIGNED_URLS_ENDPOINT += "/missing";
        }
        else
        {
            // A framing without its virtual camera cannot be rendered: the snapshots, and so the save, fail with an error.
            EngineObject.FindObjectOfType<SnapshotCamera>()!.fullAvatarSnapshotSetup.vCam = null;
        }

        var calls = scene.Host.Calls.Count;

        var flow = AppFlowManager.Singleton!.SaveAndExportAvatarDataAsync();
        // The scene's Await is not used here, as it would rethrow the error that the next check
        // wants to inspect.
        scene.Driver.StepUntilWithIo(() => flow.IsCompleted, TimeSpan.FromSeconds(30));

        // The task wraps its error in an AggregateException, hence the inner one. A task that did
        // not fail gives null and fails the check.
        Assert.IsType(error, flow.Exception?.InnerException);
        Assert.DoesNotContain(scene.Host.Calls.Skip(calls), c => c.Method is "sendInfo" or "sendToast" or "sendError");
        AssertFinished(locked: false);
    }

    [Fact]
    public void A_screenshot_lands_in_the_album_as_a_png_and_a_second_one_within_a_second_is_ignored()
    {
        var pictures = Path.Combine(Path.GetTempPath(), "avatar-gallery-tests", Guid.NewGuid().ToString("N"));
        using var scene = GalleryScene(pictures, out var driver, out var host);
        var flow = AppFlowManager.Singleton!;

        var first = flow.SaveScreenshot();
        // Called before a frame has passed, while the first is still running. It returns a
        // finished task and leaves no file, as the single file found below shows.
        var second = flow.SaveScreenshot();
        Assert.True(second.IsCompleted);
        driver.StepUntilWithIo(() => first.IsCompleted, TimeSpan.FromSeconds(20));
        driver.Step(2);

        var file = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "VeldtornAvatar")));
        Assert.Equal("Avatar.png", Path.GetFileName(file));
        Assert.Equal((350, 650), PngSize(File.ReadAllBytes(file)));
        Assert.Equal(["SUCCESS", flow.ToastStrings.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_TITLE!, flow.ToastStrings.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_SUCCESS_SUBTITLE!], Assert.Single(host.CallsTo("sendToast")));
        Assert.False(flow.IsSavingScreenshot);

        // The first screenshot is over and the flag is down, so this one is accepted. Its name is
        // taken, and the new file becomes "Avatar (1).png" while the old one stays.
        var third = flow.SaveScreenshot();
        driver.StepUntilWithIo(() => third.IsCompleted, TimeSpan.FromSeconds(20));
        driver.Step(2);
        // The listing order of a folder is not fixed, so the names are sorted. In ordinal order a
        // space comes before a dot, which puts "Avatar (1).png" first.
        Assert.Equal(["Avatar (1).png", "Avatar.png"], Directory.GetFiles(Path.Combine(pictures, "VeldtornAvatar")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Directory.Delete(pictures, recursive: true);
    }

    [Fact]
    public void A_pictures_folder_that_cannot_be_written_gives_the_error_toast_and_the_screenshot_works_again()
    {
        // A plain file takes the path of the pictures folder, so no album folder can be created
        // beneath it.
        var blocker = Path.Combine(Path.GetTempPath(), "avatar-gallery-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "a file where the pictures folder should be");
        using var scene = GalleryScene(blocker, out var driver, out var host);
        var flow = AppFlowManager.Singleton!;

        var shot = flow.SaveScreenshot();
        driver.StepUntilWithIo(() => shot.IsCompleted, TimeSpan.FromSeconds(20));
        driver.Step(2);

        // A failed write does not fault the task; the user learns of it from the toast alone, and
        // no error goes to the host.
        Assert.True(shot.IsCompletedSuccessfully);
        Assert.Equal(["ERROR", flow.ToastStrings.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_TITLE!, flow.ToastStrings.SNAPSHOT_SAVE_TO_DEVICE_GALLERY_FAIL_SUBTITLE!], Assert.Single(host.CallsTo("sendToast")));
        Assert.Empty(host.CallsTo("sendError"));
        Assert.False(flow.IsSavingScreenshot);
        File.Delete(blocker);
    }

    [Fact]
    public void A_screenshot_step_that_throws_still_rearms_the_screenshot()
    {
        // The temporary folder is only a valid path to pass in: the flow throws for want of a
        // camera before there is a picture to write.
        using var scene = GalleryScene(Path.GetTempPath(), out var driver, out _);
        var flow = AppFlowManager.Singleton!;
        flow.snapshotCamera = null;

        var shot = flow.SaveScreenshot();
        driver.StepUntil(() => shot.IsCompleted, maxFrames: 10);

        Assert.IsType<InvalidOperationException>(shot.Exception?.InnerException);
        // The flag must be cleared on the throwing path too, or later screenshots would be ignored
        // as if one were still running.
        Assert.False(flow.IsSavingScreenshot);
    }

    /// <summary>
    /// Checks the state of the editor after a save. Locked means input is off, no panel is open,
    /// the avatar button shows loading and the avatar cannot be turned; otherwise input, button and
    /// rotation are back for editing.
    /// </summary>
    private static void AssertFinished(bool locked)
    {
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        var panels = ui.avatarPanelManager!;
        // When unlocked, every raycaster must be enabled. When locked, the check is weaker and
        // holds as soon as one of them is disabled.
        Assert.Equal(!locked, panels.raycastersArray.TrueForAll(r => r.Enabled));
        if (locked)
        {
            Assert.Null(panels.ActivePanel);
        }

        Assert.Equal(locked, ui.AvatarButtonIsLoading);
        Assert.Equal(!locked, EngineObject.FindObjectOfType<MyApp.Avatar.AvatarManager>()!.dragRotator!.Enabled);
    }

    /// <summary>
    /// Boots an offline scene that writes its pictures to the given folder. The returned object is
    /// the driver itself, so the caller's using ends the engine, and the driver handed out must not
    /// be used after that.
    /// </summary>
    private static IDisposable GalleryScene(string pictures, out FrameDriver driver, out TestSupport.RecordingHost host)
    {
        driver = new FrameDriver();
        host = new TestSupport.RecordingHost();
        driver.Engine.HostInterop = host;
        MyApp.Scenes.ModuleScenes.Start(driver.Engine, new MyApp.Scenes.ModuleSettings { ContentFolder = Scenes.GeneratedContent.Path, PicturesFolder = pictures });
        // A lambda cannot capture an out parameter, so the host is copied to a local first.
        var loaded = host;
        driver.StepUntil(() => loaded.CallsTo("sendInfo").Any(), maxFrames: 20);
        driver.Step(2);
        return driver;
    }

    private static (int, int) PngSize(byte[] png)
    {
        var header = PngHeader.Read(png);
        return (header.Width, header.Height);
    }

    /// <summary>
    /// Builds the form of a complete save by hand, three pictures and the given JSON document, so a
    /// test can store a known state without going through the editor.
    /// </summary>
    private static MultipartFormDataContent SmallSave(string document)
    {
        // One tiny picture serves for all three sizes, which keeps the form small enough for a
        // server with a low upload limit.
        byte[] png =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 1, 0, 0, 0, 1, 8, 2, 0, 0, 0, 0x90, 0x77, 0x53, 0xDE,
            0, 0, 0, 0, .. "IEND"u8, 0xAE, 0x42, 0x60, 0x82,
        ];
        var form = new MultipartFormDataContent();
        foreach (var (name, file, type, bytes) in new[]
        {
            ("AvatarSmall", "AvatarSmall.png", "image/png", png), ("AvatarMedium", "AvatarMedium.png", "image/png", png),
            ("AvatarFull", "AvatarFull.png", "image/png", png), ("UserDataJson", "UserDataJson.json", "application/json", System.Text.Encoding.UTF8.GetBytes(document)),
        })
        {
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue(type);
            form.Add(part, name, file);
        }

        return form;
    }
}
