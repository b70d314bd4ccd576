namespace MyApp.Platform.Graphics;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the camera's clear colour fills its viewport.</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    Nothing,
}
