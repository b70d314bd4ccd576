using MyApp.Platform.Core;
using MyApp.Platform.Imaging;
using MyApp.Platform.InputDevices;
using Raylib_cs;

namespace MyApp.Platform.Backends;

/// <summary>
/// A hidden raylib window for drawing off screen (rendering tests, benchmarks, tools). The window is opened once per
/// process on the first thread that asks and stays open, so many engines can be made on it one after another;
/// there is no frame pacing and no multisampling, so the same scene gives the same pixels.
/// </summary>
public sealed class OffscreenWindowBackend : IPlatformBackend
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static int ownerThread;

    public bool IsHeadless => false;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool ShouldClose => false;

    /// <summary>Opens the hidden window on the calling thread unless it is open; fails clearly without a display.</summary>
    public static void EnsureWindow(int width = DefaultWidth, int height = DefaultHeight)
    {
        if (ownerThread != 0)
        {
            if (ownerThread != Environment.CurrentManagedThreadId)
            {
                throw new InvalidOperationException("The off-screen window belongs to another thread; GL calls must come from it.");
            }

            return;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "Drawing needs an X display and DISPLAY is not set. Start one with "
                + "'Xvfb :99 -screen 0 1280x1024x24 &' and 'export DISPLAY=:99', then run again.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Off-screen");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException(
                $"The off-screen window could not be opened on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}.");
        }

        ownerThread = Environment.CurrentManagedThreadId;
    }

    public void Initialize(Engine engine) => EnsureWindow();

    public void PollInput(PointerInput input)
    {
    }

    public void Render(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var layer in engine.RenderLayers)
        {
            layer.Draw(engine);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Saves what the window's back buffer holds now as a PNG file.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3);
            File.WriteAllBytes(path, PngEncoder.Encode(bytes, image.Width, image.Height, 3));
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
    }
}
