using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.InputDevices;

namespace MyApp.Platform.Backends;

/// <summary>What a window (or its headless stand-in) gives the engine: size, input, drawing and screenshots.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>True when nothing is drawn and there is no GL context.</summary>
    bool IsHeadless { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    void Initialize(Engine engine);

    /// <summary>Reads the devices into the frame's input.</summary>
    void PollInput(PointerInput input);

    /// <summary>Draws the frame: the engine's render layers in order.</summary>
    void Render(Engine engine);

    /// <summary>How the 3D scene's edges on the screen are smoothed; a backend that wraps another passes on the inner one's.</summary>
    ScreenAntiAliasing AntiAliasing => ScreenAntiAliasing.None;

    /// <summary>Saves what the last rendered frame showed as a PNG file; false when nothing can be captured.</summary>
    bool SaveScreenshot(string path);
}
