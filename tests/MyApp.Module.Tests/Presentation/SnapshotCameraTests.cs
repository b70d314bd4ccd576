/*
 * Exercises SnapshotCamera under a FrameDriver: its default framings, the inactive camera it owns,
 * the PNG data and files it produces, and the state it leaves after success or failure.
 * NewSnapshotCamera adds the component to an active object and gives the three framings a virtual
 * camera each; one test builds the inactive case by hand. Asynchronous captures go through
 * driver.Wait, which hands back the task's result or throws its exception. Tests that touch the
 * scene create the driver first.
 */
using System.Numerics;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

public sealed class SnapshotCameraTests
{
    [Fact]
    public void The_defaults_are_the_three_framings_of_a_save()
    {
        var snapshots = new SnapshotCamera();

        Assert.Equal((72, 72, 1, 1), Size(snapshots.smallAvatarSnapshotSetup));
        Assert.Equal((200, 200, 1, 1), Size(snapshots.mediumAvatarSnapshotSetup));
        // The aspect is kept apart from the pixel size: 10 / 16 is 0.625, while 350 / 650 is about
        // 0.538.
        Assert.Equal((350, 650, 10, 16), Size(snapshots.fullAvatarSnapshotSetup));
        Assert.False(snapshots.isInitialzied);
    }

    [Fact]
    public void Creating_the_component_creates_one_inactive_camera_object()
    {
        using var driver = new FrameDriver();
        var snapshots = NewSnapshotCamera();

        // Adding the component to an active object has already created the camera, so this
        // explicit call must not make a second one; the single-camera check below covers that.
        snapshots.InitializeSnapshotCamera();

        Assert.True(snapshots.isInitialzied);
        Assert.Equal("Snapshot Camera", snapshots.snapshotCamera!.SceneObject.Name);
        Assert.False(snapshots.snapshotCamera.SceneObject.ActiveSelf);
        // The camera's object is inactive, so a search without includeInactive could miss it.
        Assert.Single(EngineObject.FindObjectsOfType<Camera>(includeInactive: true));
    }

