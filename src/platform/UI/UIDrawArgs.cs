using System.Numerics;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>What a graphic needs to draw itself: its rect in drawing space, the group alpha and the scales involved.</summary>
internal readonly record struct UIDrawArgs(
    Rect DrawRect,
    float Alpha,
    Vector2 LocalToDraw,
    float ScreenPixelsPerDrawUnit,
    bool WorldSpace);
