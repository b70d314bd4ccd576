/*
 * Drives the undo history as a user would: Click equips an asset and records the result, then
 * ReturnToPrevState and ReturnToNextState step through the records. The newest record on the undo
 * side is the current look, so undo needs at least two there, and the starting record stays at the
 * bottom. Most checks read the outfit through Worn, the activated buttons through Activations, and
 * the recorder's events through Notifications, which UndoScene resets to zero once set up.
 */
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

public class UndoRedoTests
{
    [Fact]
    public void After_start_there_is_nothing_to_undo_or_redo_and_the_starting_record_cannot_be_undone()
    {
        using var scene = new UndoScene();
        var start = scene.Worn();

        Assert.False(scene.Recorder.CanReturnToPrev);
        Assert.False(scene.Recorder.CanReturnToNext);

        // The starting record alone offers nothing earlier or later, so both calls return without
        // an event.
        scene.Recorder.ReturnToPrevState();
        scene.Recorder.ReturnToNextState();

        Assert.Equal("Skin=SkinLight | Studio", start);
        Assert.Equal(start, scene.Worn());
        Assert.Equal(0, scene.Notifications);
        Assert.Empty(scene.Activations);
    }

    [Fact]
    public void Taking_the_starting_record_and_recomputing_the_stacks_notifies_four_times()
    {
        // The scene skips its own starting record, so the calls below are counted from zero.
        using var scene = new UndoScene(recordStart: false);

        scene.Recorder.RecordState(null);
        Assert.Equal(2, scene.Notifications);
        // Recomputing raises both events again although neither flag changes, which takes the
        // count from two to four.
        scene.Recorder.UpdateStacks();

        Assert.Equal(4, scene.Notifications);
        Assert.False(scene.Recorder.CanReturnToPrev);
        Assert.False(scene.Recorder.CanReturnToNext);
    }

    [Fact]
    public void Two_choices_of_different_types_undo_back_to_the_first_then_to_the_start_and_no_further()
    {
        using var scene = new UndoScene();
        var hairButton = scene.Button("hair");
        var topButton = scene.Button("top");
        scene.Click(hairButton, scene.HairShort);
        scene.Click(topButton, scene.TopTee);
        Assert.True(scene.Recorder.CanReturnToPrev);
        Assert.False(scene.Recorder.CanReturnToNext);

        // The records were start, hair, top; top moves to the redo side and hair becomes current,
        // so its button is shown.
        scene.Recorder.ReturnToPrevState();

        Assert.Equal("Hair=HairShort Skin=SkinLight | Studio", scene.Worn());
        Assert.Equal(["hair"], scene.Activations);
        Assert.True(scene.Recorder.CanReturnToPrev);
        Assert.True(scene.Recorder.CanReturnToNext);

        scene.Recorder.ReturnToPrevState();

        Assert.Equal("Skin=SkinLight | Studio", scene.Worn());
        // The starting record was made with a null button, so going back to it adds no activation.
        Assert.Equal(["hair"], scene.Activations);
        Assert.False(scene.Recorder.CanReturnToPrev);
        Assert.True(scene.Recorder.CanReturnToNext);

        var notifications = scene.Notifications;
        // One record is left, so this undo changes nothing and raises no event.
        scene.Recorder.ReturnToPrevState();

        Assert.Equal("Skin=SkinLight | Studio", scene.Worn());
        Assert.Equal(notifications, scene.Notifications);
    }

    [Fact]
    public void Undo_then_redo_restores_the_later_record_and_shows_its_button_again()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair short"), scene.HairShort);
        // Both assets are hair, so the second replaces the first, and undo has to swap them rather
        // than just take one off.
        scene.Click(scene.Button("hair long"), scene.HairLong);
        scene.Recorder.ReturnToPrevState();
        Assert.Equal("Hair=HairShort Skin=SkinLight | Studio", scene.Worn());

        scene.Recorder.ReturnToNextState();

        Assert.Equal("Hair=HairLong Skin=SkinLight | Studio", scene.Worn());
        Assert.Equal(["hair short", "hair long"], scene.Activations);
        Assert.True(scene.Recorder.CanReturnToPrev);
        Assert.False(scene.Recorder.CanReturnToNext);

        // The redo side is empty by now, so the button is not shown a second time.
        scene.Recorder.ReturnToNextState();

