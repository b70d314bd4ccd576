using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Threading;
using MyApp.Platform.UI;

namespace MyApp.Presentation;

/// <summary>
/// Sizes a world-space canvas to the screen's aspect (10 units wide) and moves its virtual camera back along its
/// view until the view's width at the canvas is <see cref="desiredViewportWidth"/> times the canvas's width.
/// </summary>
internal sealed class StretchToWorldSpaceCanvas : Component
{
    private const float CanvasWidth = 10f;

    public Canvas? canvas;

    public RectTransform? canvasRectTransform;

    public VirtualCamera? vcam;

    /// <summary>The view's width at the canvas as a multiple of the canvas's width: at 1 the canvas spans the view exactly.</summary>
    public float desiredViewportWidth = 1f;

    /// <summary>Width 10 and height 10 / (screen width / screen height), then every canvas is brought up to date.</summary>
    public void ResizeCanvas()
    {
        if (canvasRectTransform.Alive() is not { } rect)
        {
            return;
        }

        var screen = Engine.Current.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var aspect = screen.Width / (float)screen.Height;
        rect.SetSizeWithCurrentAnchors(0, CanvasWidth);
        rect.SetSizeWithCurrentAnchors(1, CanvasWidth / aspect);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Places the virtual camera at the canvas minus D along its forward, D = width x share / (2 tan(h / 2)).</summary>
    public void AdjustCameraPosition()
    {
        var camera = Camera.Main;
        if (camera is null || vcam.Alive() is not { } virtualCamera || canvasRectTransform.Alive() is not { } rect)
        {
            return;
        }

        var horizontal = CalculateHorizontalFOV(camera.FieldOfView, camera.Aspect);

        // The canvas's width in world units: its rect width under its scale (the rect width itself at scale 1).
        var width = rect.RectSize.X * MathF.Abs(rect.LossyScale.X);
        var distance = width * desiredViewportWidth / (2f * MathF.Tan(MathUtil.DegToRad(horizontal) * 0.5f));
        var target = (canvas.Alive()?.Transform ?? rect).Position;
        virtualCamera.Transform.Position = target - (distance * virtualCamera.Transform.Forward);
    }

    /// <summary>2 atan(tan(v / 2) a), degrees in and out.</summary>
    public static float CalculateHorizontalFOV(float verticalFOV, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(MathUtil.DegToRad(verticalFOV) * 0.5f) * aspectRatio) * MathUtil.Rad2Deg;

    protected override void Start() => FitAfterFirstFrame().Forget();

    // Waits for the end of the first frame, when the screen and the camera have their real sizes.
    private async Task FitAfterFirstFrame()
    {
        await Frames.EndOfFrame(DestroyCancellationToken);
        ResizeCanvas();
        AdjustCameraPosition();
    }
}
