/*
 * Checks scrolling by drag, wheel and normalised position, along with clipping and the choice
 * between a drag and a click. Most tests use the fixture, a 200 by 200 viewport over a 200 by 600
 * column of six items, which gives 400 units of travel; the horizontal test builds its own row.
 * Input goes through the scene's mouse helpers and driver, and results are read from the content's
 * anchored position. Scrolling down raises the content's y from 0 to 400 while the normalised
 * position falls from 1 to 0.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class ScrollRectTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The property initialisers run before this body, so Scene is ready when the viewport is
        /// built in it.
        /// </summary>
        public Fixture(ScrollRect.MovementType movement)
        {
            View = UITestScene.Box("viewport", Scene.Root, 0, 0, 200, 200);
            Scroll = View.SceneObject.AddComponent<ScrollRect>();
            Content = (RectTransform)SceneObject.CreateUI("content", View.Transform).Transform;
            // Anchors and pivot sit at the top left, so an anchored y of 0 shows the top and a
            // positive y is the distance scrolled down.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 1);
            Content.SizeDelta = new Vector2(200, 600);
            Content.AnchoredPosition = Vector2.Zero;
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            // Without inertia the content has no glide after release, so positions can be compared
            // exactly.
            Scroll.Inertia = false;
            Scroll.Movement = movement;
            for (var i = 0; i < 6; i++)
            {
                // Counted from the content's bottom edge: item 0 starts at 500, at the top, and
                // item 5 at 0.
                var item = UITestScene.Box($"item {i}", Content, 0, 500 - (i * 100), 200, 100);
                Items.Add(item);
            }
        }

        public UITestScene Scene { get; } = new();

        public Image View { get; }

        public ScrollRect Scroll { get; }

        public RectTransform Content { get; }

        public List<Image> Items { get; } = [];

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_updates_the_normalised_position()
    {
        using var f = new Fixture(ScrollRect.MovementType.Elastic);
        var reported = new List<Vector2>();
        f.Scroll.OnValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 4);

        // The first 20 units only start the drag. The content follows from y = 70 to 170, so it
        // moves 100, not 120, and the position becomes 1 - 100 / 400 = 0.75.
        f.Scene.Drag(f.Scene.Screen(100, 50), f.Scene.Screen(100, 70), f.Scene.Screen(100, 170));

        Assert.Equal(100f, f.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, f.Scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.75f, reported[^1].Y, 4);
    }

    [Fact]
    public void Content_pulled_past_its_top_springs_back_after_release()
    {
        using var f = new Fixture(ScrollRect.MovementType.Elastic);
        // Pressed and moved by hand, not with Drag, so the pull can be measured while the button
        // is still down.
        f.Scene.Driver.PressMouse(f.Scene.Screen(100, 150));
        f.Scene.Driver.Step();
        f.Scene.Driver.MoveMouse(f.Scene.Screen(100, 130));
        f.Scene.Driver.Step();
        f.Scene.Driver.MoveMouse(f.Scene.Screen(100, 30));
        f.Scene.Driver.Step();

        var pulled = f.Content.AnchoredPosition.Y;
        Assert.True(pulled < 0 && pulled > -100, $"an elastic pull stays short of the pointer, got {pulled}");

        f.Scene.Driver.ReleaseMouse();
        // The spring must work even though inertia is off; 120 frames is the limit for settling.
        f.Scene.Driver.StepUntil(() => MathF.Abs(f.Content.AnchoredPosition.Y) < 0.01f, maxFrames: 120);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_view_stops_at_the_end_of_its_content()
    {
        using var f = new Fixture(ScrollRect.MovementType.Clamped);
        // From y = 30 to 699 the pointer travels 669, more than the 400 available. It also leaves
        // the viewport, and the drag still counts.
        f.Scene.Drag(f.Scene.Screen(100, 10), f.Scene.Screen(100, 30), f.Scene.Screen(100, 190), f.Scene.Screen(100, 199), f.Scene.Screen(100, 199 + 500));

        Assert.Equal(400f, f.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, f.Scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_scrolls_down_and_the_normalised_position_can_be_set()
    {
        using var f = new Fixture(ScrollRect.MovementType.Clamped);
        // The pointer has to be over the view for the wheel to reach it.
        f.Scene.Driver.MoveMouse(f.Scene.Screen(100, 100));
        f.Scene.Driver.Backend.QueueInput(input => input.ScrollDelta = -1);
        f.Scene.Driver.Step();
        Assert.Equal(f.Scroll.ScrollSensitivity, f.Content.AnchoredPosition.Y, 3);

        f.Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, f.Content.AnchoredPosition.Y, 3);
        f.Scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, f.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_viewport_clips_hits_to_the_visible_items()
    {
        using var f = new Fixture(ScrollRect.MovementType.Clamped);
        // The fixture never adds a mask, so the ScrollRect must have added it.
        Assert.NotNull(f.View.SceneObject.GetComponent<RectMask2D>());
        Assert.Equal("item 0", f.Scene.RaycastAt(f.Scene.Screen(100, 150))[0].SceneObject!.Name);

        f.Scroll.VerticalNormalizedPosition = 0f;
        // The point is 50 below the viewport's top; scrolled by 400 it is 450 down the content,
        // inside item 4.
        Assert.Equal("item 4", f.Scene.RaycastAt(f.Scene.Screen(100, 150))[0].SceneObject!.Name);
        // Item 3 now lies at this point but above the viewport's edge at 200, so only clipping can
        // keep it from being hit.
        Assert.Empty(f.Scene.RaycastAt(f.Scene.Screen(100, 250)));
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking()
    {
        using var f = new Fixture(ScrollRect.MovementType.Clamped);
        var button = f.Items[0].SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button moves up with the content and is still under the pointer at release, so the
        // missing click comes from the drag alone.
        f.Scene.Drag(f.Scene.Screen(100, 150), f.Scene.Screen(100, 170), f.Scene.Screen(100, 190));
        Assert.Equal(0, clicks);
        Assert.Equal(20f, f.Content.AnchoredPosition.Y, 3);

        f.Scene.Click(f.Scene.Screen(100, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_horizontal_row_wider_than_its_viewport_scrolls_sideways_between_its_ends()
    {
        using var scene = new UITestScene();
        var view = UITestScene.Box("row viewport", scene.Root, 0, 0, 300, 80);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UITestScene.Box("tabs", view.Transform, 0, 0, 900, 80).RectTransform;
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);

        // Travel is 900 - 300 = 600 and the drag counts from x = 230, giving -150 and 150 / 600 =
        // 0.25. The last upward move must change nothing, as vertical scrolling is off.
        scene.Drag(scene.Screen(250, 40), scene.Screen(230, 40), scene.Screen(80, 40), scene.Screen(80, 90));
        Assert.Equal(-150f, content.AnchoredPosition.X, 3);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 4);

        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);
        // Already at the right end, so pulling further left must not move the content.
        scene.Drag(scene.Screen(50, 40), scene.Screen(30, 40), scene.Screen(0, 40));
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);
    }
}
