namespace MyApp.Platform.InputDevices;

/// <summary>The state of one button or touch for the current frame.</summary>
public struct PointerButton
{
    public bool Held { get; set; }

    public bool PressedThisFrame { get; set; }

    public bool ReleasedThisFrame { get; set; }

    /// <summary>Moves to a new frame: press and release edges are derived from the held state.</summary>
    public void Update(bool held)
    {
        PressedThisFrame = held && !Held;
        ReleasedThisFrame = !held && Held;
        Held = held;
    }
}
