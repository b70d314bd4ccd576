/*
 * Passes each property straight to the Screen object of Engine.Current and keeps no state of its
 * own. The engine is looked up anew on every access, so a value that is set stays with the engine
 * current at that moment, and a later read sees it only while the same engine is current. An
 * engine must therefore be current before these properties are used.
 */
namespace MyApp.Platform.Core;

/// <summary>The screen of the engine running on this thread.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Screen.Width;

    public static int Height => Engine.Current.Screen.Height;

    public static bool AutorotateToPortrait
    {
        get => Engine.Current.Screen.AutorotateToPortrait;
        set => Engine.Current.Screen.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => Engine.Current.Screen.AutorotateToPortraitUpsideDown;
        set => Engine.Current.Screen.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => Engine.Current.Screen.AutorotateToLandscapeLeft;
        set => Engine.Current.Screen.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => Engine.Current.Screen.AutorotateToLandscapeRight;
        set => Engine.Current.Screen.AutorotateToLandscapeRight = value;
    }

    public static ScreenOrientation Orientation
    {
        get => Engine.Current.Screen.Orientation;
        set => Engine.Current.Screen.Orientation = value;
    }
}
