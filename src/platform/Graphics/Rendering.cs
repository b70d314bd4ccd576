using MyApp.Platform.Backends;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>Entry point of the renderer: installs the scene render layer on an engine.</summary>
public static class Rendering
{
    /// <summary>Installs the scene renderer on the engine once (enabling a camera does it too) and returns it.</summary>
    public static SceneRenderer Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Install(engine, engine.Backend.AntiAliasing);
    }

    /// <summary>Installs the scene renderer once with the window's edge smoothing (a window does this when it opens, whatever wraps it).</summary>
    internal static SceneRenderer Install(Engine engine, ScreenAntiAliasing antiAliasing)
    {
        var existing = engine.Services.Find<SceneRenderer>();
        if (existing is not null)
        {
            return existing;
        }

        var renderer = new SceneRenderer(engine)
        {
            ScreenAntiAliasing = antiAliasing,
        };
        engine.Services.Set(renderer);
        engine.AddRenderLayer(renderer);
        return renderer;
    }

    /// <summary>The engine's scene renderer, or null before it is installed.</summary>
    public static SceneRenderer? Find(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<SceneRenderer>();
    }
}
