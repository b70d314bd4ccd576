/*
 * Checks which virtual camera is live and how a CameraBrain moves the real camera to it. Tests
 * enable, disable or reprioritise virtual cameras, then step a FrameDriver so that the brain
 * applies the live view to the object it shares with the Camera. The choice itself,
 * VirtualCamera.Live, is read without stepping a frame.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.Tweening;

namespace MyApp.Platform.Tests.Rendering;

public sealed class VirtualCameraTests
{
    [Fact]
    public void The_brain_cuts_to_the_first_view_then_blends_position_rotation_and_field_of_view_on_a_switch()
    {
        using var driver = new FrameDriver(stepSeconds: 0.05f);
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        brain.BlendTime = 0.5f;
        brain.BlendEase = Ease.Linear;
        var whole = NewVirtualCamera("whole", new Vector3(0, 1, 3), 40f);
        var head = NewVirtualCamera("head", new Vector3(0, 2, 1), 20f);
        head.Enabled = false;

        driver.Step();
        Assert.Equal(new Vector3(0, 1, 3), main.Transform.Position);
        Assert.Equal(40f, camera.FieldOfView, 3);

        whole.Enabled = false;
        head.Enabled = true;
        // Five steps of 0.05 s are 0.25 s, half the blend time. With linear easing the view is
        // halfway: height 1.5, depth 2 and field of view 30.
        driver.Step(5);
        Assert.True(brain.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(0, 1.5f, 2f), main.Transform.Position) < 1e-3f, $"midway at {main.Transform.Position}");
        Assert.Equal(30f, camera.FieldOfView, 2);

        // Eleven steps in all make 0.55 s, one step past the 0.5 s blend, so rounding in the
        // summed time cannot leave it unfinished.
        driver.Step(6);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(0, 2, 1), main.Transform.Position);
        Assert.Equal(20f, camera.FieldOfView, 3);
        Assert.Same(head, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void Among_enabled_virtual_cameras_the_highest_priority_then_the_latest_enabled_is_live()
    {
        using var driver = new FrameDriver();
        var a = NewVirtualCamera("a", Vector3.Zero, 60);
        var b = NewVirtualCamera("b", Vector3.Zero, 60);
        Assert.Same(b, VirtualCamera.Live);

        // Turning it off and on makes it the latest enabled, which decides between equal
        // priorities.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Same(a, VirtualCamera.Live);

        b.Priority = 20;
        Assert.Same(b, VirtualCamera.Live);

        a.Enabled = false;
        b.Enabled = false;
        Assert.Null(VirtualCamera.Live);
    }

    [Fact]
    public void With_no_live_virtual_camera_the_camera_stays_where_it_is()
    {
        using var driver = new FrameDriver();
        var main = new SceneObject("Main Camera");
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var only = NewVirtualCamera("only", new Vector3(1, 2, 3), 50);
        // The first frame cuts the camera to (1, 2, 3), the place it must keep below.
        driver.Step();

        only.Enabled = false;
        driver.Step(30);

        Assert.Equal(new Vector3(1, 2, 3), main.Transform.Position);
    }

    private static VirtualCamera NewVirtualCamera(string name, Vector3 position, float fov)
    {
        var vcam = new SceneObject(name).AddComponent<VirtualCamera>();
        vcam.Transform.LocalPosition = position;
        // Aimed after the position is set, because the rotation depends on where the camera
        // stands.
        vcam.Transform.LookAt(new Vector3(0, 1, 0));
        vcam.FieldOfView = fov;
        return vcam;
    }
}
