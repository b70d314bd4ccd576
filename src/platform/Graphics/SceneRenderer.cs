using MyApp.Platform.Backends;
using MyApp.Platform.Core;

namespace MyApp.Platform.Graphics;

/// <summary>
/// The 3D render layer: every enabled camera in depth order into its viewport or target texture, lit meshes and
/// skinned meshes (skinned in the vertex shader; on the CPU when <see cref="GpuSkinning"/> is off or a skeleton is too large).
/// Without GL (headless) it keeps all data and draws nothing; render textures are only cleared.
/// </summary>
public sealed class SceneRenderer : IRenderLayer, IDisposable
{
    /// <summary>The layer order of the 3D scene; the UI draws above it.</summary>
    public const int LayerOrder = 0;

    private readonly Engine engine;

    // The frame's cameras by depth, refilled each frame so drawing allocates no list.
    private readonly List<Camera> frameCameras = [];

    private GlDevice? device;
    private FxaaPass? fxaa;
    private StaticBackdrop? backdrop;
    private bool deviceWarmed;

    // The window's clear colour while this frame's smoothing pass stands in for the window's own clear.
    private Core.Color? windowFill;

    internal SceneRenderer(Engine engine)
    {
        this.engine = engine;
        engine.Scenes.StepComposed += UploadAhead;
    }

    public int Order => LayerOrder;

    /// <summary>Skins in the vertex shader (the default) instead of on the CPU into dynamic buffers.</summary>
    public bool GpuSkinning { get; set; } = true;

    /// <summary>
    /// With smoothing on and one screen camera, keeps the picture of its static backdrop (static mesh renderers) and
    /// draws only the rest over it each frame (the default).
    /// </summary>
    public bool ReuseStaticBackdrop { get; set; } = true;

    /// <summary>Pictures of the static backdrop made so far (for tests).</summary>
    internal int BackdropsMade => backdrop?.Made ?? 0;

    /// <summary>The boxes the last frame over the kept backdrop smoothed (for tests).</summary>
    internal int SmoothedBoxes => fxaa?.SmoothedBoxes ?? 0;

    /// <summary>How the cameras that draw to the window smooth their edges; MSAA is chosen when the window opens.</summary>
    public ScreenAntiAliasing ScreenAntiAliasing { get; set; }

    /// <summary>Meshes and pictures sent to the GPU so far (for tests).</summary>
    internal int Uploads => device?.Uploads ?? 0;

    /// <summary>Draw calls issued in the last frame (for benchmarks).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Called by a window before it clears itself for a frame: when this frame's smoothing pass will cover the whole window
    /// with opaque pixels (an opaque clear of the first screen camera, the window's colour around its viewport), the pass
    /// takes the window's clear colour and the window need not be cleared.
    /// </summary>
    internal bool TakeWindowClear(Core.Color windowColor)
    {
        windowFill = null;
        if (engine.IsHeadless || ScreenAntiAliasing != ScreenAntiAliasing.Fxaa)
        {
            return false;
        }

        var first = FirstScreenCamera(Camera.SortedByDepth(engine.Services.Get<RenderState>().Cameras, frameCameras));
        if (first is not { ClearFlags: CameraClearFlags.SolidColor } || first.ClearColor.A < 1f || windowColor.A < 1f)
        {
            return false;
        }

        windowFill = windowColor;
        return true;
    }

    /// <summary>Renderers the last frame's cameras left out because they lay outside their view (for benchmarks).</summary>
    public int CulledRenderers { get; private set; }

