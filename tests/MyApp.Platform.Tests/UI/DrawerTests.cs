/*
 * Tests a bottom drawer built from three cooperating components: DragHandle moves it,
 * AnchoredPositionConstraint keeps it above a floor and PositionSnap settles it on evenly spaced
 * steps. Fixture builds the drawer and records snap positions and drag events in lists. Intervals
 * and floor are fractions of the parent's height of 960 units, so a step is 96 and the floor is
 * 192. The tests drag the handle or call SnapTo, then compare the drawer's height with these
 * numbers.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;

namespace MyApp.Platform.Tests.UI;

public sealed class DrawerTests
{
    /// <summary>
    /// Scene and the two lists have initializers, which run before the constructor body, so the
    /// constructor can use Scene.Root and hand out Positions.Add and Events.Add.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Drawer = (RectTransform)SceneObject.CreateUI("drawer", Scene.Root).Transform;
            Drawer.AnchorMin = Vector2.Zero;
            Drawer.AnchorMax = new Vector2(1, 0);
            // With the anchors on the parent's bottom edge and the pivot on the drawer's top edge,
            // AnchoredPosition.Y is the height of the drawer's top above the bottom of the canvas.
            // The starting 384 is exactly four steps.
            Drawer.Pivot = new Vector2(0.5f, 1);
            Drawer.SizeDelta = new Vector2(0, 960);
            Drawer.AnchoredPosition = new Vector2(0, 384);
            Snap = Drawer.SceneObject.AddComponent<PositionSnap>();
            Snap.VerticalIntervalParent = 0.1f;
            // A duration of zero makes the snap land at once, so tests can check the result
            // without stepping through an animation.
            Snap.SnapDuration = 0;
            Constraint = Drawer.SceneObject.AddComponent<AnchoredPositionConstraint>();
            Constraint.VerticalMinParent = 0.2f;
            var grip = UITestScene.Box("handle", Drawer, 0, 0, 540, 60);
            grip.RectTransform.AnchorMin = new Vector2(0, 1);
            grip.RectTransform.AnchorMax = new Vector2(0, 1);
            grip.RectTransform.Pivot = new Vector2(0, 1);
            grip.RectTransform.AnchoredPosition = Vector2.Zero;
            Handle = grip.SceneObject.AddComponent<DragHandle>();
            Snap.OnPositionChanged.AddListener(Positions.Add);
            Handle.OnDragStarted.AddListener(() => Events.Add("started"));
            Handle.OnDragEnded.AddListener(() => Events.Add("ended"));
        }

        public UITestScene Scene { get; } = new();

        public RectTransform Drawer { get; }

        public PositionSnap Snap { get; }

        public AnchoredPositionConstraint Constraint { get; }

        public DragHandle Handle { get; }

        public List<Vector2Int> Positions { get; } = [];

        public List<string> Events { get; } = [];

        /// <summary>Drags the handle (its top edge is the drawer's top) vertically by a distance in canvas units.</summary>
        public void DragBy(float dy)
        {
            var top = Drawer.AnchoredPosition.Y;
            // The press lands 30 units below the top, the middle of the 60 unit handle. A first
            // move of 20 units goes the same way as the whole drag, and the last point sets the
            // full distance, measured from the press.
            Scene.Drag(Scene.Screen(270, top - 30), Scene.Screen(270, top - 30 + (MathF.Sign(dy) * 20)), Scene.Screen(270, top - 30 + dy));
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_drag_moves_the_drawer_and_its_end_snaps_to_the_nearest_step()
    {
        using var f = new Fixture();
        f.DragBy(150);

        // 384 + 150 = 534 lies nearest to 6 steps of 96.
        Assert.Equal(new Vector2(0, 576), f.Drawer.AnchoredPosition);
        Assert.Equal([new Vector2Int(0, 6)], f.Positions);
        Assert.Equal(new Vector2Int(0, 6), f.Snap.Position);
        Assert.Equal(["started", "ended"], f.Events);
    }

    [Fact]
    public void The_drawer_never_goes_below_its_minimum_and_snaps_to_the_lowest_allowed_step()
    {
        using var f = new Fixture();
        f.Scene.Driver.PressMouse(f.Scene.Screen(270, 354));
        f.Scene.Driver.Step();
        f.Scene.Driver.MoveMouse(f.Scene.Screen(270, 334));
        f.Scene.Driver.Step();
        f.Scene.Driver.MoveMouse(f.Scene.Screen(270, 20));
        f.Scene.Driver.Step();
        // The pointer at 20 would put the top at 50, but the drawer is held at 0.2 * 960 = 192
        // while the button is still down, so the floor applies during the drag and not just at its
        // end.
        Assert.Equal(192f, f.Drawer.AnchoredPosition.Y, 3);

        f.Scene.Driver.ReleaseMouse();
        f.Scene.Driver.Step();
        // 192 / 96 = 2, so the floor is itself a step and the release settles there.
        Assert.Equal([new Vector2Int(0, 2)], f.Positions);
    }

    [Fact]
    public void Landing_on_the_same_step_again_raises_nothing()
    {
        using var f = new Fixture();
        f.DragBy(150);
        // The second drag goes from 576 to 596, nearest to step 6 again, so the drawer returns to
        // 576 and no second position is reported.
        f.DragBy(20);
        Assert.Single(f.Positions);
    }

    [Fact]
    public void Scaled_intervals_and_minimum_move_the_steps_and_the_floor()
    {
        using var f = new Fixture();
        // Both fractions are changed after the components were set up, so SnapTo must work from
        // the current values and not from steps computed earlier.
        f.Snap.VerticalIntervalParent *= 1.15f;
        f.Constraint.VerticalMinParent *= 1.15f;

        f.Snap.SnapTo(new Vector2Int(0, 5));
        Assert.Equal(5 * 960 * 0.1f * 1.15f, f.Drawer.AnchoredPosition.Y, 2);

        // One step (110.4) lies below the raised floor (220.8), so the snap lands on the second step, the floor.
        f.Snap.SnapTo(new Vector2Int(0, 1));
        Assert.Equal(960 * 0.2f * 1.15f, f.Drawer.AnchoredPosition.Y, 2);
        // The reported position is the step reached, 2, and not the requested 1. It is the last
        // entry because the snap to step 5 reported first.
        Assert.Equal(new Vector2Int(0, 2), f.Positions[^1]);
    }

    [Fact]
    public void An_animated_snap_reports_its_position_when_it_lands()
    {
        using var f = new Fixture();
        f.Snap.SnapDuration = 0.1f;
        f.Snap.SnapTo(new Vector2Int(0, 7));
        // Nothing may be reported while the drawer is still moving; the event marks the landing at
        // 7 * 96 = 672.
        Assert.Empty(f.Positions);

        f.Scene.Driver.StepUntil(() => f.Positions.Count > 0, maxFrames: 30);
        Assert.Equal(672f, f.Drawer.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_disabled_handle_does_not_drag()
    {
        using var f = new Fixture();
        // The same drag that moves the drawer in the first test must here leave it at 384 and
        // raise neither the start nor the end event.
        f.Handle.Enabled = false;
        f.DragBy(150);

        Assert.Equal(384f, f.Drawer.AnchoredPosition.Y);
        Assert.Empty(f.Events);
    }
}