        Assert.Equal(["hair short", "hair long"], scene.Activations);
    }

    [Fact]
    public void Undoing_a_change_of_a_type_that_cannot_be_empty_puts_the_earlier_asset_back()
    {
        using var scene = new UndoScene();
        // The skin type cannot be left empty, so undo must put the light skin on in place of the
        // dark one.
        scene.Click(scene.Button("dark skin"), scene.SkinDark);
        Assert.Equal("Skin=SkinDark | Studio", scene.Worn());

        scene.Recorder.ReturnToPrevState();

        Assert.Equal("Skin=SkinLight | Studio", scene.Worn());
    }

    [Fact]
    public void A_background_choice_is_undone_and_redone_by_the_background_metadata_id()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("beach"), scene.Beach);
        scene.Click(scene.Button("night"), scene.Night);

        scene.Recorder.ReturnToPrevState();

        Assert.Same(scene.Beach, scene.Backgrounds.GetCurrentBgAsset());

        // Reaches the starting record, which has no button. The two activations expected at the
        // end therefore come from the first undo and the redo.
        scene.Recorder.ReturnToPrevState();
        Assert.Same(scene.Studio, scene.Backgrounds.GetCurrentBgAsset());

        scene.Recorder.ReturnToNextState();
        Assert.Same(scene.Beach, scene.Backgrounds.GetCurrentBgAsset());
        Assert.Equal(["beach", "beach"], scene.Activations);
    }

    [Fact]
    public void A_new_choice_after_an_undo_discards_the_redo_history()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair"), scene.HairShort);
        scene.Click(scene.Button("top"), scene.TopTee);
        scene.Recorder.ReturnToPrevState();
        Assert.True(scene.Recorder.CanReturnToNext);

        // Recording a new choice drops the undone top record, leaving start, short hair, long
        // hair.
        scene.Click(scene.Button("long hair"), scene.HairLong);

        Assert.False(scene.Recorder.CanReturnToNext);
        scene.Recorder.ReturnToNextState();
        Assert.Equal("Hair=HairLong Skin=SkinLight | Studio", scene.Worn());

        // Goes to the short hair record, because the discarded top is no longer part of the
        // history.
        scene.Recorder.ReturnToPrevState();
        Assert.Equal("Hair=HairShort Skin=SkinLight | Studio", scene.Worn());
    }

    [Fact]
    public void Clicking_the_same_button_twice_records_once_whatever_the_second_click_changed()
    {
        using var scene = new UndoScene();
        var hairButton = scene.Button("hair");
        scene.Click(hairButton, scene.HairShort);
        var notifications = scene.Notifications;

        // Changes the outfit without recording it. The same button then counts as the same record,
        // so the bare outfit is not stored and one undo leads straight to the start.
        scene.Registry.UnequipAssetByType(scene.HairType);
        scene.Recorder.RecordState(hairButton);

        Assert.Equal(notifications, scene.Notifications);
        scene.Recorder.ReturnToPrevState();
        Assert.Equal("Skin=SkinLight | Studio", scene.Worn());
        Assert.False(scene.Recorder.CanReturnToPrev);
    }

    [Fact]
    public void A_different_button_that_leads_to_the_same_equipment_and_background_records_nothing()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair in the hair tab"), scene.HairShort);
        var notifications = scene.Notifications;

        // The button differs, so background and worn assets decide; both match the previous record
        // and nothing is added.
        scene.Click(scene.Button("hair again"), scene.HairShort);

        Assert.Equal(notifications, scene.Notifications);
        scene.Recorder.ReturnToPrevState();
        Assert.False(scene.Recorder.CanReturnToPrev);
    }

    [Fact]
    public void Changing_a_colour_records_nothing_and_is_not_undone()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair"), scene.HairShort);
        var red = new Color(1f, 0f, 0f, 1f);
        var hair = scene.Registry.GetRuntimeAssetByGuid(scene.HairShort.AssetMetadata.id)!;
        hair.SetColor(red);
        var notifications = scene.Notifications;

        // Records hold asset ids but no colours, so a new button with the same outfit is treated
        // as a repeat.
        scene.Recorder.RecordState(scene.Button("colour picker"));
        Assert.Equal(notifications, scene.Notifications);

        scene.Click(scene.Button("top"), scene.TopTee);
        // Going from top back to hair keeps the short hair on, and the same runtime asset still
        // has its red colour.
        scene.Recorder.ReturnToPrevState();

        Assert.Equal("Hair=HairShort Skin=SkinLight | Studio", scene.Worn());
        Assert.Equal(red, hair.GetCurrentColor());
    }

    [Fact]
    public void Each_stack_change_notifies_once_per_flag()
    {
        using var scene = new UndoScene();
        // Holds the number of events raised by each action. A change raises two, one per flag,
        // even when a flag keeps its value: the first undo leaves CanReturnToPrev true. Once
        // ClearStates has emptied the stacks, undo and redo raise none.
        var counts = new List<int>();
        void Count(Action action)
        {
            var before = scene.Notifications;
            action();
            counts.Add(scene.Notifications - before);
        }

        Count(() => scene.Click(scene.Button("hair"), scene.HairShort));
        Count(() => scene.Click(scene.Button("top"), scene.TopTee));
        Count(scene.Recorder.ReturnToPrevState);
        Count(scene.Recorder.ReturnToNextState);
        Count(scene.Recorder.UpdateStacks);
        Count(scene.Recorder.ClearStates);
        Count(scene.Recorder.ReturnToPrevState);
        Count(scene.Recorder.ReturnToNextState);

        Assert.Equal([2, 2, 2, 2, 2, 2, 0, 0], counts);
    }

    [Fact]
    public void The_flags_are_already_recomputed_when_listeners_are_told()
    {
        using var scene = new UndoScene();
        var seen = new List<(bool Prev, bool Next)>();
        scene.Recorder.OnStateRecorderUpdated += (_, _) => seen.Add((scene.Recorder.CanReturnToPrev, scene.Recorder.CanReturnToNext));
        scene.Click(scene.Button("hair"), scene.HairShort);

        // The undo flag is updated and announced before the redo flag. The first event therefore
        // sees (false, false) with the redo flag still old, and the second sees (false, true). A
        // listener that needs both values should wait for the second event.
        scene.Recorder.ReturnToPrevState();

        Assert.Equal([(true, false), (true, false), (false, false), (false, true)], seen);
    }

    [Fact]
    public void Applying_a_record_never_records_a_new_one()
    {
        using var scene = new UndoScene();
        var hairButton = scene.Button("hair");
        scene.Click(hairButton, scene.HairShort);
        scene.Click(scene.Button("top"), scene.TopTee);
        scene.Recorder.ReturnToPrevState();
        var notifications = scene.Notifications;

        // Applying equips assets directly without calling RecordState; a new record would have
        // raised events and discarded the redo entry left by the undo above.
        new RuntimeAvatarState(hairButton, scene.Registry.GetEquipedAssetsDictCopy(), scene.Studio).ApplyState();

        Assert.Equal(notifications, scene.Notifications);
        Assert.True(scene.Recorder.CanReturnToNext);
    }

    [Fact]
    public void A_record_without_a_map_applies_nothing()
    {
        using var scene = new UndoScene();
        scene.Click(scene.Button("hair"), scene.HairShort);
        var button = scene.Button("unused");

        // The null map ends the call before the background or the button is handled, so Night is
        // not set and no activation is logged.
        new RuntimeAvatarState(button, null, scene.Night).ApplyState();

        Assert.Equal("Hair=HairShort Skin=SkinLight | Studio", scene.Worn());
        Assert.Empty(scene.Activations);
    }

    [Fact]
    public void A_button_destroyed_since_its_record_was_made_is_not_asked_to_show_itself()
    {
        using var scene = new UndoScene();
        var live = new SceneObject("live button").AddComponent<ButtonComponent>();
        var gone = new SceneObject("gone button").AddComponent<ButtonComponent>();
        scene.Click(live, scene.HairShort);
        scene.Click(gone, scene.TopTee);
        scene.Click(scene.Button("long hair"), scene.HairLong);
        EngineObject.Destroy(gone.SceneObject);
        // Lets the destruction finish, so the history meets a button that is really gone.
        scene.Driver.Step();

        // The records are start, live, gone, long hair. The first undo lands on gone, the second
        // on live, and the redo on gone again. The outfit of the gone record is still applied, but
        // only the live button is activated, once.
        scene.Recorder.ReturnToPrevState();
        scene.Recorder.ReturnToPrevState();
        scene.Recorder.ReturnToNextState();

        Assert.Equal("Hair=HairShort Skin=SkinLight Top=TopTee | Studio", scene.Worn());
        Assert.Equal(1, live.Activations);
        Assert.Equal(0, gone.Activations);
    }
}
