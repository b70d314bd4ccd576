using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (divided by its scaler's factor) and draws over
/// the 3D scene in sort order; a world-space canvas is a rect of its own size placed in the world by its transform
/// and drawn after the 3D scene through its camera (the main camera unless set). Nested canvases draw with their parent.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode renderMode;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value)
            {
                return;
            }

            renderMode = value;
            if (value == CanvasRenderMode.WorldSpace && Transform is UI.RectTransform rect && IsRootCanvas)
            {
                // Leave the screen's placement behind: the rect keeps its size and starts at its parent's origin.
                var size = rect.RectSize;
                rect.RootSizeOverride = null;
                rect.AnchorMin = new Vector2(0.5f, 0.5f);
                rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = size;
                rect.LocalPosition = Vector3.Zero;
                rect.LocalScale = Vector3.One;
            }

            RefreshRoot();
        }
    }

    /// <summary>Screen-space canvases with a higher sort order draw above and receive the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// For a world-space canvas: draw it into a texture of its own and show that on a quad in its plane, depth-tested
    /// against the 3D scene, instead of drawing it straight over the scene.
    /// </summary>
    public bool RenderToTexture { get; set; }

    /// <summary>Texture pixels per canvas unit when the canvas is drawn into a texture.</summary>
    public float TexturePixelsPerUnit { get; set; } = 1f;

    /// <summary>The camera a world-space canvas is seen through; the main camera when null.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Canvas units to screen pixels (the scaler's factor for screen space, 1 in world space).</summary>
    public float ScaleFactor => renderMode == CanvasRenderMode.ScreenSpaceOverlay ? GetComponent<CanvasScaler>()?.ScaleFactor ?? 1f : 1f;

    /// <summary>True when no canvas above this one exists.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas that draws this one: itself, or the top-most canvas above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var found = t.SceneObject.GetComponent<Canvas>();
                if (found is not null && found.IsActiveAndEnabled)
                {
                    root = found;
                }
            }

            return root;
        }
    }

    /// <summary>Brings every canvas and layout group up to date now.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.EnsureLayout();

    /// <summary>The camera used for a world-space canvas, or null when there is none.</summary>
    internal Camera? EffectiveCamera => renderMode == CanvasRenderMode.WorldSpace ? WorldCamera ?? Camera.Main : null;

    /// <summary>Maps a screen position (pixels from the top-left) to this canvas's root space; false when it misses the plane.</summary>
    internal bool ScreenToCanvas(Vector2 screen, out Vector2 local)
    {
        var rect = RectTransform.Rect;
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var s = ScaleFactor;
            var h = Engine.Current.Screen.Height;
            local = new Vector2((screen.X / s) + rect.X, ((h - screen.Y) / s) + rect.Y);
            return true;
        }

        local = default;
        var camera = EffectiveCamera;
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screen);
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var through = Vector3.Transform(ray.Origin + ray.Direction, toLocal);
        var direction = through - origin;
        if (MathF.Abs(direction.Z) < 1e-8f)
        {
            return false;
        }

        var t = -origin.Z / direction.Z;
        if (t < 0)
        {
            return false;
        }

        var hit = origin + (direction * t);
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Maps a point of the root space to drawing space: screen pixels (y down), or the canvas's own y-down space in world mode.</summary>
    internal Vector2 CanvasToDraw(Vector2 local)
    {
        var rect = RectTransform.Rect;
        if (renderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var s = ScaleFactor;
            var h = Engine.Current.Screen.Height;
            return new Vector2((local.X - rect.X) * s, h - ((local.Y - rect.Y) * s));
        }

        return new Vector2(local.X - rect.X, rect.YMax - local.Y);
    }

    /// <summary>For world space: drawing space to world (row-vector).</summary>
    internal Matrix4x4 DrawToWorld()
    {
        var rect = RectTransform.Rect;
        return Matrix4x4.CreateScale(1, -1, 1) * Matrix4x4.CreateTranslation(rect.X, rect.YMax, 0) * Transform.LocalToWorldMatrix;
    }

    /// <summary>Sizes and places a screen-space root canvas from the screen; world-space canvases keep their own size.</summary>
    internal void RefreshRoot()
    {
        if (SceneObject is null || !IsRootCanvas || Transform is not RectTransform rect)
        {
            return;
        }

        if (renderMode != CanvasRenderMode.ScreenSpaceOverlay)
        {
            rect.RootSizeOverride = null;
            return;
        }

        var engine = Engine.Current;
        var screen = new Vector2(engine.Screen.Width, engine.Screen.Height);
        var scale = ScaleFactor;
        if (scale <= 0)
        {
            scale = 1;
        }

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.RootSizeOverride = screen / scale;
        var position = new Vector3(rect.Pivot * screen, 0);
        if (rect.LocalPosition != position)
        {
            rect.LocalPosition = position;
        }

        var localScale = new Vector3(scale, scale, 1);
        if (rect.LocalScale != localScale)
        {
            rect.LocalScale = localScale;
        }
    }

    protected override void Awake()
    {
        if (Transform is not UI.RectTransform)
        {
            throw new InvalidOperationException("A canvas needs a UI object (SceneObject.CreateUI).");
        }
    }

    protected override void OnEnable()
    {
        var system = UISystem.Current;
        if (!system.Canvases.Contains(this))
        {
            system.Canvases.Add(this);
        }

        RefreshRoot();
    }

    protected override void Update() => RefreshRoot();

    protected override void OnDisable() => UISystem.Current.Canvases.Remove(this);
}
