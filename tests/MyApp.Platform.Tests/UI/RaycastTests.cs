/*
 * Checks which UI elements a ray at a screen point hits, and in what order. A test lays out
 * overlapping boxes by lower-left corner and size, asks the scene for the hits at a point and
 * compares names, layers or distance. The points are picked so that the rule under test decides
 * the outcome. Each test makes and disposes its own scene, so no elements carry over.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class RaycastTests
{
    [Fact]
    public void Hits_come_top_most_first_with_their_objects_and_layers()
    {
        using var scene = new UITestScene();
        var back = UITestScene.Box("back", scene.Root, 0, 0, 300, 300, layer: 5);
        var front = UITestScene.Box("front", scene.Root, 100, 100, 300, 300, layer: 7);
        var child = UITestScene.Box("child of back", back.Transform, 150, 150, 50, 50, layer: 3);

        // (160, 160) lies inside all three boxes. The later sibling "front" comes first, then the
        // child, drawn over its parent, then "back". The layers read 7, 3, 5, so hits are not
        // sorted by layer number.
        var hits = scene.RaycastAt(scene.Screen(160, 160));

        Assert.Equal(["front", "child of back", "back"], hits.Select(h => h.SceneObject!.Name));
        Assert.Equal([7, 3, 5], hits.Select(h => h.Layer));
        // "front" reaches furthest, to (400, 400), so this point misses everything.
        Assert.Empty(scene.RaycastAt(scene.Screen(450, 450)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_before_one_drawn_earlier()
    {
        using var scene = new UITestScene();
        var overlayRoot = SceneObject.CreateUI("overlay");
        var overlay = overlayRoot.AddComponent<Canvas>();
        overlayRoot.AddComponent<GraphicRaycaster>();
        overlay.SortOrder = 10;
        UITestScene.Box("popup", overlay.Transform, 0, 0, 100, 100);
        // Made after "popup", so creation order alone would put it on top; only the canvas sort
        // order can place "popup" first.
        UITestScene.Box("panel", scene.Root, 0, 0, 100, 100);

        Assert.Equal(["popup", "panel"], scene.RaycastAt(scene.Screen(50, 50)).Select(h => h.SceneObject!.Name));

        overlay.SortOrder = -1;
        Assert.Equal(["panel", "popup"], scene.RaycastAt(scene.Screen(50, 50)).Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void Layer_masks_non_targets_inactive_objects_and_closed_canvas_groups_are_not_hit()
    {
        using var scene = new UITestScene();
        UITestScene.Box("masked", scene.Root, 0, 0, 100, 100, layer: 4);
        UITestScene.Box("decoration", scene.Root, 0, 0, 100, 100).RaycastTarget = false;
        UITestScene.Box("hidden", scene.Root, 0, 0, 100, 100).SceneObject.SetActive(false);
        // Turning off BlocksRaycasts on the group must drop both the group's own image and the
        // child inside it.
        var group = UITestScene.Box("group", scene.Root, 0, 0, 100, 100);
        UITestScene.Box("in group", group.Transform, 0, 0, 100, 100);
        group.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UITestScene.Box("plain", scene.Root, 0, 0, 100, 100);
        // Clears bit 4 and leaves the other bits set, so only "masked" is filtered by layer.
        scene.Raycaster.LayerMask = ~(1 << 4);

        Assert.Equal(["plain"], scene.RaycastAt(scene.Screen(50, 50)).Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void A_rect_mask_stops_hits_on_children_outside_it()
    {
        using var scene = new UITestScene();
        var viewport = UITestScene.Box("viewport", scene.Root, 0, 0, 100, 100);
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Spans 50 to 250 on both axes, while the mask ends at 100: (75, 75) is in both, (150,
        // 150) only in the item.
        UITestScene.Box("item", viewport.Transform, 50, 50, 200, 200);

        Assert.Equal(["item"], scene.RaycastAt(scene.Screen(75, 75)).Select(h => h.SceneObject!.Name));
        Assert.Empty(scene.RaycastAt(scene.Screen(150, 150)));
    }

    [Fact]
    public void A_scaled_rect_is_hit_where_it_is_drawn()
    {
        using var scene = new UITestScene();
        var box = UITestScene.Box("box", scene.Root, 100, 100, 100, 100);
        box.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        box.RectTransform.AnchoredPosition = new Vector2(150, 150);
        // Scaling works about the pivot at (150, 150), so the drawn box grows from 100..200 to
        // 50..250. (55, 55) is hit only if the scale counts, and x = 45 stays outside.
        box.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.NotEmpty(scene.RaycastAt(scene.Screen(55, 55)));
        Assert.Empty(scene.RaycastAt(scene.Screen(45, 150)));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        using var scene = new UITestScene();
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var cardRoot = SceneObject.CreateUI("card");
        var card = cardRoot.AddComponent<Canvas>();
        card.RenderMode = CanvasRenderMode.WorldSpace;
        cardRoot.AddComponent<GraphicRaycaster>();
        card.RectTransform.SizeDelta = new Vector2(4, 4);
        // The 4 by 4 card spans -2..2 around the origin, so this button covers x -2..0 and y
        // -2..-1, with (-1, -1.5) at its centre.
        UITestScene.Box("buy", card.Transform, 0, 0, 2, 1);

        // The card is centred on the camera's axis; its lower-left part holds the button, the upper-right is empty.
        var onButton = camera.WorldToScreenPoint(new Vector3(-1f, -1.5f, 0));
        var offButton = camera.WorldToScreenPoint(new Vector3(1f, 1f, 0));
        var hits = scene.RaycastAt(new Vector2(onButton.X, onButton.Y));

        Assert.Equal("buy", Assert.Single(hits).SceneObject!.Name);
        // The tolerance accepts the depth of 10 as well as the slightly longer slanted ray, about
        // 10.16.
        Assert.Equal(10f, hits[0].Distance, 0.5f);
        Assert.Empty(scene.RaycastAt(new Vector2(offButton.X, offButton.Y)));
    }
}
