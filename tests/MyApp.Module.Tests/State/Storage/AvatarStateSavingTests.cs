/*
 * Checks saving the live avatar into an export record and sending that record on. A save takes
 * three snapshots, captures the state through the serializer and then creates the record, or
 * updates the existing one if the save is newer than its LastUpdated. An export sends the record
 * that is there and saves first only when there is none. The tests steer the time rule by changing
 * LastUpdated on the record, and compare references to tell a kept record or snapshot from a
 * replaced one.
 */
using MyApp.Module.Tests.Data;
using MyApp.Web;

namespace MyApp.Module.Tests.State.Storage;

public class AvatarStateSavingTests
{
    [Fact]
    public void The_first_save_keeps_three_pngs_and_the_live_state_document_as_the_export_record()
    {
        using var scene = new StorageScene(liveAvatar: true);
        // Taken before the save, so that the record's stamp can be held between two clock readings
        // without fixing the clock.
        var before = DateTime.Now;

        Assert.True(scene.Await(scene.Storage.SaveCurrentAvatar()));

        var record = scene.Storage.CurrentExportAvatarData!;
        Assert.All([record.CurrentPngSnapshotSmall, record.CurrentPngSnapshotMedium, record.CurrentPngSnapshotFull], IsPng);
        // The avatar has not changed since the save, so capturing it again gives the state the
        // save must have seen.
        var live = scene.Serializer.CreateCurrentAvatarState();
        Assert.Equal(scene.Serializer.SerializeAvatarState(live), record.CurrentAvatarStateJson);
        StateAssert.SameContent(live, scene.Storage.GetCurrentAvatarState());
        Assert.Equal(LiveAvatarScene.BackgroundMetadataGuid, scene.Storage.GetCurrentAvatarState().BackgroundAssetMetadataGuid);
        Assert.InRange(record.LastUpdated, before, DateTime.Now);
        Assert.Contains("Avatar data updated.", scene.Log);
    }

    [Fact]
    public void A_later_save_replaces_the_content_of_the_same_record()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Await(scene.Storage.SaveCurrentAvatar());
        var record = scene.Storage.CurrentExportAvatarData!;
        var firstFull = record.CurrentPngSnapshotFull;
        // Dated back so that the second save counts as newer even if both fall in the same clock
        // tick.
        record.LastUpdated = DateTime.Now.AddMinutes(-5);
        scene.Live!.AvatarManager.ChangeSkinColorByIndex(3);

        Assert.True(scene.Await(scene.Storage.SaveCurrentAvatar()));

        Assert.Same(record, scene.Storage.CurrentExportAvatarData);
        Assert.NotSame(firstFull, record.CurrentPngSnapshotFull);
        // Spaces are removed first, so the check does not depend on how the JSON is laid out.
        Assert.Contains("\"AvatarSkinColorIndex\":3", record.CurrentAvatarStateJson.Replace(" ", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(record.LastUpdated > DateTime.Now.AddMinutes(-1));
    }

    /// <summary>
    /// With the stamp an hour ahead, the new save is not newer than the record, so its JSON,
    /// snapshots and stamp all stay. The save still returns true and still updates the current
    /// state: the skin index becomes 0 there while the record keeps the earlier document.
    /// </summary>
    [Fact]
    public void A_save_in_the_same_clock_tick_or_after_the_clock_went_back_keeps_the_record_and_still_succeeds()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Await(scene.Storage.SaveCurrentAvatar());
        var record = scene.Storage.CurrentExportAvatarData!;
        var json = record.CurrentAvatarStateJson;
        var full = record.CurrentPngSnapshotFull;
        var stamp = DateTime.Now.AddHours(1);
        record.LastUpdated = stamp;
        scene.Live!.AvatarManager.ChangeSkinColorByIndex(0);

        Assert.True(scene.Await(scene.Storage.SaveCurrentAvatar()));

        Assert.Contains("Avatar data is already up-to-date.", scene.Log);
        Assert.Same(json, record.CurrentAvatarStateJson);
        Assert.Same(full, record.CurrentPngSnapshotFull);
        Assert.Equal(stamp, record.LastUpdated);
        Assert.Equal(0, scene.Storage.GetCurrentAvatarState().SkinColorIndex);
    }

