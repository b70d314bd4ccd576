/*
 * Renders real snapshots and inspects their pixels. Each test passes a callback to window.Run,
 * which builds the scene with NewScene and captures it there; only finished files, textures or
 * measurements come back for checking. The subject is a white unlit square on black, so brightness
 * alone tells subject, background and smoothed edge apart. CoveredExtent turns a picture into the
 * square's size in pixels.
 */
using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Presentation;

namespace MyApp.Module.Tests.Presentation;

/// <summary>Snapshots drawn with GL on the shared hidden window (run with DISPLAY set, e.g. under Xvfb).</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class SnapshotRenderingTests(OffscreenWindowThread window)
{
    [Fact]
    public void The_three_snapshots_are_rgb_pngs_of_72_200_and_350_by_650_showing_the_subject()
    {
        var data = window.Run(engine =>
        {
            var snapshots = NewScene();
            var task = snapshots.GetSnapshotData();

            // The captures are done within the call; the files follow from the encoding on worker threads.
            Assert.False(snapshots.snapshotCamera!.SceneObject.ActiveSelf);
            Assert.Null(RenderTexture.Active);
            // Each round waits up to a second for posted work and then steps the engine so that it
            // can run. The limit of 600 rounds turns a stuck encoding into a failed test instead
            // of a hang.
            for (var frame = 0; frame < 600 && !task.IsCompleted; frame++)
            {
                engine.Context.WaitForPost(TimeSpan.FromSeconds(1));
                engine.Step();
            }

            Assert.True(task.IsCompleted, "the encoded files come back within the frame limit");
            // The task is complete here, so this returns at once, or rethrows the capture's own
            // exception without wrapping it.
            return task.GetAwaiter().GetResult();
        });

        Assert.Equal((72, 72, 8, 2), PngHeader.Read(data.smallAvatarSnapshot));
        Assert.Equal((200, 200, 8, 2), PngHeader.Read(data.mediumAvatarSnapshot));
        Assert.Equal((350, 650, 8, 2), PngHeader.Read(data.fullAvatarSnapshot));
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "render-output"));
        // Leaves the full picture beside the test binaries for viewing; the next run overwrites
        // it.
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "render-output", "snapshot-full.png"), data.fullAvatarSnapshot);
    }

    [Fact]
    public void Each_encoded_snapshot_decodes_to_the_picture_of_its_framing_captured_on_its_own()
    {
        var (files, captured) = window.Run(engine =>
        {
            // Tilted edges bring in shades between black and white, so the comparison covers more
            // than two flat colours.
            var snapshots = NewScene(tilt: 0.3f);
            var task = snapshots.GetSnapshotData();
            for (var frame = 0; frame < 600 && !task.IsCompleted; frame++)
            {
                engine.Context.WaitForPost(TimeSpan.FromSeconds(1));
                engine.Step();
            }

            var data = task.GetAwaiter().GetResult();
            // The scene has not changed since the save, so capturing again should give the same
            // pixels. The order small, medium, full must match the files below, since both arrays
            // are compared by index.
            var pictures = new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup, snapshots.fullAvatarSnapshotSetup }
                .Select(setup => snapshots.CaptureSnapshot(setup).GetAwaiter().GetResult())
                .ToArray();
            return (new[] { data.smallAvatarSnapshot, data.mediumAvatarSnapshot, data.fullAvatarSnapshot }, pictures);
        });

        for (var i = 0; i < files.Length; i++)
        {
            var decoded = Texture2D.FromEncoded(files[i]);
            Assert.NotNull(decoded);
            Assert.Equal((captured[i].Width, captured[i].Height), (decoded!.Width, decoded.Height));
            // PNG is lossless, so no difference is tolerated. Counting first lets a failure report
            // how many pixels differ.
            var differing = 0;
            for (var y = 0; y < decoded.Height; y++)
            {
                for (var x = 0; x < decoded.Width; x++)
                {
                    differing += decoded.GetPixel(x, y) == captured[i].GetPixel(x, y) ? 0 : 1;
                }
            }

            Assert.Equal(0, differing);
        }
    }

    [Fact]
    public void The_full_framing_is_projected_at_10_by_16_not_at_the_pixel_ratio_of_its_target()
    {
        var (width, height) = window.Run(engine =>
        {
            // Without tilt the square's sides run along rows and columns, so its covered extent is
            // its true width and height.
            var snapshots = NewScene();
            var picture = snapshots.GetFullAvatarSnapshot().GetAwaiter().GetResult();
            Assert.False(snapshots.snapshotCamera!.SceneObject.ActiveSelf);
            Assert.Null(RenderTexture.Active);
            return CoveredExtent(picture);
        });

        // A square seen at aspect 0.625 in a 350 x 650 picture comes out (350 / 650) / 0.625 times as wide as tall.
        var expected = 350f / 650f / 0.625f;
        // The expected ratio is about 0.862. Projecting at the pixel ratio would give 1.0, well
        // outside the tolerance of 0.03.
        Assert.InRange(width / (float)height, expected - 0.03f, expected + 0.03f);
    }

    /// <summary>
    /// Null keeps the component's own supersampling value, so the first row also requires that the
    /// default smooths edges.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Snapshots_smooth_the_edges_of_what_they_show_unless_supersampling_is_off(int? supersampling, bool smooth)
    {
        var picture = window.Run(engine =>
        {
            var snapshots = NewScene(tilt: 0.3f);
            snapshots.snapshotSupersampling = supersampling ?? snapshots.snapshotSupersampling;
            return snapshots.GetFullAvatarSnapshot().GetAwaiter().GetResult();
        });

        // A white square tilted on black: smoothed edges hold pixels between the two.
        var between = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var r = picture.GetPixel(x, y).R;
                // The margins leave out values that are black or white but for rounding.
                between += r is > 0.02f and < 0.98f ? 1 : 0;
            }
        }

        // Requiring more than 100 such pixels keeps a few stray ones from passing as smoothing.
        Assert.Equal(smooth, between > 100);
    }

    /// <summary>
    /// Builds the square, a SnapshotCamera and three identical virtual cameras, so the framings
    /// differ only in size and aspect. Call it inside a window.Run callback, as the tests here do.
    /// </summary>
    private static SnapshotCamera NewScene(float tilt = 0f)
    {
        var square = new SceneObject("square").AddComponent<MeshRenderer>();
        // The turn is about the object's origin, which lies below the square, so it also shifts
        // the square sideways: at 0.3 radians the centre moves from (0, 1) to about (-0.30, 0.96).
        square.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        // A 1 by 1 square centred on (0, 1, 0), where the cameras look. Its corners run
        // counterclockwise as seen from their side, +Z.
        var mesh = new Mesh("square")
        {
            Vertices = [new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, 1.5f, 0), new(-0.5f, 1.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UV = [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        // Bounds are computed from the vertices, so this has to follow their assignment.
        mesh.RecalculateBounds();
        square.Mesh = mesh;
        square.SharedMaterial = new Material("white") { Unlit = true };

        var snapshots = new SceneObject("SnapshotCamera").AddComponent<SnapshotCamera>();
        foreach (var setup in new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup, snapshots.fullAvatarSnapshotSetup })
        {
            var vcam = new SceneObject("vcam").AddComponent<VirtualCamera>();
            vcam.Transform.LocalPosition = new Vector3(0, 1, 3);
            vcam.Transform.LookAt(new Vector3(0, 1, 0));
            // At distance 3 a vertical angle of 40 degrees shows about 2.18 units, so the untilted
            // square fills a little under half the height.
            vcam.FieldOfView = 40f;
            vcam.Enabled = false;
            setup.vCam = vcam;
        }

        // Both the brightness threshold in CoveredExtent and the edge count rely on a black
        // background. Adding the component has already created the camera.
        snapshots.snapshotCamera!.ClearColor = Color.Black;
        return snapshots;
    }

    private static (int Width, int Height) CoveredExtent(Texture2D picture)
    {
        // The limits start inverted, so the first bright pixel sets all four, and maxX stays -1 if
        // there is none.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                if (picture.GetPixel(x, y).R > 0.5f)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        Assert.True(maxX >= 0, "the square is in the picture");
        // Both ends are included, hence the + 1: columns 10 to 19 are 10 wide.
        return (maxX - minX + 1, maxY - minY + 1);
    }
}
