namespace MyApp.Platform.Graphics;

/// <summary>How the window smooths the edges of the 3D scene.</summary>
public enum ScreenAntiAliasing
{
    /// <summary>No smoothing: hard, stair-stepped edges.</summary>
    None,

    /// <summary>A post pass over the 3D scene that blends along edges it finds by contrast (fast on software GL).</summary>
    Fxaa,

    /// <summary>Four samples per pixel in the window's framebuffer (the smoothest, and costly on software GL).</summary>
    Msaa4x,
}
