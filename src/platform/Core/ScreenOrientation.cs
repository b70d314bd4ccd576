namespace MyApp.Platform.Core;

/// <summary>Screen orientations; <see cref="AutoRotation"/> follows the device within the allowed ones.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
