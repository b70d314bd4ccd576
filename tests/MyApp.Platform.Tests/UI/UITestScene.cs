using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.Tests.UI;

/// <summary>A headless engine with a 540 x 960 screen canvas (scale 1), a raycaster and an event system.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(int width = 540, int height = 960)
    {
        Driver = new FrameDriver(width: width, height: height);
        var root = SceneObject.CreateUI("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Raycaster = root.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public FrameDriver Driver { get; }

    public Canvas Canvas { get; }

    public GraphicRaycaster Raycaster { get; }

    public EventSystem EventSystem { get; }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child rect with an image, given by its lower-left corner and size in canvas units (y up).</summary>
    public static Image Box(string name, Transform parent, float x, float y, float width, float height, int layer = 0)
    {
        var so = SceneObject.CreateUI(name, parent);
        so.Layer = layer;
        var rect = (RectTransform)so.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return so.AddComponent<Image>();
    }

    /// <summary>A screen position (top-left origin) of a canvas point (bottom-left origin) on this 960-high screen.</summary>
    public Vector2 Screen(float x, float y) => new(x, Driver.Engine.Screen.Height - y);

    public void Click(Vector2 screen)
    {
        Driver.PressMouse(screen);
        Driver.Step();
        Driver.ReleaseMouse();
        Driver.Step();
    }

    /// <summary>Presses at one point, moves through the others a frame each, and releases at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        Driver.PressMouse(path[0]);
        Driver.Step();
        for (var i = 1; i < path.Length; i++)
        {
            Driver.MoveMouse(path[i]);
            Driver.Step();
        }

        Driver.ReleaseMouse();
        Driver.Step();
    }

    public List<RaycastResult> RaycastAt(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = screen }, results);
        return results;
    }

    public static Vector2 LowerLeft(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2(corners[0].X, corners[0].Y);
    }

    public static Vector2 UpperRight(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2(corners[2].X, corners[2].Y);
    }

    public void Dispose() => Driver.Dispose();
}
