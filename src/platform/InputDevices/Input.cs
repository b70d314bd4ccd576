using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.InputDevices;

/// <summary>The pointer input of the engine running on this thread.</summary>
public static class Input
{
    public static PointerInput Pointer => Engine.Current.Input;

    public static Vector2? PointerPosition => Engine.Current.Input.Position;

    public static bool PointerPressedThisFrame => Engine.Current.Input.PressedThisFrame;

    public static bool PointerReleasedThisFrame => Engine.Current.Input.ReleasedThisFrame;

    public static bool GetKeyDown(Key key) => Engine.Current.Input.WasKeyPressed(key);
}
