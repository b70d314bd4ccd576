/*
 * Answers screen questions for the one engine given at construction. Width, Height and Size ask
 * its backend on each read, so a resize needs no notification here. The orientation settings are
 * plain stored values: setting one triggers nothing, and PortraitOnly works its answer out from
 * them on each read.
 */
using System.Numerics;

namespace MyApp.Platform.Core;

/// <summary>Screen size, safe area and orientation rules of one engine.</summary>
public sealed class ScreenInfo
{
    private readonly Engine engine;

    internal ScreenInfo(Engine engine) => this.engine = engine;

    public int Width => engine.Backend.ScreenWidth;

    public int Height => engine.Backend.ScreenHeight;

    public Vector2 Size => new(Width, Height);

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// With the defaults PortraitOnly is false; under AutoRotation both landscape flags must be
    /// cleared to make it true.
    /// </summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;

    /// <summary>True when no landscape orientation may be taken.</summary>
    public bool PortraitOnly =>
        Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown
        || (Orientation == ScreenOrientation.AutoRotation && !AutorotateToLandscapeLeft && !AutorotateToLandscapeRight);
}
