/*
 * Drives a DragRotator with simulated mouse, touch and frames, and checks the yaw left on its
 * object. Fixture builds the rotator, a canvas with a raycaster and, unless told otherwise, an
 * event system. Its Press, MoveTo and Release helpers each make one input change and then step the
 * driver once, so a test reads as a sequence of frames. The expected angles rest on half a degree
 * per pixel of horizontal travel, measured from where the press began.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class DragRotatorTests
{
    private const int BlockingLayer = 5;

    private sealed class Fixture : IDisposable
    {
        public Fixture(bool withEventSystem = true)
        {
            Avatar = new SceneObject("avatar").AddComponent<DragRotator>();
            // The mask has one bit per layer: 1 << 5 is 32, so a panel on layer 2 (bit value 4)
            // falls outside it.
            Avatar.uiInputRaycastBlockLayer = 1 << BlockingLayer;
            var canvasObject = SceneObject.CreateUI("canvas");
            canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<GraphicRaycaster>();
            Canvas = (RectTransform)canvasObject.Transform;
            if (withEventSystem)
            {
                new SceneObject("event system").AddComponent<EventSystem>();
            }
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the driver exists before the scene
        /// objects are created.
        /// </summary>
        public FrameDriver Driver { get; } = new();

        public DragRotator Avatar { get; }

        public RectTransform Canvas { get; }

        /// <summary>
        /// Read back as an Euler angle from 0 up to 360, so a turn of -50 from zero shows as 310.
        /// </summary>
        public float Yaw => Avatar.Transform.EulerAngles.Y;

        /// <summary>A UI box covering a band of screen columns (all rows) on a layer.</summary>
        public void Panel(float fromX, float toX, int layer)
        {
            var so = SceneObject.CreateUI($"panel {fromX}", Canvas);
            so.Layer = layer;
            var rect = (RectTransform)so.Transform;
            // Both anchors sit at X = 0, so SizeDelta.X is the plain width, while the Y anchors 0
            // and 1 with no extra height stretch the box over the full canvas.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(toX - fromX, 0);
            rect.AnchoredPosition = new Vector2(fromX, 0);
            so.AddComponent<Image>();
        }

        public void Press(float x)
        {
            // The helpers share the height 500, which keeps the travel purely horizontal.
            Driver.PressMouse(new Vector2(x, 500));
            Driver.Step();
        }

        public void MoveTo(float x)
        {
            Driver.MoveMouse(new Vector2(x, 500));
            Driver.Step();
        }

        public void Release()
        {
            Driver.ReleaseMouse();
            Driver.Step();
        }

        public void Dispose() => Driver.Dispose();
    }

    [Fact]
    public void A_drag_of_100_pixels_to_the_right_turns_the_avatar_by_50_degrees_from_where_it_began()
    {
        using var f = new Fixture();
        f.Avatar.Transform.Rotation = MathUtil.Yaw(30);
        f.Press(100);
        Assert.True(f.Avatar.IsDragging);
        Assert.Equal(30f, f.Avatar.startRotationY, 3);

        // Two moves show that the offset counts from the press and is not summed per frame: 30 +
        // 60 / 2 = 60, then 30 + 100 / 2 = 80, where summing would end at 110.
        f.MoveTo(160);
        f.MoveTo(200);

        Assert.Equal(80f, f.Yaw, 2);
        f.Release();
        Assert.False(f.Avatar.IsDragging);
        f.MoveTo(400);
        Assert.Equal(80f, f.Yaw, 2);
    }

    [Fact]
    public void A_drag_to_the_left_turns_the_other_way_and_a_second_drag_starts_from_the_new_yaw()
    {
        using var f = new Fixture();
        f.Press(300);
        f.MoveTo(200);
        Assert.Equal(310f, f.Yaw, 2);
        f.Release();

        // The pointer jumps from 200 to 50 with the button up, which must not count: 310 + 20 / 2
        // = 320.
        f.Press(50);
        f.MoveTo(70);
        Assert.Equal(320f, f.Yaw, 2);
    }

    [Fact]
    public void A_press_on_a_blocking_element_does_not_start_a_drag()
    {
        using var f = new Fixture();
        f.Panel(0, 150, BlockingLayer);
        f.Press(100);
        // At 300 the pointer is clear of the panel with the button still down, so the press itself
        // has to be refused, not just delayed.
        f.MoveTo(300);

        Assert.False(f.Avatar.IsDragging);
        Assert.Equal(0f, f.Yaw, 3);
    }

    [Fact]
    public void A_press_on_ui_of_a_layer_outside_the_mask_still_drags()
    {
        using var f = new Fixture();
        f.Panel(0, 150, layer: 2);
        f.Press(100);
        f.MoveTo(120);

        Assert.Equal(10f, f.Yaw, 2);
    }

    [Fact]
    public void A_drag_over_a_blocking_element_pauses_and_resumes_from_the_same_start()
    {
        using var f = new Fixture();
        f.Panel(250, 350, BlockingLayer);
        f.Press(100);
        f.MoveTo(200);
        Assert.Equal(50f, f.Yaw, 2);

        // 300 lies inside the panel's 250 to 350, so the yaw holds at 50 instead of reaching 100.
        f.MoveTo(300);
        Assert.Equal(50f, f.Yaw, 2);
        Assert.True(f.Avatar.IsDragging);

        // Travel still counts from the press at 100, so the skipped stretch is made up at once:
        // 300 / 2 = 150.
        f.MoveTo(400);
        Assert.Equal(150f, f.Yaw, 2);
    }

    [Fact]
    public void Without_an_event_system_nothing_turns()
    {
        using var f = new Fixture(withEventSystem: false);
        f.Press(100);
        f.MoveTo(200);

        Assert.False(f.Avatar.IsDragging);
        Assert.Equal(0f, f.Yaw, 3);
    }

    [Fact]
    public void Switching_the_rotator_off_ends_the_drag()
    {
        using var f = new Fixture();
        f.Press(100);
        f.Avatar.Enabled = false;
        // The button goes up while the rotator is disabled, so the drag must not survive until it
        // is enabled again.
        f.Release();
        f.Avatar.Enabled = true;
        f.MoveTo(300);

        Assert.False(f.Avatar.IsDragging);
        Assert.Equal(0f, f.Yaw, 3);
    }

    [Fact]
    public void A_touch_wins_over_the_mouse_while_it_is_pressed()
    {
        using var f = new Fixture();
        // The mouse rests far from the touch, so startDragPosition reveals which of the two was
        // used.
        f.Driver.MoveMouse(new Vector2(10, 10));
        f.Driver.Backend.TouchHeld = true;
        f.Driver.Backend.QueueInput(input =>
        {
            input.HasTouchscreen = true;
            input.PrimaryTouchPosition = new Vector2(100, 500);
        });
        f.Driver.Step();
        Assert.Equal(new Vector2(100, 500), f.Avatar.startDragPosition);

        f.Driver.Backend.QueueInput(input => input.PrimaryTouchPosition = new Vector2(140, 500));
        f.Driver.Step();
        Assert.Equal(20f, f.Yaw, 2);
    }
}
