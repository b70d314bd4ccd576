/*
 * Checks how StretchToWorldSpaceCanvas sizes a world-space canvas to the screen's shape and moves
 * a virtual camera back until the canvas fits the view. Fixture wires up a main camera, a canvas,
 * a virtual camera and the component for a given screen size. Some tests call ResizeCanvas and
 * AdjustCameraPosition directly, in that order, while the last one steps a frame and lets the
 * component do both itself.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class StretchToWorldSpaceCanvasTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(int width, int height)
        {
            Driver = new FrameDriver(width: width, height: height);
            var cameraObject = new SceneObject("main camera") { Tag = Camera.MainCameraTag };
            Camera = cameraObject.AddComponent<Camera>();
            Camera.FieldOfView = 40f;
            var canvasObject = SceneObject.CreateUI("background canvas");
            Canvas = canvasObject.AddComponent<Canvas>();
            Canvas.RenderMode = CanvasRenderMode.WorldSpace;
            // Off the origin, so a camera placed relative to the world's centre instead of the
            // canvas would be noticed.
            canvasObject.Transform.Position = new Vector3(1, 2, 3);
            VirtualCamera = new SceneObject("background vcam").AddComponent<VirtualCamera>();
            VirtualCamera.Transform.Rotation = MathUtil.Yaw(180);
            Stretch = new SceneObject("stretch").AddComponent<StretchToWorldSpaceCanvas>();
            // These references are set after AddComponent but before any frame is stepped, in time
            // for the fit on the first frame.
            Stretch.canvas = Canvas;
            Stretch.canvasRectTransform = Canvas.RectTransform;
            Stretch.vcam = VirtualCamera;
        }

        public FrameDriver Driver { get; }

        public Camera Camera { get; }

        public Canvas Canvas { get; }

        public VirtualCamera VirtualCamera { get; }

        public StretchToWorldSpaceCanvas Stretch { get; }

        public void Dispose() => Driver.Dispose();
    }

    [Fact]
    public void A_screen_of_1080_by_2340_gives_a_canvas_of_10_by_21_67()
    {
        using var f = new Fixture(1080, 2340);
        f.Stretch.ResizeCanvas();

        Assert.Equal(10f, f.Canvas.RectTransform.RectSize.X, 4);
        // The width stays 10 and the height follows the screen: 10 * 2340 / 1080 is 21.67.
        Assert.Equal(21.67f, f.Canvas.RectTransform.RectSize.Y, 2);
    }

    [Theory]
    [InlineData(60f, 1f, 60f)]
    [InlineData(60f, 0.5f, 32.2042f)]
    [InlineData(40f, 1080f / 2340f, 19.0717f)]
    [InlineData(90f, 2f, 126.8699f)]
    public void The_horizontal_field_of_view_follows_from_the_vertical_one_and_the_aspect(float vertical, float aspect, float expected)
    {
        // The expected values are 2 * atan(tan(vertical / 2) * aspect). For 60 degrees at 0.5,
        // tan(30) * 0.5 is 0.2887, whose arctangent of 16.10 degrees doubles to 32.20.
        Assert.Equal(expected, StretchToWorldSpaceCanvas.CalculateHorizontalFOV(vertical, aspect), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_virtual_camera_backs_off_along_its_view_until_the_view_is_the_share_of_the_canvas_width(float share)
    {
        using var f = new Fixture(540, 960);
        f.Stretch.desiredViewportWidth = share;
        // The distance below takes the canvas as 10 wide, which is the width this call sets, so it
        // comes before the camera is moved.
        f.Stretch.ResizeCanvas();
        f.Stretch.AdjustCameraPosition();

        var horizontal = StretchToWorldSpaceCanvas.CalculateHorizontalFOV(40f, 540f / 960f);
        // Dividing by 360 halves the angle and converts it to radians in one go. At share 1 the
        // distance is about 24.42, at 0.5 half that.
        var distance = 10f * share / (2f * MathF.Tan(horizontal * MathF.PI / 360f));
        var expected = new Vector3(1, 2, 3) - (distance * f.VirtualCamera.Transform.Forward);
        Assert.True(Vector3.Distance(expected, f.VirtualCamera.Transform.Position) < 1e-3f, $"at {f.VirtualCamera.Transform.Position}, expected {expected}");

        // Seen from there the view is share times the canvas wide: at 1 the canvas spans it exactly, at 0.5 it is twice as wide.
        f.Camera.Transform.SetPositionAndRotation(f.VirtualCamera.Transform.Position, f.VirtualCamera.Transform.Rotation);
        // The canvas is 10 wide around x = 1, so its edges lie 5 to either side.
        var left = f.Camera.WorldToScreenPoint(new Vector3(1 - 5, 2, 3));
        var right = f.Camera.WorldToScreenPoint(new Vector3(1 + 5, 2, 3));
        // Only the distance counts, as the turned camera may see the edges in either order. A
        // share of 0.5 gives 540 / 0.5 = 1080 pixels, twice the screen width.
        Assert.Equal(540f / share, MathF.Abs(right.X - left.X), 1);
    }

    [Fact]
    public void On_start_it_waits_for_the_end_of_the_first_frame_and_then_fits()
    {
        using var f = new Fixture(1080, 2340);
        // A size the fit would not produce, so the height check below shows that it really ran.
        f.Canvas.RectTransform.SizeDelta = new Vector2(3, 3);
        var before = f.VirtualCamera.Transform.Position;

        f.Driver.Step();

        Assert.Equal(21.67f, f.Canvas.RectTransform.RectSize.Y, 2);
        Assert.NotEqual(before, f.VirtualCamera.Transform.Position);
    }
}
