using MyApp.Platform.Core;

namespace MyApp.Platform.InputDevices;

/// <summary>The pointer input of the engine running on this thread.</summary>
public static class Input
{
    public static PointerInput Pointer => Engine.Current.Input;
}