    /// <summary>Draws the frame's cameras: those with a target texture first, then the screen cameras.</summary>
    public void Draw(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DrawCalls = 0;
        CulledRenderers = 0;
        var cameras = Camera.SortedByDepth(engine.Services.Get<RenderState>().Cameras, frameCameras);
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is not null)
            {
                RenderCamera(camera);
            }
        }

        var smoothing = !engine.IsHeadless && ScreenAntiAliasing == ScreenAntiAliasing.Fxaa;
        if (!engine.IsHeadless && cameras.Count == 0 && engine.Time.FrameCount > 1)
        {
            WarmUpStep(smoothing);
        }

        var post = smoothing && cameras.Any(c => c.TargetTexture is null);
        Camera? cleared = null;
        var over = false;
        if (post)
        {
            fxaa ??= new FxaaPass();

            // The first screen camera's clear goes into the pass's own clear of the whole target: a clear limited to a
            // viewport is drawn as a quad under software GL, a whole one is not.
            var first = FirstScreenCamera(cameras)!;
            if (first.ClearFlags == CameraClearFlags.SolidColor)
            {
                cleared = first;
                var around = windowFill ?? Core.Color.Clear;
                over = ReuseStaticBackdrop && ScreenCameras(cameras) == 1 && PrepareBackdrop(first, around);
                if (over)
                {
                    fxaa.BeginOver(backdrop!);
                }
                else
                {
                    fxaa.Begin(first.ClearColor, first, around);
                }
            }
            else
            {
                fxaa.Begin();
            }
        }

        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is null)
            {
                var first = ReferenceEquals(camera, cleared);
                RenderCamera(camera, cleared: first, first && over ? DrawSelection.AllButStaticBackdrop : DrawSelection.All);
            }
        }

        if (post)
        {
            var opaque = windowFill is not null && cleared is not null;
            if (over)
            {
                fxaa!.End(opaque, backdrop, device!.MovingArea, device.MovingParts);
            }
            else
            {
                fxaa!.End(opaque);
            }
        }
        else if (windowFill is { } fill)
        {
            // The window left its clear to a pass that did not run after all: clear it as it would have.
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(fill.RByte, fill.GByte, fill.BByte, fill.AByte));
        }

        windowFill = null;
    }

    // Whether this frame can draw over the kept picture of the camera's static backdrop. The picture is drawn in the first
    // frame in which the backdrop is as it was in the last (that frame draws everything too) and smoothed in the next.
    private bool PrepareBackdrop(Camera camera, Core.Color around)
    {
        device ??= new GlDevice(engine);
        backdrop ??= new StaticBackdrop();
        var width = Raylib_cs.Raylib.GetRenderWidth();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        var use = backdrop.Check(device, camera, around, engine.Services.Get<SceneLighting>(), width, height);
        if (use == StaticBackdrop.Use.Make)
        {
            try
            {
                fxaa!.BeginBackdrop(backdrop, camera.ClearColor, camera, around);
                RenderCamera(camera, cleared: true, DrawSelection.StaticBackdrop);
                FxaaPass.EndBackdrop();
            }
            catch
            {
                backdrop.Forget();
                throw;
            }

            return false;
        }

        if (use == StaticBackdrop.Use.Reuse && backdrop.Unsmoothed)
        {
            fxaa!.SmoothBackdrop(backdrop);
            backdrop.Unsmoothed = false;
        }

        return use == StaticBackdrop.Use.Reuse;
    }

    private static int ScreenCameras(List<Camera> cameras)
    {
        var count = 0;
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is null)
            {
                count++;
            }
        }

        return count;
    }

    private static Camera? FirstScreenCamera(List<Camera> cameras)
    {
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture is null)
            {
                return camera;
            }
        }

        return null;
    }

    // In the frames before the first camera (while a scene prepares; not the window's first, which has text to set up)
    // the GL work whose first run costs tens of milliseconds under software GL is done once, one piece a frame, so the
    // scene's first frame does not pay for it: the smoothing pass's shader and target (run once into a target cleared
    // to transparent, so the window stays as it was), the scene's shaders, and a first draw with them (see WarmUp).
    // Once the device exists, the meshes of a scene composed in steps can go to the GPU before it opens.
    private void WarmUpStep(bool smoothing)
    {
        if (smoothing && fxaa is null)
        {
            fxaa = new FxaaPass();
            fxaa.Begin();
            fxaa.End();
        }
        else if (device is null)
        {
            device = new GlDevice(engine);
        }
        else if (!deviceWarmed)
        {
            deviceWarmed = true;
            device.WarmUp();
        }
    }

    // The meshes and pictures of a scene still being composed go to the GPU in the frames of its composition, so the
    // frame that opens it does not upload them. Only once the device exists (a drawing frame made it): a window
    // without GL never draws.
    private void UploadAhead(Scene scene)
    {
        if (device is null || engine.IsHeadless)
        {
            return;
        }

        foreach (var root in scene.RootObjects)
        {
            foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                device.UploadAhead(renderer, GpuSkinning);
            }
        }
    }

    /// <summary>Renders one camera now into its target texture, or into the current framebuffer.</summary>
    internal void RenderCamera(Camera camera, bool cleared = false, DrawSelection selection = DrawSelection.All)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (engine.IsHeadless)
        {
            if (camera.TargetTexture is { } target && camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                target.ClearHeadless(camera.ClearColor);
            }

            return;
        }

        device ??= new GlDevice(engine);
        var culled = device.Culled;
        DrawCalls += device.RenderCamera(camera, GpuSkinning, cleared, selection);
        CulledRenderers += device.Culled - culled;
    }

    /// <summary>
    /// Uploads the meshes and textures of every renderer under a root now instead of at their first draw, so a model
    /// just loaded does not make the frame that first shows it longer. Does nothing without GL.
    /// </summary>
    public void Upload(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (engine.IsHeadless)
        {
            return;
        }

        device ??= new GlDevice(engine);
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            device.UploadAhead(renderer, GpuSkinning);
        }
    }

    public void Dispose()
    {
        engine.Scenes.StepComposed -= UploadAhead;
        device?.Dispose();
        device = null;
        fxaa?.Dispose();
        fxaa = null;
        backdrop?.Dispose();
        backdrop = null;
    }
}
