using MyApp.Platform.Core;
using MyApp.Platform.UI.Layout;

namespace MyApp.Platform.UI;

/// <summary>One engine's UI registries: canvases, raycasters, layout groups and event systems, and the UI render layers.</summary>
internal sealed class UISystem
{
    private readonly List<Canvas> canvasScratch = [];
    private readonly List<LayoutGroup> groupScratch = [];
    private readonly List<int> depthScratch = [];
    private bool layersInstalled;
    private bool ensuringLayout;

    public List<Canvas> Canvases { get; } = [];

    public List<GraphicRaycaster> Raycasters { get; } = [];

    public List<LayoutGroup> LayoutGroups { get; } = [];

    public List<EventSystem> EventSystems { get; } = [];

    public int LayoutPasses { get; private set; }

    public static UISystem Of(Engine engine)
    {
        var system = engine.Services.Get<UISystem>();
        system.InstallLayers(engine);
        return system;
    }

    public static UISystem Current => Of(Engine.Current);

    /// <summary>
    /// From now on a scene composed over frames that brings canvases gets the screen canvases' texture in one of its
    /// composition frames (a window calls this when it opens; the UI's layers still come with the first canvas).
    /// </summary>
    public static void ReadyCanvasesOfComposedScenes(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.StepComposed += scene => ReadyScreenCanvases(engine, scene);
    }

    /// <summary>Brings every canvas root and every dirty or changed layout group up to date, parents first.</summary>
    public void EnsureLayout()
    {
        // The copies (a refresh or a layout may add or remove registrations while they run) are kept from frame to
        // frame; asked again from inside a refresh or a layout, it takes fresh ones.
        if (ensuringLayout)
        {
            EnsureLayout([], [], []);
            return;
        }

        ensuringLayout = true;
        try
        {
            EnsureLayout(canvasScratch, groupScratch, depthScratch);
        }
        finally
        {
            canvasScratch.Clear();
            groupScratch.Clear();
            depthScratch.Clear();
            ensuringLayout = false;
        }
    }

    private void EnsureLayout(List<Canvas> canvases, List<LayoutGroup> groups, List<int> depths)
    {
        canvases.AddRange(Canvases);
        foreach (var canvas in canvases)
        {
            canvas.RefreshRoot();
        }

        if (LayoutGroups.Count == 0)
        {
            return;
        }

        groups.AddRange(LayoutGroups);
        foreach (var group in groups)
        {
            depths.Add(group.Depth);
        }

        SortByDepth(groups, depths);
        foreach (var group in groups)
        {
            if (group.IsActiveAndEnabled && group.NeedsRebuild())
            {
                group.Rebuild();
                LayoutPasses++;
            }
        }
    }

    private static void SortByDepth(List<LayoutGroup> groups, List<int> depths)
    {
        // Insertion sort: stable and allocation-free, for the few dozen groups a screen has.
        for (var i = 1; i < groups.Count; i++)
        {
            var group = groups[i];
            var depth = depths[i];
            var j = i - 1;
            while (j >= 0 && depths[j] > depth)
            {
                groups[j + 1] = groups[j];
                depths[j + 1] = depths[j];
                j--;
            }

            groups[j + 1] = group;
            depths[j + 1] = depth;
        }
    }

    private void InstallLayers(Engine engine)
    {
        if (layersInstalled)
        {
            return;
        }

        layersInstalled = true;
        engine.AddRenderLayer(new UIRenderLayer(this, worldSpace: true));
        engine.AddRenderLayer(new UIRenderLayer(this, worldSpace: false));
    }

    // A scene composed over frames that brings canvases: the screen canvases' texture is made in one of its composition
    // frames, not in the frame that opens it.
    private static void ReadyScreenCanvases(Engine engine, Scene scene)
    {
        if (engine.IsHeadless || !Draw2D.IsAvailable)
        {
            return;
        }

        var cache = engine.Services.Get<ScreenCanvasCache>();
        if (!cache.HasTexture && scene.RootObjects.Any(static root => root.GetComponentsInChildren<Canvas>(includeInactive: true).Count > 0))
        {
            cache.Prepare(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        }
    }
}
