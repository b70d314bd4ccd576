/*
 * Checks which canvases UIRenderLayer.RootCanvases lists for a render mode, and in what order.
 * UITestScene supplies a screen canvas named "Canvas", which therefore appears in the screen lists
 * beside those the tests add. The Canvases helper creates root canvases in the order of their
 * names, and Order turns the listing into names for comparison. The allocation test calls
 * RootCanvases directly so that it can reuse one list.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Tests.Testing;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class CanvasOrderTests
{
    [Fact]
    public void Screen_canvases_draw_by_sort_order_then_in_hierarchy_order()
    {
        using var scene = new UITestScene();
        var canvases = Canvases(CanvasRenderMode.ScreenSpaceOverlay, "a", "b", "c");
        foreach (var canvas in canvases)
        {
            // Equal sort orders leave the hierarchy to decide among a, b and c.
            canvas.SortOrder = 3;
        }

        Assert.Equal(["Canvas", "a", "b", "c"], Order(CanvasRenderMode.ScreenSpaceOverlay));
        // Index 0 puts c ahead of the scene's own canvas in the hierarchy, yet "Canvas" is still
        // listed first because its sort order is lower than 3.
        canvases[2].Transform.SetSiblingIndex(0);
        Assert.Equal(["Canvas", "c", "a", "b"], Order(CanvasRenderMode.ScreenSpaceOverlay));
        canvases[0].SortOrder = 4;
        scene.Canvas.SortOrder = 9;
        // c and b tie at 3 and keep their hierarchy order, a follows with 4 and "Canvas" comes
        // last with 9.
        Assert.Equal(["c", "b", "a", "Canvas"], Order(CanvasRenderMode.ScreenSpaceOverlay));

        // Nested canvases and inactive ones are not roots to draw.
        var nested = SceneObject.CreateUI("nested", canvases[1].Transform).AddComponent<Canvas>();
        // Deactivating b takes it off the list, and its nested canvas must not move up to take its
        // place.
        canvases[1].SceneObject.SetActive(false);
        Assert.Equal(["c", "a", "Canvas"], Order(CanvasRenderMode.ScreenSpaceOverlay));
        Assert.True(nested);
    }

    [Fact]
    public void World_canvases_draw_in_hierarchy_order_whatever_their_sort_order()
    {
        using var scene = new UITestScene();
        var holder = new SceneObject("holder");
        var canvases = Canvases(CanvasRenderMode.WorldSpace, "x", "y");
        canvases[1].SortOrder = -5;
        // The holder has no canvas of its own, so deep counts as a root canvas although its object
        // has a parent. Its place in the order comes from the holder's, which was created before x
        // and y.
        var deep = SceneObject.CreateUI("deep", holder.Transform).AddComponent<Canvas>();
        deep.RenderMode = CanvasRenderMode.WorldSpace;

        // y has the lowest sort order that is set here, -5, and still follows x.
        Assert.Equal(["deep", "x", "y"], Order(CanvasRenderMode.WorldSpace));
        holder.Transform.SetAsLastSibling();
        Assert.Equal(["x", "y", "deep"], Order(CanvasRenderMode.WorldSpace));
        Assert.Equal(["Canvas"], Order(CanvasRenderMode.ScreenSpaceOverlay));
    }

    [Fact]
    public void Listing_the_root_canvases_again_allocates_nothing()
    {
        using var scene = new UITestScene();
        Canvases(CanvasRenderMode.ScreenSpaceOverlay, "a", "b", "c", "d");
        var into = new List<Canvas>();
        var system = UISystem.Current;
        // A first call outside the measurement lets the list grow to its needed size and gets
        // one-time costs out of the way.
        UIRenderLayer.RootCanvases(system, CanvasRenderMode.ScreenSpaceOverlay, into);

        // Least keeps the smallest of up to five runs and stops at the first run with zero bytes,
        // so a stray allocation by the runtime does not fail the test.
        var allocated = ThreadAllocations.Least(() =>
        {
            UIRenderLayer.RootCanvases(system, CanvasRenderMode.ScreenSpaceOverlay, into);
            UIRenderLayer.RootCanvases(system, CanvasRenderMode.WorldSpace, into);
        });

        Assert.Equal(0, allocated);
    }

    private static List<Canvas> Canvases(CanvasRenderMode mode, params string[] names)
    {
        var canvases = new List<Canvas>();
        // New root objects line up in creation order, which is what lets the tests read the names
        // as hierarchy order.
        foreach (var name in names)
        {
            var canvas = SceneObject.CreateUI(name).AddComponent<Canvas>();
            canvas.RenderMode = mode;
            canvases.Add(canvas);
        }

        return canvases;
    }

    private static string[] Order(CanvasRenderMode mode)
    {
        var into = new List<Canvas>();
        UIRenderLayer.RootCanvases(UISystem.Current, mode, into);
        return [.. into.Select(c => c.SceneObject.Name)];
    }
}
