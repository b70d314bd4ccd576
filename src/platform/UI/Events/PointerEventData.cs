using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.UI.Events;

/// <summary>The state of one pointer as the event system tracks it: positions, the objects pressed, dragged and hovered.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>Screen position in pixels from the top-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, in screen pixels (y down).</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the top-most hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    /// <summary>When false a drag starts on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>The objects under the pointer that were told it entered, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
