using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>Clips the drawing and the raycasts of everything below to this rect (on screen canvases).</summary>
public sealed class RectMask2D : Component
{
}
