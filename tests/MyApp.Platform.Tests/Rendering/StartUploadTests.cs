/*
 * Checks that a scene loaded in steps has its mesh and texture uploaded before it opens, so that
 * its first frame uploads nothing. Warm-up frames run first, then the load is stepped while the
 * upload counter is read at three points: before the load, once both objects exist, and after the
 * scene has opened and drawn. The run goes through window.Run, and the counts and the pixel it
 * returns are checked afterwards.
 */
using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>What the window readies before a scene's first frame: the scene's shaders, and the meshes and pictures of a scene composed in steps.</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class StartUploadTests(OffscreenWindowThread window)
{
    [Fact]
    public void A_scene_composed_in_steps_has_its_mesh_and_picture_on_the_gpu_before_it_opens_and_its_first_frame_uploads_nothing()
    {
        var (beforeOpen, afterSteps, afterOpen, drawCalls, pixel) = window.Run(engine =>
        {
            var renderer = Graphics.Rendering.Install(engine);
            var picture = new Texture2D(4, 4) { Name = "green" };
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    picture.SetPixel(x, y, new Color(0, 1, 0, 1));
                }
            }

            picture.Apply();
            var target = new RenderTexture(16, 16);
            var stepsDone = 0;
            // stepsDone rises in the first two steps only. The empty third step leaves the load
            // unfinished when the count reaches 2, which gives a moment to read the uploads before
            // the scene opens.
            engine.Scenes.RegisterInSteps(
                "Stage",
                () => 0,
                (_, _) =>
                [
                    () =>
                    {
                        var quad = new SceneObject("quad").AddComponent<MeshRenderer>();
                        quad.Mesh = TestGeometry.Quad(4f, 4f);
                        quad.SharedMaterial = new Material("green") { MainTexture = picture, Unlit = true };
                        stepsDone++;
                    },
                    () =>
                    {
                        var camera = new SceneObject("camera").AddComponent<Camera>();
                        camera.Transform.LocalPosition = new Vector3(0, 0, 1);
                        camera.Transform.LookAt(Vector3.Zero);
                        camera.ClearColor = Color.Black;
                        camera.TargetTexture = target;
                        stepsDone++;
                    },
                    () => { },
                ]);

            // The frames before the first camera make the smoothing pass and the device, one a frame, and draw the warm-up
            // triangle (with a picture of its own, not counted).
            for (var i = 0; i < 5; i++)
            {
                engine.Step();
            }

            var warmed = renderer.Uploads;
            var load = engine.Scenes.LoadSceneAsync("Stage");
            // The limit of 1000 rounds ends a stalled load in a failed check instead of a hang.
            for (var i = 0; i < 1000 && stepsDone < 2; i++)
            {
                Thread.Sleep(1);
                engine.Step();
            }

            var staged = renderer.Uploads - warmed;
            Assert.False(load.IsCompleted);
            engine.Step();
            engine.Step();
            Assert.True(load.IsCompletedSuccessfully);
            // ReadPixels takes its pixels from the active render texture, so the camera's target
            // is made active for the read and released again after it.
            RenderTexture.Active = target;
            var read = new Texture2D(16, 16, TextureFormat.RGB24);
            read.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);
            RenderTexture.Active = null;
            return (warmed, staged, renderer.Uploads - warmed, renderer.DrawCalls, read.GetPixel(8, 8));
        });

        Assert.Equal(0, beforeOpen);
        // One upload is the quad's mesh and the other is the green picture.
        Assert.Equal(2, afterSteps);
        Assert.Equal(2, afterOpen);
        Assert.Equal(1, drawCalls);
        // The centre pixel is green only if the quad was drawn with its picture, as the camera
        // clears to black.
        Assert.Equal(new Color(0, 1, 0, 1), pixel);
    }
}