    [Fact]
    public void A_save_gives_three_rgb_png_files_of_72_200_and_350_by_650_and_leaves_nothing_active()
    {
        using var driver = new FrameDriver();
        var snapshots = NewSnapshotCamera();

        var data = driver.Wait(snapshots.GetSnapshotData());

        // The last two values are 8 bits per channel and PNG colour type 2, which is RGB without
        // alpha.
        Assert.Equal((72, 72, 8, 2), PngHeader.Read(data.smallAvatarSnapshot));
        Assert.Equal((200, 200, 8, 2), PngHeader.Read(data.mediumAvatarSnapshot));
        Assert.Equal((350, 650, 8, 2), PngHeader.Read(data.fullAvatarSnapshot));
        Assert.False(snapshots.snapshotCamera!.SceneObject.ActiveSelf);
        Assert.Null(snapshots.snapshotCamera.TargetTexture);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Snapshots_asked_for_before_the_camera_exists_create_it_first()
    {
        using var driver = new FrameDriver();
        var holder = new SceneObject("holder");
        // Deactivated before the component is added, so adding it does not create the camera and
        // GetSnapshotData has to.
        holder.SetActive(false);
        var snapshots = holder.AddComponent<SnapshotCamera>();
        SetFramings(snapshots);
        Assert.False(snapshots.isInitialzied);

        var data = driver.Wait(snapshots.GetSnapshotData());

        Assert.True(snapshots.isInitialzied);
        Assert.NotEmpty(data.fullAvatarSnapshot);
    }

    [Fact]
    public void The_full_picture_takes_the_virtual_camera_pose_and_field_of_view_and_the_framing_aspect()
    {
        using var driver = new FrameDriver();
        var snapshots = NewSnapshotCamera();
        var vcam = snapshots.fullAvatarSnapshotSetup.vCam!;
        // The distance of 4 and the 33 degrees differ from what SetFramings gives, so the checks
        // below can only pass if the capture reads the virtual camera's current values.
        vcam.Transform.LocalPosition = new Vector3(0, 1, 4);
        vcam.Transform.LookAt(new Vector3(0, 1, 0));
        vcam.FieldOfView = 33f;

        var picture = driver.Wait(snapshots.GetFullAvatarSnapshot());

        Assert.Equal((350, 650, TextureFormat.RGB24), (picture.Width, picture.Height, picture.Format));
        var camera = snapshots.snapshotCamera!;
        Assert.Equal(new Vector3(0, 1, 4), camera.Transform.Position);
        Assert.Equal(33f, camera.FieldOfView);
        // 10 / 16 from the framing, not the 350 / 650 of the picture.
        Assert.Equal(0.625f, camera.Aspect);
    }

    [Fact]
    public void A_framing_without_a_virtual_camera_fails_the_save_with_the_error_logged_and_the_camera_off()
    {
        using var driver = new FrameDriver();
        // The logger component with useLogging on is what lets the test look for the error text in
        // driver.LogMessages.
        var logger = new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>();
        logger.useLogging = true;
        var snapshots = NewSnapshotCamera();
        snapshots.mediumAvatarSnapshotSetup.vCam = null;

        // The failure has to be both logged and passed on to the caller; comparing with
        // failure.Message ties the two together.
        var failure = Assert.Throws<InvalidOperationException>(() => driver.Wait(snapshots.GetSnapshotData()));

        Assert.Contains(driver.LogMessages, m => m == "An error occurred while capturing snapshots: " + failure.Message);
        Assert.False(snapshots.snapshotCamera!.SceneObject.ActiveSelf);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void Taking_a_snapshot_writes_the_three_files_into_the_snapshots_folder()
    {
        using var driver = new FrameDriver();
        var logger = new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>();
        logger.useLogging = true;
        // DataPath is static, so the old value is put back in the finally block; otherwise later
        // code would point at a deleted folder.
        var previous = Application.DataPath;
        var dataPath = Path.Combine(Path.GetTempPath(), $"snapshots-{Guid.NewGuid():N}");
        Application.DataPath = dataPath;
        try
        {
            var snapshots = NewSnapshotCamera();

            var written = driver.Wait(snapshots.TakeSnapshotAsync());

            Assert.Equal(3, written.Length);
            Assert.All(written, path => Assert.Equal(Path.Combine(dataPath, "Snapshots"), Path.GetDirectoryName(path)));
            // The time in the name varies from run to run, so only its shape is matched.
            Assert.Matches(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}_small\.png$", Path.GetFileName(written[0]));
            Assert.EndsWith("_medium.png", written[1], StringComparison.Ordinal);
            Assert.EndsWith("_full.png", written[2], StringComparison.Ordinal);
            Assert.Equal((350, 650, 8, 2), PngHeader.Read(File.ReadAllBytes(written[2])));
            Assert.Contains("Snapshots saved.", driver.LogMessages);
        }
        finally
        {
            Application.DataPath = previous;
            // The folder may be missing if the test failed before anything was written, and
            // Directory.Delete throws on a missing path.
            if (Directory.Exists(dataPath))
            {
                Directory.Delete(dataPath, recursive: true);
            }
        }
    }

    [Fact]
    public void Destroying_the_component_takes_its_camera_with_it()
    {
        using var driver = new FrameDriver();
        var snapshots = NewSnapshotCamera();
        // Fetched before the destroy, because the check needs the camera itself and not the
        // component that owned it.
        var camera = snapshots.snapshotCamera!;

        EngineObject.Destroy(snapshots.SceneObject);
        driver.Step();

        Assert.True(camera.IsDestroyed);
    }

    private static (int, int, int, int) Size(SnapshotCamera.SnapshotSetup s) => (s.width, s.height, s.aspectWidth, s.aspectHeight);

    private static SnapshotCamera NewSnapshotCamera()
    {
        var snapshots = new SceneObject("SnapshotCamera").AddComponent<SnapshotCamera>();
        SetFramings(snapshots);
        return snapshots;
    }

    /// <summary>
    /// Places each virtual camera 3 units in front of the point (0, 1, 0). The setups are reference
    /// types, so assigning vCam through the loop variable reaches the component's own framings.
    /// </summary>
    private static void SetFramings(SnapshotCamera snapshots)
    {
        foreach (var setup in new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup, snapshots.fullAvatarSnapshotSetup })
        {
            var vcam = new SceneObject($"VCam {setup.width}").AddComponent<VirtualCamera>();
            vcam.Transform.LocalPosition = new Vector3(0, 1, 3);
            vcam.Transform.LookAt(new Vector3(0, 1, 0));
            // Captures take the pose from a virtual camera even while it is disabled.
            vcam.Enabled = false;
            setup.vCam = vcam;
        }
    }
}
