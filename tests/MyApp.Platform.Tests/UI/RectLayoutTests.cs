/*
 * Checks how anchors, offsets, pivot and size turn into a rectangle, and how that rectangle
 * follows changes of parent, canvas scale and window size. The expected numbers rest on a window
 * of 540 by 960 with y counted upwards from the lower-left corner. Tests set a few RectTransform
 * properties, then compare corners, RectSize or the stored properties. Several change the parent
 * or window after the children exist, so that a result computed once and kept would fail.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class RectLayoutTests
{
    [Fact]
    public void Stretched_anchors_with_offsets_inset_the_rect_from_the_parent_edges()
    {
        using var scene = new UITestScene();
        var rect = (RectTransform)SceneObject.CreateUI("panel", scene.Root).Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 20);
        // Offsets are measured from the anchors, so a negative OffsetMax pulls the upper-right
        // corner inwards: 540 - 10 - 30 = 500 wide and 960 - 20 - 40 = 900 high.
        rect.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(500, 900), rect.RectSize);
        Assert.Equal(new Vector2(10, 20), UITestScene.LowerLeft(rect));
        Assert.Equal(new Vector2(510, 920), UITestScene.UpperRight(rect));
    }

    /// <summary>
    /// The anchors stay at their default, the parent's centre (270, 480). The lower-left corner is
    /// that point plus (5, 0) minus pivot times size: for pivot (0.5, 0.5), 275 - 50 = 225 and 480
    /// - 25 = 455.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 275f, 480f)]
    [InlineData(0f, 1f, 275f, 430f)]
    [InlineData(0.5f, 0.5f, 225f, 455f)]
    [InlineData(1f, 0f, 175f, 480f)]
    public void The_pivot_is_placed_at_the_anchor_point_plus_the_anchored_position(float pivotX, float pivotY, float expectedX, float expectedY)
    {
        using var scene = new UITestScene();
        var rect = (RectTransform)SceneObject.CreateUI("box", scene.Root).Transform;
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.SizeDelta = new Vector2(100, 50);
        rect.AnchoredPosition = new Vector2(5, 0);

        Assert.Equal(new Vector2(expectedX, expectedY), UITestScene.LowerLeft(rect));
    }

    [Fact]
    public void Resizing_a_parent_moves_and_resizes_its_anchored_descendants()
    {
        using var scene = new UITestScene();
        var panel = (RectTransform)SceneObject.CreateUI("panel", scene.Root).Transform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(200, 100);
        var child = (RectTransform)SceneObject.CreateUI("child", panel).Transform;
        child.AnchorMin = new Vector2(0.5f, 0);
        child.AnchorMax = new Vector2(1, 1);
        // With a zero SizeDelta the child is exactly as large as its anchor span: the right half
        // of the panel at full height.
        child.SizeDelta = Vector2.Zero;
        var grandchild = (RectTransform)SceneObject.CreateUI("grandchild", child).Transform;
        grandchild.AnchorMin = Vector2.One;
        grandchild.AnchorMax = Vector2.One;
        grandchild.Pivot = Vector2.One;
        grandchild.SizeDelta = new Vector2(10, 10);

        // Resized only after the descendants exist. The child must go from 100 by 100 to 200 by
        // 300, and the grandchild must follow the new upper-right corner.
        panel.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(200, 300), child.RectSize);
        Assert.Equal(new Vector2(200, 0), UITestScene.LowerLeft(child));
        Assert.Equal(new Vector2(400, 300), UITestScene.UpperRight(grandchild));
    }

    [Fact]
    public void Moving_a_rect_under_another_parent_re_anchors_it_in_the_new_parent()
    {
        using var scene = new UITestScene();
        var left = UITestScene.Box("left", scene.Root, 0, 0, 100, 100).RectTransform;
        var right = UITestScene.Box("right", scene.Root, 300, 500, 100, 100).RectTransform;
        var item = UITestScene.Box("item", left, 10, 10, 20, 20).RectTransform;

        // Keeps the anchored position (10, 10) and lets the world position change, so the item
        // lands at 300 + 10 and 500 + 10.
        item.SetParent(right, worldPositionStays: false);

        Assert.Equal(new Vector2(310, 510), UITestScene.LowerLeft(item));
        Assert.Equal(new Vector2(10, 10), item.AnchoredPosition);
    }

    [Fact]
    public void Moving_a_rect_while_keeping_its_world_position_changes_its_anchored_position_instead()
    {
        using var scene = new UITestScene();
        var left = UITestScene.Box("left", scene.Root, 0, 0, 100, 100).RectTransform;
        var right = UITestScene.Box("right", scene.Root, 300, 500, 100, 100).RectTransform;
        var item = UITestScene.Box("item", left, 10, 10, 20, 20).RectTransform;

        // The default keeps the world position, so the anchored position absorbs the move: 10 -
        // 300 = -290 and 10 - 500 = -490.
        item.SetParent(right);

        Assert.Equal(new Vector2(10, 10), UITestScene.LowerLeft(item));
        Assert.Equal(new Vector2(-290, -490), item.AnchoredPosition);
        // The item hangs on its parent's lower-left corner, which does not move when the parent
        // grows, so the item must stay put.
        right.SizeDelta = new Vector2(200, 200);
        Assert.Equal(new Vector2(10, 10), UITestScene.LowerLeft(item));
    }

    [Fact]
    public void A_scaled_screen_canvas_keeps_the_reference_size_in_canvas_units()
    {
        using var scene = new UITestScene();
        var scaler = scene.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        // Applies the new scaler at once, without stepping a frame, so that the scale and root
        // size can be read below.
        Canvas.ForceUpdateCanvases();

        Assert.Equal(0.5f, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), scene.Root.RectSize);
        // Ends at x = 1080 and y = 100 in canvas units; at scale 0.5 its upper-right corner is at
        // (540, 50) on screen.
        var corner = UITestScene.Box("corner", scene.Root, 1080 - 100, 0, 100, 100).RectTransform;
        Assert.Equal(new Vector2(540, 50), UITestScene.UpperRight(corner));
    }

    [Fact]
    public void A_screen_canvas_follows_the_window_size()
    {
        using var scene = new UITestScene();
        var top = (RectTransform)SceneObject.CreateUI("top bar", scene.Root).Transform;
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = Vector2.One;
        top.Pivot = new Vector2(0.5f, 1);
        top.SizeDelta = new Vector2(0, 50);

        scene.Driver.Backend.ScreenWidth = 600;
        scene.Driver.Backend.ScreenHeight = 1000;
        // The canvas takes up the new window size during a frame, so the asserts need this step.
        scene.Driver.Step();

        Assert.Equal(new Vector2(600, 50), top.RectSize);
        Assert.Equal(new Vector2(0, 950), UITestScene.LowerLeft(top));
    }

    [Fact]
    public void Inset_and_size_from_an_edge_place_the_rect_against_that_edge()
    {
        using var scene = new UITestScene();
        var rect = (RectTransform)SceneObject.CreateUI("row", scene.Root).Transform;
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 20, 100);
        // Each call sets one axis only. The first gives x 540 - 20 - 100 = 420 to 520, and this
        // one gives y 960 - 30 - 40 = 890 to 930 without disturbing it.
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 30, 40);

        Assert.Equal(new Vector2(420, 890), UITestScene.LowerLeft(rect));
        Assert.Equal(new Vector2(520, 930), UITestScene.UpperRight(rect));
    }

    [Fact]
    public void Size_with_current_anchors_sets_the_full_size_along_one_axis()
    {
        using var scene = new UITestScene();
        var rect = (RectTransform)SceneObject.CreateUI("stretch", scene.Root).Transform;
        rect.AnchorMin = new Vector2(0.25f, 0);
        rect.AnchorMax = new Vector2(0.75f, 0);

        // Axis 0 is horizontal. The anchors already span half of 540, which is 270, so a full
        // width of 300 leaves a SizeDelta of 30. Vertically the anchors coincide and SizeDelta is
        // the whole 80.
        rect.SetSizeWithCurrentAnchors(0, 300);
        rect.SetSizeWithCurrentAnchors(1, 80);

        Assert.Equal(new Vector2(300, 80), rect.RectSize);
        Assert.Equal(new Vector2(30, 80), rect.SizeDelta);
    }
}
