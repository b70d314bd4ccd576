using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Imaging;
using MyApp.Platform.InputDevices;
using Raylib_cs;
using Color = MyApp.Platform.Core.Color;
using RlColor = Raylib_cs.Color;

namespace MyApp.Platform.Backends;

/// <summary>A native desktop window through raylib (GLFW + OpenGL 3.3), portrait 540 x 960 by default and resizable.</summary>
public sealed class RaylibWindowBackend : IPlatformBackend
{
    private static readonly Key[] Modifiers = [Key.LeftShift, Key.LeftControl, Key.RightShift, Key.RightControl];
    private readonly string title;
    private readonly int initialWidth;
    private readonly int initialHeight;
    private Engine? engine;
    private string? pendingScreenshot;
    private byte[]? lastFrameRgb;
    private int lastFrameWidth;
    private int lastFrameHeight;
    private bool initialized;

    public RaylibWindowBackend(
        string title = "Avatar",
        int width = 540,
        int height = 960,
        bool captureEveryFrame = false,
        ScreenAntiAliasing antiAliasing = ScreenAntiAliasing.Fxaa,
        bool uncapped = false)
    {
        AntiAliasing = antiAliasing;
        Uncapped = uncapped;
        this.title = title;
        initialWidth = width;
        initialHeight = height;
        CaptureEveryFrame = captureEveryFrame;
    }

    public bool IsHeadless => false;

    public int ScreenWidth => initialized ? Raylib.GetScreenWidth() : initialWidth;

    public int ScreenHeight => initialized ? Raylib.GetScreenHeight() : initialHeight;

    public bool ShouldClose => initialized && !InterceptClose && Raylib.WindowShouldClose();

    /// <summary>When set, the window's close button does not end the run: it sets <see cref="CloseRequested"/> and the owner decides.</summary>
    public bool InterceptClose { get; set; }

    /// <summary>True for the frame after the user pressed the close button while <see cref="InterceptClose"/> is set.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Keeps a copy of every frame so a screenshot shows the very last one.</summary>
    public bool CaptureEveryFrame { get; set; }

    /// <summary>How the 3D scene's edges are smoothed; fixed when the window opens.</summary>
    public ScreenAntiAliasing AntiAliasing { get; }

    /// <summary>Frames follow each other as fast as they are drawn, without the 60 per second cap or vertical sync.</summary>
    public bool Uncapped { get; }

    /// <summary>The colour the window is cleared to before the layers draw.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public void Initialize(Engine engine)
    {
        this.engine = engine;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (AntiAliasing == ScreenAntiAliasing.Msaa4x)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(initialWidth, initialHeight, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Uncapped ? 0 : 60);
        initialized = true;

        // Installed now rather than by the first camera: it gets this window's smoothing also when scripted input
        // wraps the window, and it can make its GL resources in the frames before the first scene is drawn; so can the
        // UI for a scene's canvases while the scene is composed.
        Rendering.Install(engine, AntiAliasing);
        UI.UISystem.ReadyCanvasesOfComposedScenes(engine);
    }

    /// <summary>
    /// Reads whether the close button was pressed since the last frame into <see cref="CloseRequested"/>; part of
    /// <see cref="PollInput"/>, and called on its own by a wrapper that supplies the frame's input itself, so a
    /// close in such a frame is neither lost nor seen twice.
    /// </summary>
    public void PollCloseRequest()
    {
        // raylib clears the window's close flag at every poll, so a close that the owner declines does not repeat.
        CloseRequested = initialized && InterceptClose && Raylib.WindowShouldClose();
    }

    public void PollInput(PointerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        KeepPortraitAspect();

        PollCloseRequest();
        var keys = new List<Key>();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keys.Add((Key)key);
        }

        var touches = Raylib.GetTouchPointCount();
        input.HasMouse = true;
        input.HasTouchscreen = touches > 0;
        input.MousePosition = Raylib.GetMousePosition();
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        if (touches > 0)
        {
            input.PrimaryTouchPosition = Raylib.GetTouchPosition(0);
        }

        var held = new List<Key>();
        foreach (var modifier in Modifiers)
        {
            if (Raylib.IsKeyDown((KeyboardKey)modifier))
            {
                held.Add(modifier);
            }
        }

        input.SetFrame(Raylib.IsMouseButtonDown(MouseButton.Left), touches > 0, keys, held);
    }

    public void Render(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Raylib.BeginDrawing();
        if (Rendering.Find(engine) is { } scene && scene.TakeWindowClear(ClearColor))
        {
            // The scene's smoothing pass covers every pixel of the window this frame; world-space canvases still test
            // against the window's depth.
            GlDevice.ClearDepth();
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(ClearColor));
        }

        foreach (var layer in engine.RenderLayers)
        {
            layer.Draw(engine);
        }

        if (CaptureEveryFrame || pendingScreenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            CaptureFrame();
        }

        Raylib.EndDrawing();
        if (pendingScreenshot is not null)
        {
            WriteLastFrame(pendingScreenshot);
            pendingScreenshot = null;
        }
    }

    /// <summary>Saves the last captured frame, or asks for the next frame to be captured and saved.</summary>
    public bool SaveScreenshot(string path)
    {
        if (lastFrameRgb is not null)
        {
            WriteLastFrame(path);
            return true;
        }

        pendingScreenshot = path;
        return true;
    }

    public void Dispose()
    {
        if (initialized)
        {
            initialized = false;
            Raylib.CloseWindow();
        }
    }

    private unsafe void CaptureFrame()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var size = image.Width * image.Height * 3;
            if (lastFrameRgb is null || lastFrameRgb.Length != size)
            {
                lastFrameRgb = new byte[size];
            }

            new ReadOnlySpan<byte>(image.Data, size).CopyTo(lastFrameRgb);
            lastFrameWidth = image.Width;
            lastFrameHeight = image.Height;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void WriteLastFrame(string path)
    {
        if (lastFrameRgb is null)
        {
            return;
        }

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.WriteAllBytes(path, PngEncoder.Encode(lastFrameRgb, lastFrameWidth, lastFrameHeight, 3));
    }

    /// <summary>Resizes the window, never below its 270 x 480 minimum.</summary>
    public void RequestWindowSize(int width, int height)
    {
        if (initialized)
        {
            Raylib.SetWindowSize(Math.Max(270, width), Math.Max(480, height));
        }
    }

    // The module runs in portrait only; a window dragged wider than tall snaps back to a portrait shape.
    private void KeepPortraitAspect()
    {
        if (engine is null || !engine.Screen.PortraitOnly || !Raylib.IsWindowResized())
        {
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > height)
        {
            Raylib.SetWindowSize(Math.Max(270, height * 9 / 16), height);
        }
    }

    private static RlColor ToRaylib(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}
