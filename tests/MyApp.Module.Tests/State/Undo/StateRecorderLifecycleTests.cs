/*
 * Covers what empties the undo history and how the recorder behaves as it and its sources come and
 * go. UndoScene supplies the recorder, the asset registry and the background handler; Remove takes
 * an asset out of one of the latter two, which a started recorder answers by clearing both stacks.
 * Destroyed objects are followed by a frame step before anything is checked.
 */
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

public class StateRecorderLifecycleTests
{
    public static TheoryData<string> Removals => ["avatar asset", "background"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_an_asset_empties_both_stacks_and_undo_stays_off_until_two_records_exist_again(string removal)
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair"), scene.HairShort);
        scene.Click(scene.Button("top"), scene.TopTee);
        // The records are start, hair, top. One undo moves top to the redo side and leaves two
        // behind, so both flags are true and the removal has something to clear on each side.
        scene.Recorder.ReturnToPrevState();
        Assert.True(scene.Recorder.CanReturnToPrev && scene.Recorder.CanReturnToNext);
        var notifications = scene.Notifications;

        Remove(scene, removal);

        Assert.False(scene.Recorder.CanReturnToPrev);
        Assert.False(scene.Recorder.CanReturnToNext);
        Assert.Equal(notifications + 2, scene.Notifications);

        // This is the sole record after the clearing. Undo needs an earlier one to go back to, so
        // the call below does nothing and the long hair stays on.
        scene.Click(scene.Button("long hair"), scene.HairLong);
        Assert.False(scene.Recorder.CanReturnToPrev);
        scene.Recorder.ReturnToPrevState();
        Assert.Contains("Hair=HairLong", scene.Worn(), StringComparison.Ordinal);

        // The second record makes undo possible again; it returns to the long hair record, which
        // was taken with the light skin on.
        scene.Click(scene.Button("dark skin"), scene.SkinDark);
        Assert.True(scene.Recorder.CanReturnToPrev);
        scene.Recorder.ReturnToPrevState();
        Assert.Contains("Skin=SkinLight", scene.Worn(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removals_are_only_heard_once_the_scene_has_started(string removal)
    {
        // No frame is stepped and no starting record is taken, so the recorder has not subscribed
        // yet. The null-button record and the hair click then give the two records that undo
        // needs.
        using var scene = new UndoScene(recordStart: false, start: false);
        scene.Recorder.RecordState(null);
        scene.Click(scene.Button("hair"), scene.HairShort);

        Remove(scene, removal);
        Assert.True(scene.Recorder.CanReturnToPrev);

        // The first step starts the scene, and from here on removals reach the recorder.
        scene.Driver.Step();
        scene.Click(scene.Button("top"), scene.TopTee);
        // A different asset is removed this time, because the first is already gone and the
        // registry would have nothing to remove.
        Remove(scene, removal == "background" ? "second background" : "second avatar asset");

        Assert.False(scene.Recorder.CanReturnToPrev);
    }

    [Fact]
    public void A_destroyed_recorder_no_longer_hears_removals_and_gives_up_its_registration()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair"), scene.HairShort);
        EngineObject.Destroy(scene.Recorder.SceneObject);
        scene.Driver.Step();
        // Read after the step that completes the destruction, so the later comparison covers the
        // two removals alone.
        var notifications = scene.Notifications;

        scene.Registry.RemoveAsset(scene.TopTee);
        scene.Backgrounds.RemoveBackgroundAsset(scene.Night);

        Assert.Equal(notifications, scene.Notifications);
        // The start and hair records are still there, which shows that the removals did not clear
        // the stacks.
        Assert.True(scene.Recorder.CanReturnToPrev);
        Assert.Null(RuntimeStateRecorder.Singleton);
    }

    [Fact]
    public void Destroying_the_recorder_after_its_sources_are_gone_is_quiet()
    {
        using var scene = new UndoScene();
        // The sources go first, so the recorder's teardown has to cope with publishers that are
        // already destroyed.
        EngineObject.Destroy(scene.Registry.SceneObject);
        EngineObject.Destroy(scene.Backgrounds.SceneObject);
        scene.Driver.Step();
        // Drops messages from the sources' own teardown, so that an error found later belongs to
        // the recorder.
        scene.Driver.ClearLog();

        EngineObject.Destroy(scene.Recorder.SceneObject);
        scene.Driver.Step();

        Assert.True(scene.Recorder.IsDestroyed);
        Assert.DoesNotContain(scene.Driver.LogLines, line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_recorder_removes_itself_and_the_first_stays_registered_and_subscribed()
    {
        using var scene = new UndoScene();
        var second = new SceneObject("Another recorder").AddComponent<RuntimeStateRecorder>();
        var secondNotifications = 0;
        // Subscribed before the step that finishes the duplicate's removal, so a reaction to the
        // asset removal below would be counted.
        second.OnStateRecorderUpdated += (_, _) => secondNotifications++;
        scene.Driver.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(scene.Recorder, RuntimeStateRecorder.Singleton);
        scene.Click(scene.Button("hair"), scene.HairShort);
        scene.Registry.RemoveAsset(scene.TopTee);
        Assert.False(scene.Recorder.CanReturnToPrev);
        Assert.Equal(0, secondNotifications);
    }

    /// <summary>
    /// One source is removed at a time, which shows that either absence is enough to make recording
    /// and applying fail.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Recording_without_the_registry_or_the_background_handler_fails_with_an_error(bool destroyRegistry, bool destroyBackgrounds)
    {
        using var scene = new UndoScene();
        if (destroyRegistry)
        {
            EngineObject.Destroy(scene.Registry.SceneObject);
        }

        if (destroyBackgrounds)
        {
            EngineObject.Destroy(scene.Backgrounds.SceneObject);
        }

        scene.Driver.Step();

        Assert.Throws<InvalidOperationException>(() => scene.Recorder.RecordState(scene.Button("hair")));
        // The map is empty rather than null, because a record with a null map returns without
        // applying anything and would not throw.
        Assert.Throws<InvalidOperationException>(() =>
            new RuntimeAvatarState(null, new Dictionary<AvatarAssetTypeSO, Guid>(), null).ApplyState());
    }

    private static void Remove(UndoScene scene, string removal)
    {
        switch (removal)
        {
            case "avatar asset":
                // Asserting the result stops a removal that found nothing from passing as one the
                // recorder ignored.
                Assert.True(scene.Registry.RemoveAsset(scene.TopTee));
                break;
            case "second avatar asset":
                Assert.True(scene.Registry.RemoveAsset(scene.HairLong));
                break;
            case "background":
                scene.Backgrounds.RemoveBackgroundAsset(scene.Night);
                break;
            case "second background":
                scene.Backgrounds.RemoveBackgroundAsset(scene.Beach);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(removal), removal, null);
        }
    }
}