    [Fact]
    public void Without_a_snapshot_camera_a_save_reports_10004_and_fails_leaving_everything_as_it_was()
    {
        using var scene = new StorageScene(liveAvatar: true, beforeWake: storage => storage.snapshotCamera = null);
        var state = scene.Storage.GetCurrentAvatarState();

        Assert.False(scene.Await(scene.Storage.SaveCurrentAvatar()));

        Assert.Equal([("10004", "Null reference in AvatarStateDataManager: snapshotCamera not set!")], scene.Reports);
        Assert.Null(scene.Storage.CurrentExportAvatarData);
        // Copies of the state share its list, so the same list instance shows that the failed save
        // did not put a new state in place.
        Assert.Same(state.AvatarAssetInfoList, scene.Storage.GetCurrentAvatarState().AvatarAssetInfoList);
    }

    /// <summary>
    /// Unlike a missing snapshot camera, which is reported and gives false, a framing without its
    /// virtual camera faults the task.
    /// </summary>
    [Fact]
    public void A_framing_that_cannot_be_rendered_leaves_the_save_as_an_error_and_keeps_the_old_record()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Await(scene.Storage.SaveCurrentAvatar());
        var record = scene.Storage.CurrentExportAvatarData!;
        var json = record.CurrentAvatarStateJson;
        // Makes any save count as newer, so an unchanged record can only mean that the exception
        // came before the update.
        record.LastUpdated = DateTime.MinValue;
        scene.Snapshots.mediumAvatarSnapshotSetup.vCam = null;

        var save = scene.Storage.SaveCurrentAvatar();
        scene.Driver.StepUntil(() => save.IsCompleted, maxFrames: 10);

