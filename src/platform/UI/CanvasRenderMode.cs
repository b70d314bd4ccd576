namespace MyApp.Platform.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, above the 3D scene, sized to the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>As a flat rect in the 3D world, seen through a camera.</summary>
    WorldSpace,
}
