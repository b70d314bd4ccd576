using System.Numerics;
using MyApp.Platform.Core;
using Raylib_cs;

namespace MyApp.Platform.Graphics;

/// <summary>
/// The picture of a screen camera's static backdrop (its clear and the opaque parts of static renderers, colour and
/// depth), kept at the window's size with an edge-smoothed copy, so a frame only draws what moves over it. Every frame
/// checks the backdrop against the scene: a change is drawn in full in that frame, and the picture is made again in
/// the first frame after it in which nothing changed, so a camera in motion does not remake it every frame. That frame
/// still draws everything and the picture is smoothed in the next, so no single frame pays for both.
/// </summary>
internal sealed class StaticBackdrop : IDisposable
{
    private List<StaticPart> current = [];
    private List<StaticPart> previous = [];
    private List<StaticPart> kept = [];
    private BackdropView? previousView;
    private BackdropView? keptView;
    private RenderTexture2D picture;
    private RenderTexture2D smoothed;
    private bool disposed;

    /// <summary>What a frame does with the kept picture.</summary>
    public enum Use
    {
        /// <summary>The picture shows this frame's backdrop: draw only the rest over it.</summary>
        Reuse,

        /// <summary>The backdrop is as in the last frame but not yet kept: draw the picture now, and everything as well.</summary>
        Make,

        /// <summary>The backdrop changed since the last frame: draw everything, keep nothing.</summary>
        DrawAll,
    }

    /// <summary>The picture of the backdrop, colour and depth, as the camera's clear and its static renderers leave it.</summary>
    public RenderTexture2D Picture => picture;

    /// <summary>The picture after the edge-smoothing pass: what the window shows where nothing moves.</summary>
    public RenderTexture2D Smoothed => smoothed;

    /// <summary>Pictures made so far (for tests).</summary>
    public int Made { get; private set; }

    /// <summary>Set from the frame that drew the picture until its smoothed copy is made.</summary>
    public bool Unsmoothed { get; set; }

    /// <summary>Compares this frame's backdrop of a camera with the kept one and with the last frame's.</summary>
    public Use Check(GlDevice device, Camera camera, Core.Color around, SceneLighting lighting, int width, int height)
    {
        current.Clear();
        device.CollectStaticBackdrop(camera, current);
        var lit = false;
        foreach (var part in current)
        {
            lit |= part.Lit;
        }

        var view = new BackdropView(
            camera.ViewMatrix,
            camera.ProjectionMatrix,
            camera.Rect,
            camera.ClearColor,
            around,
            width,
            height,
            lit ? LightingKey.Of(lighting) : default);
        var use = keptView == view && current.SequenceEqual(kept) ? Use.Reuse
            : previousView == view && current.SequenceEqual(previous) ? Use.Make
            : Use.DrawAll;
        (previous, current) = (current, previous);
        previousView = view;
        if (use == Use.Make)
        {
            kept.Clear();
            kept.AddRange(previous);
            keptView = view;
            WindowSizedTarget.Ensure(ref picture, width, height, TextureFilter.Bilinear);
            WindowSizedTarget.Ensure(ref smoothed, width, height, TextureFilter.Bilinear, withDepth: false);
            Unsmoothed = true;
            Made++;
        }

        return use;
    }

    /// <summary>Forgets the kept picture (its pixels are no longer trusted, e.g. when making it failed).</summary>
    public void Forget() => keptView = null;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(picture);
        }

        if (smoothed.Id != 0)
        {
            Raylib.UnloadRenderTexture(smoothed);
        }
    }

    private readonly record struct BackdropView(
        Matrix4x4 View,
        Matrix4x4 Projection,
        Rect Rect,
        Core.Color Clear,
        Core.Color Around,
        int Width,
        int Height,
        LightingKey Lighting);

    private readonly record struct LightingKey(
        Vector3 KeyDirection,
        Core.Color KeyColor,
        Core.Color Sky,
        Core.Color Ground,
        Core.Color Rim,
        float RimStrength,
        float RimPower,
        bool Toon)
    {
        public static LightingKey Of(SceneLighting l) =>
            new(l.KeyLightDirection, l.KeyLightColor, l.AmbientSkyColor, l.AmbientGroundColor, l.RimColor, l.RimStrength, l.RimPower, l.ToonRamp);
    }
}
