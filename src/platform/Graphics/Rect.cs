using System.Numerics;

namespace MyApp.Platform.Graphics;

/// <summary>An axis-aligned rectangle: x, y of its lower-left corner, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole normalised viewport (0, 0, 1, 1).</summary>
    public static Rect Unit => new(0, 0, 1, 1);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;
}
