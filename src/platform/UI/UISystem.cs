using MyApp.Platform.Core;
using MyApp.Platform.UI.Layout;

namespace MyApp.Platform.UI;

/// <summary>One engine's UI registries: canvases, raycasters, layout groups and event systems, and the UI render layers.</summary>
internal sealed class UISystem
{
    private bool layersInstalled;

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
        foreach (var canvas in Canvases.ToArray())
        {
            canvas.RefreshRoot();
        }

        if (LayoutGroups.Count == 0)
        {
            return;
        }

        var groups = LayoutGroups.ToArray();
        Array.Sort(groups, static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var group in groups)
        {
            if (group.IsActiveAndEnabled && group.NeedsRebuild())
            {
                group.Rebuild();
                LayoutPasses++;
            }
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
