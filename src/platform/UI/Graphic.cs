using System.Numerics;
using MyApp.Platform.Core;

namespace MyApp.Platform.UI;

/// <summary>A visible UI element on a rect: a colour, a tint its selectable sets, and whether it receives the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>The element's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier over <see cref="Color"/> that selectables fade between their states.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>When true the element stops UI raycasts (and so receives pointer events).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException("A graphic needs a UI object (SceneObject.CreateUI).");

    /// <summary>The canvas that draws this element, or null outside every canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The size the element would like for layout, in canvas units; (-1, -1) when it has no preference.</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);

    /// <summary>Whether a point of the element's own space (pivot at the origin) hits it; the rect test has already passed.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    internal abstract void Draw(in UIDrawArgs args);

    /// <summary>The colour drawn: colour times tint times the alpha of enclosing canvas groups.</summary>
    internal Color FinalColor(float alpha)
    {
        var c = Color;
        var t = TintColor;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
    }
}
