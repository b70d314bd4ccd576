namespace MyApp.Platform.UI.Drawer;

/// <summary>A pair of integers (a snap position, a cell).</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;

    public override string ToString() => $"({X}, {Y})";
}