        Assert.IsType<InvalidOperationException>(save.Exception?.InnerException);
        Assert.Same(json, record.CurrentAvatarStateJson);
        Assert.Equal(DateTime.MinValue, record.LastUpdated);
    }

    /// <summary>
    /// The scene has no dressed avatar and so no background. The save faults and does not return
    /// false, and no record is created.
    /// </summary>
    [Fact]
    public void Without_a_background_the_save_leaves_as_an_error()
    {
        using var scene = new StorageScene(liveAvatar: false);

        var save = scene.Storage.SaveCurrentAvatar();
        scene.Driver.StepUntil(() => save.IsCompleted, maxFrames: 10);

        Assert.IsType<InvalidOperationException>(save.Exception?.InnerException);
        Assert.Null(scene.Storage.CurrentExportAvatarData);
    }

    /// <summary>
    /// The wait is measured in engine time, not wall-clock time, so the test runs as fast as frames
    /// can be stepped. The range of 2.0 to 2.1 leaves room for the last frame to overshoot. A Mock
    /// export makes no call to the host, not even for a token.
    /// </summary>
    [Fact]
    public void A_mock_export_before_any_save_saves_first_and_succeeds_after_two_seconds_of_frame_time()
    {
        using var scene = new StorageScene(liveAvatar: true);
        var start = scene.Driver.Engine.Time.Time;

        var export = scene.Storage.ExportSavedAvatarData(AppEnvironment.Mock, scene.Data.Web);
        scene.Driver.StepUntil(() => export.IsCompleted, maxFrames: 400);

        Assert.True(export.Result);
        Assert.NotNull(scene.Storage.CurrentExportAvatarData);
        Assert.InRange(scene.Driver.Engine.Time.Time - start, 2.0, 2.1);
        Assert.Empty(scene.Host.Calls);
    }

    [Fact]
    public void A_mock_export_sends_an_existing_record_unchanged_without_saving_again()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Await(scene.Storage.SaveCurrentAvatar());
        var record = scene.Storage.CurrentExportAvatarData!;
        var (json, stamp) = (record.CurrentAvatarStateJson, record.LastUpdated);
        // Drops the message of the save above, so that its absence below speaks for the export
        // alone.
        scene.Driver.ClearLog();

        Assert.True(scene.Await(scene.Storage.ExportSavedAvatarData(AppEnvironment.Mock, scene.Data.Web)));

        Assert.Same(record, scene.Storage.CurrentExportAvatarData);
        Assert.Same(json, record.CurrentAvatarStateJson);
        Assert.Equal(stamp, record.LastUpdated);
        Assert.DoesNotContain("Avatar data updated.", scene.Log);
    }

    /// <summary>
    /// The missing camera makes the save inside the export fail. The host then gets the error call
    /// and nothing else.
    /// </summary>
    [Fact]
    public void An_export_whose_first_save_fails_gives_false_without_sending_anything()
    {
        using var scene = new StorageScene(liveAvatar: true, beforeWake: storage => storage.snapshotCamera = null);

        Assert.False(scene.Await(scene.Storage.ExportSavedAvatarData(AppEnvironment.Mock, scene.Data.Web)));

        Assert.Null(scene.Storage.CurrentExportAvatarData);
        Assert.Equal(["sendError"], scene.Host.Calls.Select(c => c.Method));
    }

    [Fact]
    public void An_export_without_a_token_from_the_host_reports_10005_and_sends_nothing()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Await(scene.Storage.SaveCurrentAvatar());
        scene.Host.Calls.Clear();

        var export = scene.Storage.ExportSavedAvatarData(AppEnvironment.Sample, scene.Data.Web);
        scene.Driver.StepUntil(() => export.IsCompleted, maxFrames: 1000);

        Assert.False(export.Result);
        // Only the last report is compared, as the token request may report its own failure before
        // the export does.
        Assert.Equal(("10005", "ExportAvatarDataToServer failed when requesting native token!"), scene.Reports[^1]);
    }

    [Fact]
    public void An_export_without_a_configuration_gives_false_without_a_report()
    {
        using var scene = new StorageScene(liveAvatar: true);
        scene.Host.TokenToSend = "a-token";
        scene.Await(scene.Storage.SaveCurrentAvatar());

        // Calls the server export directly with a null configuration. The host has a token, so the
        // configuration is the only thing missing.
        Assert.False(scene.Await(scene.Storage.ExportAvatarDataToServer(scene.Data.Web, null)));

        Assert.Empty(scene.Reports);
    }

    [Fact]
    public void An_export_to_the_real_server_before_any_save_saves_first_and_stores_that_record()
    {
        using var server = RealServer.Start();
        using var scene = new StorageScene(liveAvatar: true);
        scene.Host.TokenToSend = server.Login("exporter");
        scene.Data.Configs.configsArray[0] = server.SampleConfig();

        Assert.True(scene.Await(scene.Storage.ExportSavedAvatarData(AppEnvironment.Sample, scene.Data.Web)));

        var record = scene.Storage.CurrentExportAvatarData!;
        // Reads the document back from the server under the same login name, which proves that the
        // stored text is the record's JSON and not merely that the upload was accepted.
        Assert.Equal(record.CurrentAvatarStateJson, scene.Await(scene.Data.Web.FetchAvatarStateJson(server.SampleConfig(), server.Login("exporter"))));
        Assert.Contains("DATA uploaded successfully", scene.Log);
        Assert.Empty(scene.Reports);
    }

    /// <summary>
    /// The save comes before the token request, so a failed save ends the export early and the
    /// prepared token is never asked for.
    /// </summary>
    [Fact]
    public void An_export_to_the_server_whose_first_save_fails_sends_nothing_and_asks_for_no_token()
    {
        using var scene = new StorageScene(liveAvatar: true, beforeWake: storage => storage.snapshotCamera = null);
        scene.Host.TokenToSend = "unused";

        Assert.False(scene.Await(scene.Storage.ExportSavedAvatarData(AppEnvironment.Sample, scene.Data.Web)));

        Assert.Null(scene.Storage.CurrentExportAvatarData);
        Assert.DoesNotContain(scene.Host.Calls, c => c.Method == "requestToken");
    }

    /// <summary>
    /// The record is taken between the two calls: the export has to reuse what the save made, so
    /// the instance must still be the same afterwards.
    /// </summary>
    [Fact]
    public void The_facade_saves_and_exports_for_the_current_environment()
    {
        using var scene = new StorageScene(liveAvatar: true);

        Assert.True(scene.Await(scene.Data.AppData.SaveAvatar()));
        var record = scene.Storage.CurrentExportAvatarData;
        Assert.True(scene.Await(scene.Data.AppData.ExportSavedAvatarData()));

        Assert.NotNull(record);
        Assert.Same(record, scene.Storage.CurrentExportAvatarData);
    }

    /// <summary>
    /// Compares only the first four bytes of the PNG signature, 0x89 followed by "PNG"; an empty or
    /// shorter array fails as well. The image content is not examined.
    /// </summary>
    private static void IsPng(byte[] bytes) =>
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes.Take(4).ToArray());
}
