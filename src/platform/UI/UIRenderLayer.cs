using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using Raylib_cs;
using RlBlendMode = Raylib_cs.BlendMode;
using Transform = MyApp.Platform.Core.Transform;

namespace MyApp.Platform.UI;

/// <summary>
/// Draws the canvases: one layer for world-space canvases right after the 3D scene (through each canvas's camera,
/// in hierarchy order, without depth test), one for screen canvases above everything in sort order.
/// </summary>
internal sealed class UIRenderLayer : IRenderLayer
{
    /// <summary>The order of world-space canvases: after the 3D scene.</summary>
    public const int WorldLayerOrder = 100;

    /// <summary>The order of screen-space canvases: above the scene; host overlays use a higher order still.</summary>
    public const int ScreenLayerOrder = 1000;

    private readonly UISystem system;
    private readonly bool worldSpace;
    private readonly List<Canvas> rootCanvases = [];

    public UIRenderLayer(UISystem system, bool worldSpace)
    {
        this.system = system;
        this.worldSpace = worldSpace;
    }

    public int Order => worldSpace ? WorldLayerOrder : ScreenLayerOrder;

    public void Draw(Engine engine)
    {
        if (engine.IsHeadless || !Draw2D.IsAvailable)
        {
            return;
        }

        system.EnsureLayout();
        if (worldSpace)
        {
            engine.Services.Get<GpuTextureCache>().ReleaseDestroyed();
            var textures = engine.Services.Get<CanvasTextureCache>();
            textures.ReleaseDestroyed();
            DrawWorldCanvases(textures);
        }
        else
        {
            DrawScreenCanvases(engine.Services.Get<ScreenCanvasCache>());
        }
    }

