/*
 * Checks which camera counts as the main one, the order cameras are listed in, how the aspect and
 * projection are derived, and how render textures are cleared, read back and pooled. Tests that
 * need a scene or pooled textures first create a FrameDriver, whose size stands in for the screen,
 * and hold it until the test ends. Cameras are then added to fresh scene objects and observed
 * through Camera.Main, Camera.AllCameras or their own projection methods. Reading pixels depends
 * on the static RenderTexture.Active, so a test that sets it also puts it back to null.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera_else_the_first_enabled()
    {
        using var driver = new FrameDriver();
        var first = new SceneObject("first").AddComponent<Camera>();
        var tagged = new SceneObject("tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);

        // With the tagged camera disabled the tag no longer counts, and the lookup falls back to
        // the untagged one.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);

        // Here the object is deactivated while the component stays enabled, which also takes the
        // camera out. With no candidate left the result is null, not an exception.
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Cameras_draw_in_depth_order()
    {
        using var driver = new FrameDriver();
        var late = new SceneObject("late").AddComponent<Camera>();
        late.Depth = 5;
        var early = new SceneObject("early").AddComponent<Camera>();
        // Created second but with the lower depth, so listing by creation order would fail.
        early.Depth = -1;

        Assert.Equal(new[] { early, late }, Camera.AllCameras);
    }

    /// <summary>
    /// The expected values are indices in creation order. Depths 0, 5, 0, -1, 5 give camera 3 first
    /// (-1), then 0 and 2 (both 0), then 1 and 4 (both 5); a sort that is not stable could swap the
    /// equal pairs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 3f, 2f, 1f }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 0f, 5f, 0f, -1f, 5f }, new[] { 3, 0, 2, 1, 4 })]
    public void Cameras_of_equal_depth_keep_the_order_they_were_enabled_in(float[] depths, int[] expected)
    {
        using var driver = new FrameDriver();
        var cameras = depths.Select((d, i) =>
        {
            var camera = new SceneObject("cam" + i).AddComponent<Camera>();
            // The depth is set after the camera was enabled, so the list must reflect later depth
            // changes too.
            camera.Depth = d;
            return camera;
        }).ToArray();

        Assert.Equal(expected.Select(i => cameras[i]), Camera.AllCameras);
    }

    [Fact]
    public void The_aspect_follows_the_target_until_it_is_set()
    {
        using var driver = new FrameDriver(width: 540, height: 960);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal(540f / 960f, camera.Aspect, 5);

        // The rect is a fraction of the target: half of 960 is 480 pixels high, giving 540 / 480 =
        // 1.125.
        camera.Rect = new Rect(0, 0, 1, 0.5f);
        Assert.Equal(540f / 480f, camera.Aspect, 5);

        // The texture replaces the screen as the target while the half-height rect still applies:
        // 650 * 0.5 = 325.
        camera.TargetTexture = new RenderTexture(350, 650);
        Assert.Equal(350f / 325f, camera.Aspect, 5);

        camera.Rect = Rect.Unit;
        Assert.Equal(350f / 650f, camera.Aspect, 5);

        // An assigned aspect wins over the target's, which would still give 350 / 650, about
        // 0.538.
        camera.Aspect = 10f / 16f;
        Assert.Equal(0.625f, camera.Aspect, 5);
        // M11 is 1 / (aspect * tan(fov / 2)), so its inverse divided by that tangent gives the
        // aspect back. This shows the projection uses the assigned value.
        Assert.Equal(0.625f, 1f / camera.ProjectionMatrix.M11 * (1f / MathF.Tan(MathUtil.DegToRad(camera.FieldOfView) / 2f)), 4);
    }

    [Fact]
    public void A_point_ahead_of_the_camera_projects_to_the_middle_and_a_ray_through_the_middle_points_forward()
    {
        using var driver = new FrameDriver(width: 400, height: 800);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 1, 3);
        camera.Transform.LookAt(new Vector3(0, 1, 0));

        // The point lies on the line of sight, 3 units from the camera, so it lands at half of 400
        // x 800 and Z carries the distance of 3.
        var screen = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        var ray = camera.ScreenPointToRay(new Vector2(200, 400));
        var above = camera.WorldToScreenPoint(new Vector3(0, 1.5f, 0));

        Assert.Equal(200f, screen.X, 2);
        Assert.Equal(400f, screen.Y, 2);
        Assert.Equal(3f, screen.Z, 3);
        // Screen Y grows downwards, so higher in the world means a smaller Y.
        Assert.True(above.Y < 400f, "a higher point shows nearer the top of the screen");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void Without_gl_a_render_into_a_texture_clears_it_and_reads_back_at_the_picture_size()
    {
        using var driver = new FrameDriver();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.ClearColor = new Color(0, 1, 0, 1);
        var target = RenderTexture.GetTemporary(72, 72);
        camera.TargetTexture = target;

        camera.Render();
        // ReadPixels takes its source from the active render texture, so this has to come before
        // it.
        RenderTexture.Active = target;
        var picture = new Texture2D(72, 72, TextureFormat.RGB24);
        picture.ReadPixels(new Rect(0, 0, 72, 72), 0, 0);
        picture.Apply();
        // Cleared before the target goes back to the pool, so no returned texture stays active.
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(target);

        Assert.Equal(72 * 72 * 3, picture.GetRawTextureData().Length);
        Assert.Equal(new Color(0, 1, 0, 1), picture.GetPixel(10, 60));
    }

    [Fact]
    public void Reading_pixels_without_an_active_render_texture_is_refused()
    {
        using var driver = new FrameDriver();
        var picture = new Texture2D(4, 4);

        Assert.Throws<InvalidOperationException>(() => picture.ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
    }

    [Fact]
    public void A_temporary_render_texture_given_back_is_handed_out_again_for_the_same_size()
    {
        using var driver = new FrameDriver();
        var first = RenderTexture.GetTemporary(200, 200);
        RenderTexture.ReleaseTemporary(first);

        Assert.Same(first, RenderTexture.GetTemporary(200, 200));
        // The call before took the texture out of the pool again, so a second request must not
        // share it while it is in use.
        Assert.NotSame(first, RenderTexture.GetTemporary(200, 200));
    }

    [Fact]
    public void A_supersampled_temporary_render_texture_is_not_handed_out_for_a_plain_one_of_the_same_size()
    {
        using var driver = new FrameDriver();
        var smooth = RenderTexture.GetTemporary(200, 200, 24, supersampling: 2);
        RenderTexture.ReleaseTemporary(smooth);

        var plain = RenderTexture.GetTemporary(200, 200);
        Assert.NotSame(smooth, plain);
        Assert.Equal(1, plain.Supersampling);
        // The plain request left the supersampled texture in the pool, so a request that matches
        // in supersampling as well still finds it.
        Assert.Same(smooth, RenderTexture.GetTemporary(200, 200, 24, supersampling: 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(RenderTexture.MaxSupersampling + 1)]
    public void A_render_texture_refuses_a_supersampling_outside_one_to_the_maximum(int supersampling)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(8, 8, 24, supersampling));
    }
}
