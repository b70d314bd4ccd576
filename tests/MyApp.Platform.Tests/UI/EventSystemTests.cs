/*
 * Feeds mouse input through a test scene and checks which components the event system notifies, in
 * what order and how often. Tests place boxes at known coordinates, then click, drag, hover or
 * scroll over them, and read the outcome from click counters, tint colours or the call lists kept
 * by the two recording components at the end. A move or press made on the driver is followed by a
 * step before anything is asserted, because the step runs the frame that handles it.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Tests.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// The box spans 100 to 300 across and 100 to 180 up, so (150, 120) lies inside it and (400,
    /// 400) outside. The second click checks that the count stays at 1 and that clicking on nothing
    /// clears the selection the first click made.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once()
    {
        using var scene = new UITestScene();
        var button = UITestScene.Box("button", scene.Root, 100, 100, 200, 80).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        scene.Click(scene.Screen(150, 120));
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, scene.EventSystem.CurrentSelected);

        scene.Click(scene.Screen(400, 400));
        Assert.Equal(1, clicks);
        Assert.Null(scene.EventSystem.CurrentSelected);
    }

    [Fact]
    public void A_click_on_a_label_reaches_the_button_it_sits_on()
    {
        using var scene = new UITestScene();
        var image = UITestScene.Box("button", scene.Root, 100, 100, 200, 80);
        var button = image.SceneObject.AddComponent<Button>();
        var label = SceneObject.CreateUI("label", image.Transform).AddComponent<Text>();
        label.Content = "Save";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The point is the button's centre, (100 + 200 / 2, 100 + 80 / 2), and the label is the
        // first hit there. Without this check the test would also pass if the label were missed
        // and the button hit directly.
        Assert.Equal("label", scene.RaycastAt(scene.Screen(200, 140))[0].SceneObject!.Name);
        scene.Click(scene.Screen(200, 140));

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("released elsewhere")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("disabled")]
    public void A_button_does_not_click(string situation)
    {
        using var scene = new UITestScene();
        var image = UITestScene.Box("button", scene.Root, 100, 100, 200, 80);
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // "released elsewhere" has no case because it changes the gesture and not the button; the
        // branch below handles it. A string known to neither place would get an ordinary click on
        // a working button, so a new situation needs an entry in one of them.
        switch (situation)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                // The flag goes on an ancestor while the button's own Interactable stays
                // untouched, so the click can only be stopped by what the button inherits.
                scene.Root.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "disabled":
                button.Enabled = false;
                break;
        }

        if (situation == "released elsewhere")
        {
            scene.Drag(scene.Screen(150, 120), scene.Screen(400, 400));
        }
        else
        {
            scene.Click(scene.Screen(150, 120));
        }

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Hover_press_and_disabled_states_tint_the_target_graphic()
    {
        using var scene = new UITestScene();
        var image = UITestScene.Box("button", scene.Root, 100, 100, 200, 80);
        var button = image.SceneObject.AddComponent<Button>();
        // With no fade the tint has its final value after one step; a longer fade could leave it
        // between two colours when the assertions read it.
        button.Colors = ColorBlock.Default with { FadeDuration = 0 };
        var colours = button.Colors;

        scene.Driver.MoveMouse(scene.Screen(150, 120));
        scene.Driver.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(colours.HighlightedColor, image.TintColor);

        scene.Driver.PressMouse(scene.Screen(150, 120));
        scene.Driver.Step();
        Assert.Equal(colours.PressedColor, image.TintColor);

        // The mouse is still held over the button at this point, so the disabled tint has to win
        // over the pressed one.
        button.Interactable = false;
        scene.Driver.Step();
        Assert.Equal(colours.DisabledColor, image.TintColor);
    }

    [Fact]
    public void Down_up_click_and_drag_events_reach_the_handlers_in_order()
    {
        using var scene = new UITestScene();
        var target = UITestScene.Box("target", scene.Root, 0, 0, 300, 300).SceneObject.AddComponent<Recorder>();

        // The moves lie 2, 30 and 70 from the press at x = 50. The first is too short to start a
        // drag and leaves no entry; "begin" comes with the second. Once a drag has begun, the
        // release gives "up" and then "end", but no click.
        scene.Drag(scene.Screen(50, 50), scene.Screen(52, 50), scene.Screen(80, 50), scene.Screen(120, 50));

        Assert.Equal(
            ["enter", "down", "potential", "begin", "drag (30, 0)", "drag (70, 0)", "up", "end"],
            target.Calls);
        Assert.DoesNotContain("click", target.Calls);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        using var scene = new UITestScene();
        var target = UITestScene.Box("target", scene.Root, 0, 0, 300, 300).SceneObject.AddComponent<Recorder>();
        scene.Driver.MoveMouse(scene.Screen(50, 50));
        scene.Driver.Backend.QueueInput(input => input.ScrollDelta = -2);
        scene.Driver.Step();

        Assert.Contains("scroll -2", target.Calls);
    }

    [Fact]
    public void Event_system_current_is_per_engine_and_follows_enabling()
    {
        using var scene = new UITestScene();
        Assert.Same(scene.EventSystem, EventSystem.Current);
        scene.EventSystem.Enabled = false;
        Assert.Null(EventSystem.Current);
        scene.EventSystem.Enabled = true;
        Assert.Same(scene.EventSystem, EventSystem.Current);
    }

    [Fact]
    public void Moving_between_siblings_exits_the_one_left_and_enters_the_other_while_their_parent_stays_hovered()
    {
        using var scene = new UITestScene();
        var panel = UITestScene.Box("panel", scene.Root, 0, 0, 400, 200).SceneObject.AddComponent<HoverRecorder>();
        var left = UITestScene.Box("left", panel.Transform, 0, 0, 100, 100).SceneObject.AddComponent<HoverRecorder>();
        var right = UITestScene.Box("right", panel.Transform, 200, 0, 100, 100).SceneObject.AddComponent<HoverRecorder>();

        // The pointer rests in left and panel, then in right and panel, then outside all three.
        // Were the panel exited and entered again on the way from left to right, its list would
        // hold four entries instead of two. The second step at each of the first two stops also
        // shows that resting does not repeat "enter".
        scene.Driver.MoveMouse(scene.Screen(50, 50));
        scene.Driver.Step(2);
        scene.Driver.MoveMouse(scene.Screen(250, 50));
        scene.Driver.Step(2);
        scene.Driver.MoveMouse(scene.Screen(450, 450));
        scene.Driver.Step();

        Assert.Equal(["enter", "exit"], panel.Calls);
        Assert.Equal(["enter", "exit"], left.Calls);
        Assert.Equal(["enter", "exit"], right.Calls);
        Assert.Empty(scene.EventSystem.PointerData!.Hovered);
    }

    [Fact]
    public void An_exit_handler_that_switches_the_event_system_off_leaves_nothing_hovered()
    {
        using var scene = new UITestScene();
        var target = UITestScene.Box("target", scene.Root, 0, 0, 100, 100).SceneObject.AddComponent<HoverRecorder>();
        var other = UITestScene.Box("other", scene.Root, 200, 0, 100, 100).SceneObject.AddComponent<HoverRecorder>();
        // Switching the event system off here re-enters the hover change that is calling this
        // handler. The lists below show that target still gets just one "exit" and that other
        // still gets its "enter".
        target.OnExit = () => scene.EventSystem.Enabled = false;

        scene.Driver.MoveMouse(scene.Screen(50, 50));
        scene.Driver.Step();
        scene.Driver.MoveMouse(scene.Screen(250, 50));
        scene.Driver.Step();

        // The hover change made as the event system switched off ran inside the frame's own and both finished.
        Assert.Equal(["enter", "exit"], target.Calls);
        Assert.Equal(["enter"], other.Calls);
        Assert.False(scene.EventSystem.Enabled);
        Assert.DoesNotContain(scene.Driver.LogLines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(50, 50)]
    [InlineData(150, 50)]
    [InlineData(450, 450)]
    public void A_frame_with_the_pointer_resting_allocates_nothing(float x, float y)
    {
        using var scene = new UITestScene();
        var panel = UITestScene.Box("panel", scene.Root, 0, 0, 300, 300);
        for (var i = 0; i < 20; i++)
        {
            // Five columns and four rows at a pitch of 60: cell 7, for example, stands at x = 7 %
            // 5 * 60 = 120 and y = 7 / 5 * 60 = 60.
            UITestScene.Box("cell" + i, panel.Transform, i % 5 * 60, i / 5 * 60, 50, 50).SceneObject.AddComponent<Button>();
        }

        // A second canvas with its own raycaster makes the measured frames cover raycasting over
        // more than one canvas.
        var overlay = SceneObject.CreateUI("overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        overlay.AddComponent<GraphicRaycaster>();
        UITestScene.Box("badge", overlay.Transform, 100, 0, 100, 100);
        scene.Driver.MoveMouse(scene.Screen(x, y));
        // These frames absorb the move and its hover changes, so that the measurement covers a
        // pointer already at rest.
        scene.Driver.Step(3);

        var allocated = ThreadAllocations.Least(() => scene.Driver.Step(10));

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Has no exit handler, so leaving the object adds nothing to the list and expected sequences
    /// need no "exit".
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Calls { get; } = [];

        public void OnPointerDown(PointerEventData eventData) => Calls.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");

        public void OnPointerEnter(PointerEventData eventData) => Calls.Add("enter");

        public void OnInitializePotentialDrag(PointerEventData eventData) => Calls.Add("potential");

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        /// <summary>
        /// Measures from the press position and not from the previous frame, so moves to 80 and 120
        /// after a press at 50 read 30 and 70, not 30 and 40.
        /// </summary>
        public void OnDrag(PointerEventData eventData) =>
            Calls.Add($"drag ({eventData.Position.X - eventData.PressPosition.X}, {eventData.Position.Y - eventData.PressPosition.Y})");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");

        public void OnScroll(PointerEventData eventData) => Calls.Add($"scroll {eventData.ScrollDelta.Y}");
    }

    private sealed class HoverRecorder : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Calls { get; } = [];

        public Action? OnExit { get; set; }

        public void OnPointerEnter(PointerEventData eventData) => Calls.Add("enter");

        public void OnPointerExit(PointerEventData eventData)
        {
            // Logged before the callback runs, so that the entry keeps its place even when the
            // callback sets off further hover changes.
            Calls.Add("exit");
            OnExit?.Invoke();
        }
    }
}