    /// <summary>Fills the list with the root canvases of one kind in drawing order.</summary>
    internal static void RootCanvases(UISystem system, CanvasRenderMode mode, List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in system.Canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.RenderMode == mode && canvas.IsRootCanvas)
            {
                into.Add(canvas);
            }
        }

        // Screen canvases by sort order, then in hierarchy order; world canvases in hierarchy order. An insertion sort
        // is stable and allocates nothing, and a frame has a handful of root canvases.
        var bySortOrder = mode == CanvasRenderMode.ScreenSpaceOverlay;
        for (var i = 1; i < into.Count; i++)
        {
            var canvas = into[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(into[j], canvas, bySortOrder))
            {
                into[j + 1] = into[j];
                j--;
            }

            into[j + 1] = canvas;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b, bool bySortOrder)
    {
        if (bySortOrder && a.SortOrder != b.SortOrder)
        {
            return a.SortOrder > b.SortOrder;
        }

        return HierarchyOrder.Instance.Compare(a.Transform, b.Transform) > 0;
    }

    // The screen canvases change far less often than the scene under them: their drawing is recorded, and only a record
    // that differs from the cached picture's is played into the cache; the picture is drawn every frame.
    private void DrawScreenCanvases(ScreenCanvasCache cache)
    {
        var canvases = rootCanvases;
        RootCanvases(system, CanvasRenderMode.ScreenSpaceOverlay, canvases);
        if (!cache.Enabled)
        {
            DrawScreenCanvases(canvases);
            return;
        }

        Draw2D.Recording = cache.BeginRecording();
        try
        {
            DrawScreenCanvases(canvases);
        }
        finally
        {
            Draw2D.Recording = null;
        }

        if (cache.RecordIsEmpty)
        {
            return;
        }

        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        if (cache.NeedsDrawing(width, height))
        {
            cache.BeginDrawing(width, height);
            Draw2D.Replay(cache.Record, cache.Coverage);
            Draw2D.ResetClip();
            cache.EndDrawing();
        }

        cache.Present();
    }

    private static void DrawScreenCanvases(List<Canvas> canvases)
    {
        foreach (var canvas in canvases)
        {
            DrawCanvas(canvas, screenPixelsPerDrawUnit: 1f);
        }

        Draw2D.ResetClip();
    }

    private unsafe void DrawWorldCanvases(CanvasTextureCache textures)
    {
        var canvases = rootCanvases;
        RootCanvases(system, CanvasRenderMode.WorldSpace, canvases);
        if (canvases.Count == 0)
        {
            return;
        }

        Draw2D.SnapToPixels = false;
        try
        {
            foreach (var canvas in canvases)
            {
                var camera = canvas.EffectiveCamera;
                if (camera is null || camera.TargetTexture is not null)
                {
                    continue;
                }

                Rlgl.DrawRenderBatchActive();
                var texture = canvas.RenderToTexture ? DrawIntoTexture(canvas, textures) : null;
                var viewport = camera.PixelRect;
                Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                var projection = camera.ProjectionMatrix;
                Rlgl.MultMatrixf((float*)&projection);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                var model = canvas.DrawToWorld() * camera.ViewMatrix;
                Rlgl.MultMatrixf((float*)&model);
                Rlgl.DisableBackfaceCulling();
                if (texture is not null)
                {
                    DrawTextureQuad(canvas, texture);
                }
                else
                {
                    Rlgl.DisableDepthTest();
                    DrawCanvas(canvas, PixelsPerCanvasUnit(canvas, camera));
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.SetBlendMode(RlBlendMode.Alpha);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.EnableBackfaceCulling();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
        }
        finally
        {
            Draw2D.SnapToPixels = true;
        }
    }

    // Draws the canvas into its texture with its colours premultiplied by their coverage, so the quad blends without
    // dark fringes where the texture's transparent background meets rounded corners and text.
    private static GpuRenderTarget DrawIntoTexture(Canvas canvas, CanvasTextureCache textures)
    {
        var size = canvas.RectTransform.Rect.Size * canvas.TexturePixelsPerUnit;
        var width = Math.Clamp((int)MathF.Ceiling(size.X), 1, CanvasTextureCache.MaxSize);
        var height = Math.Clamp((int)MathF.Ceiling(size.Y), 1, CanvasTextureCache.MaxSize);
        var target = textures.Get(canvas, width, height);
        Raylib.BeginTextureMode(target.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactorsSeparate(
            Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Scalef(width / MathF.Max(1e-3f, canvas.RectTransform.Rect.Width), height / MathF.Max(1e-3f, canvas.RectTransform.Rect.Height), 1f);
        DrawCanvas(canvas, canvas.TexturePixelsPerUnit);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Raylib.EndTextureMode();
        return target;
    }

    // The canvas's texture on a quad over its rect in drawing space (y down), tested against the scene's depth.
    private static void DrawTextureQuad(Canvas canvas, GpuRenderTarget texture)
    {
        var rect = canvas.RectTransform.Rect;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(RlBlendMode.AlphaPremultiply);
        Rlgl.SetTexture(texture.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);

        // Render textures hold their rows bottom first: the top of the canvas is at v = 1.
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, rect.Height);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(rect.Width, rect.Height);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(rect.Width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // How many screen pixels one unit of the canvas covers at its centre, for choosing text atlas sizes.
    private static float PixelsPerCanvasUnit(Canvas canvas, Camera camera)
    {
        var center = canvas.Transform.Position;
        var right = canvas.Transform.TransformPoint(Vector3.UnitX);
        var a = camera.WorldToScreenPoint(center);
        var b = camera.WorldToScreenPoint(right);
        if (a.Z <= 0 || b.Z <= 0)
        {
            return 1f;
        }

        return Math.Clamp(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), 0.01f, 1000f);
    }

    private static void DrawCanvas(Canvas canvas, float screenPixelsPerDrawUnit)
    {
        var scale = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? canvas.ScaleFactor : 1f;
        var world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        DrawNode(canvas, canvas.Transform, Matrix4x4.Identity, 1f, scale, screenPixelsPerDrawUnit, world, isRoot: true);
    }

    private static void DrawNode(Canvas canvas, Transform node, Matrix4x4 toCanvas, float alpha, float canvasScale, float ppu, bool world, bool isRoot)
    {
        var so = node.SceneObject;
        if (!isRoot && !so.ActiveSelf)
        {
            return;
        }

        foreach (var group in UIComponents.Of<CanvasGroup>(so))
        {
            if (group.IsActiveAndEnabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        var rect = node as RectTransform;
        if (rect is not null)
        {
            var drawRect = DrawRectOf(canvas, rect, toCanvas);
            var localToDraw = new Vector2(
                new Vector2(toCanvas.M11, toCanvas.M12).Length() * canvasScale,
                new Vector2(toCanvas.M21, toCanvas.M22).Length() * canvasScale);
            var args = new UIDrawArgs(drawRect, alpha, localToDraw, ppu, world);

            // A graphic wholly outside the mask it sits in (a grid cell scrolled away) is not drawn at all: nothing
            // of it would show, and each one would cost its draw calls (as a mask culls them in Unity).
            if (world || Draw2D.CurrentClip is not { } mask || Overlaps(drawRect, mask))
            {
                // By index: the walk runs over every drawn object each frame, and an interface's enumerator is an object.
                var components = so.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                    {
                        graphic.Draw(args);
                    }
                }
            }
        }

        var clip = rect is not null && !world && so.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true };
        if (clip)
        {
            Draw2D.PushClip(DrawRectOf(canvas, rect!, toCanvas));
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            DrawNode(canvas, child, child.LocalMatrix * toCanvas, alpha, canvasScale, ppu, world, isRoot: false);
        }

        if (clip)
        {
            Draw2D.PopClip();
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The axis-aligned box of a rect in drawing space.</summary>
    internal static Rect DrawRectOf(Canvas canvas, RectTransform rect, Matrix4x4 toCanvas)
    {
        var r = rect.Rect;
        Span<Vector2> corners =
        [
            new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y),
        ];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(new Vector3(corner, 0), toCanvas);
            var d = canvas.CanvasToDraw(new Vector2(p.X, p.Y));
            min = Vector2.Min(min, d);
            max = Vector2.Max(max, d);
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
