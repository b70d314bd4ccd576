using System.Numerics;

namespace MyApp.Platform.InputDevices;

/// <summary>Pointer and key input for the current frame; screen positions in pixels from the top-left corner.</summary>
public sealed class PointerInput
{
    private readonly HashSet<Key> keysPressed = [];
    private readonly HashSet<Key> keysHeld = [];
    private PointerButton mouseLeft;
    private PointerButton primaryTouch;

    public bool HasMouse { get; set; } = true;

    public Vector2 MousePosition { get; set; }

    public float ScrollDelta { get; set; }

    public bool HasTouchscreen { get; set; }

    public Vector2 PrimaryTouchPosition { get; set; }

    /// <summary>
    /// The pointer position: the primary touch while it is pressed on a touchscreen, else the mouse, else none.
    /// </summary>
    public Vector2? Position
    {
        get
        {
            if (HasTouchscreen && primaryTouch.Held)
            {
                return PrimaryTouchPosition;
            }

            return HasMouse ? MousePosition : null;
        }
    }

    /// <summary>A press began this frame, by the primary touch or the left mouse button.</summary>
    public bool PressedThisFrame => (HasTouchscreen && primaryTouch.PressedThisFrame) || (HasMouse && mouseLeft.PressedThisFrame);

    /// <summary>A press ended this frame, by the primary touch or the left mouse button.</summary>
    public bool ReleasedThisFrame => (HasTouchscreen && primaryTouch.ReleasedThisFrame) || (HasMouse && mouseLeft.ReleasedThisFrame);

    public bool Held => (HasTouchscreen && primaryTouch.Held) || (HasMouse && mouseLeft.Held);

    public bool WasKeyPressed(Key key) => keysPressed.Contains(key);

    /// <summary>Whether a modifier key (Shift, Control) is held down this frame.</summary>
    public bool IsKeyHeld(Key key) => keysHeld.Contains(key);

    public bool ControlHeld => IsKeyHeld(Key.LeftControl) || IsKeyHeld(Key.RightControl);

    public bool ShiftHeld => IsKeyHeld(Key.LeftShift) || IsKeyHeld(Key.RightShift);

    /// <summary>Feeds one frame of raw device state.</summary>
    public void SetFrame(bool mouseHeld, bool touchHeld, IEnumerable<Key>? pressedKeys = null, IEnumerable<Key>? heldKeys = null)
    {
        keysHeld.Clear();
        if (heldKeys is not null)
        {
            keysHeld.UnionWith(heldKeys);
        }

        mouseLeft.Update(mouseHeld);
        primaryTouch.Update(touchHeld);
        keysPressed.Clear();
        if (pressedKeys is not null)
        {
            keysPressed.UnionWith(pressedKeys);
        }
    }
}
