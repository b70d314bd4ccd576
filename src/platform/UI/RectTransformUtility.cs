using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>Conversions between screen positions and UI rects.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen position (pixels from the top-left) in a rect's own space (pivot at the origin, y up); false when it misses its canvas plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || !canvas.ScreenToCanvas(screenPoint, out var canvasPoint))
        {
            return false;
        }

        if (!Matrix4x4.Invert(ToCanvas(rect, canvas.RectTransform), out var inverse))
        {
            return false;
        }

        var p = Vector3.Transform(new Vector3(canvasPoint, 0), inverse);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when a screen position lies inside a rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && Contains(rect.Rect, local);

    /// <summary>The screen position (pixels from the top-left) of a point in a rect's own space, on a screen canvas.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas
            ?? throw new InvalidOperationException("The rect is not under a canvas.");
        var p = Vector3.Transform(new Vector3(localPoint, 0), ToCanvas(rect, canvas.RectTransform));
        return canvas.CanvasToDraw(new Vector2(p.X, p.Y));
    }

    /// <summary>The matrix from a rect's own space to its canvas root's space (row-vector).</summary>
    internal static Matrix4x4 ToCanvas(Transform element, Transform canvasRoot)
    {
        var m = Matrix4x4.Identity;
        for (var t = element; t is not null && !ReferenceEquals(t, canvasRoot); t = t.Parent)
        {
            m *= t.LocalMatrix;
        }

        return m;
    }

    /// <summary>Inclusive on all edges, so a point on the border of a rect counts as inside.</summary>
    internal static bool Contains(Rect rect, Vector2 point) =>
        point.X >= rect.X && point.X <= rect.XMax && point.Y >= rect.Y && point.Y <= rect.YMax;
}
