/*
 * Checks how UIAdjuster turns a top indent into camera viewports, a lowered UI root and scaled
 * drawer distances. Each test builds a Fixture, which lays out a canvas, a stretched root and a
 * drawer, and wires them to the adjuster while its holder is inactive. A test then calls
 * SetTopIndentData to store the fraction and AdjustCameraAndUIForTopIndent to apply it, in that
 * order, since storing alone is not expected to move anything the tests read. Results are read
 * from the scene objects the fixture exposes.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class UIAdjusterTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            var canvas = SceneObject.CreateUI("canvas");
            canvas.AddComponent<Canvas>();
            // The root is stretched over its canvas by anchors 0 to 1, so OffsetMax holds insets
            // from the top right corner: 4 units from the right and 10 from the top. Lowering the
            // root therefore means a more negative Y there.
            Root = (RectTransform)SceneObject.CreateUI("ui root", canvas.Transform).Transform;
            Root.AnchorMin = Vector2.Zero;
            Root.AnchorMax = Vector2.One;
            Root.OffsetMin = Vector2.Zero;
            Root.OffsetMax = new Vector2(-4, -10);
            var drawer = SceneObject.CreateUI("drawer", Root);
            Snap = drawer.AddComponent<PositionSnap>();
            Snap.VerticalIntervalParent = 0.2f;
            Constraint = drawer.AddComponent<AnchoredPositionConstraint>();
            Constraint.VerticalMinParent = 0.3f;

            // Built inactive and switched on once wired, as a scene is.
            var holder = new SceneObject("adjuster");
            holder.SetActive(false);
            Adjuster = holder.AddComponent<UIAdjuster>();
            Drawer = holder.AddComponent<UIAdjusterDrawer>();
            Drawer.drawerSnap = Snap;
            Drawer.drawerAnchorConstraint = Constraint;
            Cameras = [new SceneObject("main").AddComponent<Camera>(), new SceneObject("ui").AddComponent<Camera>()];
            // The gap in the middle makes every test that keeps this array also prove that a null
            // camera is passed over without losing the one behind it.
            Adjuster.camerasArray = [Cameras[0], null, Cameras[1]];
            Adjuster.uiRoot = Root;
            Adjuster.drawerAdjuster = Drawer;
            holder.SetActive(true);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the driver exists before the
        /// first scene object is created.
        /// </summary>
        public FrameDriver Driver { get; } = new();

        public RectTransform Root { get; }

        public PositionSnap Snap { get; }

        public AnchoredPositionConstraint Constraint { get; }

        public UIAdjuster Adjuster { get; }

        public UIAdjusterDrawer Drawer { get; }

        public Camera[] Cameras { get; }

        public void Dispose() => Driver.Dispose();
    }

    /// <summary>
    /// The applied fraction is the indent clamped to 0 to 0.15. An indent of 0.3 becomes 0.15, so
    /// the viewport height is 1 - 0.075 = 0.925, while -0.2 becomes 0 and leaves everything as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.15f)]
    [InlineData(0.15f, 0.15f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.2f, 0f)]
    public void A_top_indent_shrinks_the_cameras_by_half_and_lowers_the_ui_by_the_whole_capped_fraction(float indent, float applied)
    {
        using var f = new Fixture();
        // Read before adjusting, because lowering the top edge also shortens the rectangle from
        // which the expected shift is worked out.
        var startHeight = f.Root.RectSize.Y;

        f.Adjuster.SetTopIndentData(indent);
        f.Adjuster.AdjustCameraAndUIForTopIndent();

        Assert.Equal(applied, f.Adjuster.topBarHeightAsScreenFraction, 5);
        Assert.All(f.Cameras, c => Assert.Equal(new Rect(0, 0, 1, 1 - (0.5f * applied)), c.Rect));
        Assert.Equal(new Vector2(-4, -10 - (startHeight * applied)), f.Root.OffsetMax);
        Assert.Equal(startHeight * (1 - applied), f.Root.RectSize.Y, 3);
        Assert.Equal(0.2f * (1 + applied), f.Snap.VerticalIntervalParent, 5);
        Assert.Equal(0.3f * (1 + applied), f.Constraint.VerticalMinParent, 5);
    }

    [Fact]
    public void An_indent_of_0_3_gives_a_viewport_of_0_925_and_drawer_values_times_1_15()
    {
        using var f = new Fixture();
        f.Adjuster.SetTopIndentData(0.3f);
        f.Adjuster.AdjustCameraAndUIForTopIndent();

        Assert.Equal(0.925f, f.Cameras[0].Rect.Height, 5);
        Assert.Equal(0.2f * 1.15f, f.Snap.VerticalIntervalParent, 5);
        Assert.Equal(0.3f * 1.15f, f.Constraint.VerticalMinParent, 5);
    }

    [Fact]
    public void An_indent_of_0_1_gives_a_viewport_of_0_95_and_drawer_values_times_1_1()
    {
        using var f = new Fixture();
        f.Adjuster.SetTopIndentData(0.1f);
        f.Adjuster.AdjustCameraAndUIForTopIndent();

        Assert.Equal(0.95f, f.Cameras[1].Rect.Height, 5);
        Assert.Equal(0.2f * 1.1f, f.Snap.VerticalIntervalParent, 5);
        Assert.Equal(0.3f * 1.1f, f.Constraint.VerticalMinParent, 5);
    }

    /// <summary>
    /// Three rounds must give the same result as one. If each started from the previous result, the
    /// snap interval would grow to 0.2 * 1.1 * 1.1 * 1.1 = 0.2662 instead of 0.22, and an indent of
    /// 0 could not bring the starting values back.
    /// </summary>
    [Fact]
    public void Repeated_adjustments_start_from_the_remembered_geometry()
    {
        using var f = new Fixture();
        var startHeight = f.Root.RectSize.Y;
        for (var i = 0; i < 3; i++)
        {
            f.Adjuster.SetTopIndentData(0.1f);
            f.Adjuster.AdjustCameraAndUIForTopIndent();
        }

        Assert.Equal(-10 - (startHeight * 0.1f), f.Root.OffsetMax.Y, 3);
        Assert.Equal(0.2f * 1.1f, f.Snap.VerticalIntervalParent, 5);

        f.Adjuster.SetTopIndentData(0f);
        f.Adjuster.AdjustCameraAndUIForTopIndent();
        Assert.Equal(new Vector2(-4, -10), f.Root.OffsetMax);
        Assert.Equal(0.2f, f.Snap.VerticalIntervalParent, 5);
    }

    [Fact]
    public void The_default_indent_is_a_tenth_and_missing_parts_are_skipped()
    {
        using var f = new Fixture();
        Assert.Equal(0.1f, f.Adjuster.topBarHeightAsScreenFraction);
        f.Adjuster.uiRoot = null;
        f.Adjuster.drawerAdjuster = null;
        // The fixture's cameras are no longer in the adjuster's array, so they must keep the full
        // viewport, as the detached drawer must keep its interval.
        f.Adjuster.camerasArray = [null];

        f.Adjuster.AdjustCameraAndUIForTopIndent();

        Assert.Equal(Rect.Unit, f.Cameras[0].Rect);
        Assert.Equal(0.2f, f.Snap.VerticalIntervalParent, 5);
    }

    [Fact]
    public void The_lowered_root_moves_the_drawer_steps_with_it()
    {
        using var f = new Fixture();
        f.Adjuster.SetTopIndentData(0.15f);
        f.Adjuster.AdjustCameraAndUIForTopIndent();
        f.Snap.SnapTo(new Vector2Int(0, 2), animate: false);

        // Step 2 lies at two intervals of 0.2 * 1.15 = 0.23, so at 0.46 of the parent's height.
        // That height is the root's after lowering, which is why it is read here and not before.
        Assert.Equal(2 * 0.2f * 1.15f * f.Root.RectSize.Y, ((RectTransform)f.Snap.Transform).AnchoredPosition.Y, 2);
    }
}
