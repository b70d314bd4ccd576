using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Events;

/// <summary>One UI raycast hit: the object and its layer, the raycaster, and where it sits in drawing order.</summary>
public readonly record struct RaycastResult
{
    public SceneObject? SceneObject { get; init; }

    /// <summary>The layer of the hit object (0..31).</summary>
    public int Layer { get; init; }

    public GraphicRaycaster? Module { get; init; }

    public Graphic? Graphic { get; init; }

    /// <summary>Drawing order within the canvas: higher is drawn later, on top.</summary>
    public int Depth { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Distance from the camera for world-space canvases, 0 on screen canvases.</summary>
    public float Distance { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public bool IsValid => SceneObject is not null;
}
