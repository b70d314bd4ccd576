using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Platform.Tests.Rendering;

/// <summary>Cameras draw only what may be in their view, counted in draw calls (run with DISPLAY set, e.g. under Xvfb).</summary>
[Trait("Category", "Rendering")]
[Collection(RenderingCollection.Name)]
public sealed class CullingTests(OffscreenWindowThread window)
{
    private static readonly Color Red = new(1, 0, 0, 1);

    // The camera sees about ±1.82 around the origin; quads of 1 x 1 placed at these centres.
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(4f, 0f, 0)]
    [InlineData(0f, -4f, 0)]
    [InlineData(2.2f, 2.2f, 1)]
    public void A_mesh_is_drawn_only_when_some_of_it_is_in_view(float x, float y, int calls)
    {
        var (drawn, culled, picture) = window.Run(engine =>
        {
            var camera = NewCamera();
            var quad = new SceneObject("quad").AddComponent<MeshRenderer>();
            quad.Mesh = TestGeometry.Quad();
            quad.SharedMaterial = new Material("red") { Color = Red, Unlit = true };
            quad.Transform.LocalPosition = new Vector3(x, y, 0);
            return Render(engine, camera);
        });

        Assert.Equal(calls, drawn);
        Assert.Equal(1 - calls, culled);
        if (x == 2.2f)
        {
            // Only its lower-left corner reaches into the top-right corner of the picture.
            Assert.Equal(Red, picture.GetPixel(31, 0));
            Assert.Equal(Color.Black, picture.GetPixel(20, 12));
        }
    }

    [Fact]
    public void A_skinned_mesh_whose_pose_reaches_into_view_is_drawn_though_its_rest_pose_is_out_of_it()
    {
        var (atRest, posed, picture) = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(3, 3.2f, 5), new Vector3(3, 3.2f, 0));
            var (_, renderer, _, spine) = TestGeometry.SkinnedTube(new Material("red") { Color = Red, Unlit = true });

            // The bounds given to the renderer describe the rest pose only; the view test must not trust them.
            renderer.LocalBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(0.3f, 1, 0.3f));
            var rest = Render(engine, camera).Drawn;
            spine.LocalPosition = new Vector3(3, 2.5f, 0);
            var (drawn, _, shot) = Render(engine, camera);
            return (rest, drawn, shot);
        });

        Assert.Equal(0, atRest);
        Assert.Equal(1, posed);
        Assert.Equal(Red, picture.GetPixel(16, 16));
    }

    [Fact]
    public void A_skinned_mesh_moved_out_of_view_is_no_longer_drawn()
    {
        var (inView, movedAway) = window.Run(engine =>
        {
            var camera = NewCamera(new Vector3(0, 1, 6), new Vector3(0, 1, 0));
            var (root, renderer, _, _) = TestGeometry.SkinnedTube(new Material("red") { Color = Red, Unlit = true });
            var seen = Render(engine, camera).Drawn;
            root.Transform.LocalPosition = new Vector3(0, 0, 20);
            return (seen, Render(engine, camera).Drawn);
        });

        Assert.Equal(1, inView);
        Assert.Equal(0, movedAway);
    }

    private static Camera NewCamera(Vector3? position = null, Vector3? lookAt = null)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = position ?? new Vector3(0, 0, 5);
        camera.Transform.LookAt(lookAt ?? Vector3.Zero);
        camera.ClearColor = Color.Black;
        camera.FieldOfView = 40f;
        return camera;
    }

    // One render of the camera into a 32 x 32 target: its draw calls, the renderers it left out, the picture.
    private static (int Drawn, int Culled, Texture2D Picture) Render(Engine engine, Camera camera)
    {
        var target = new RenderTexture(32, 32);
        camera.TargetTexture = target;
        var scene = Graphics.Rendering.Install(engine);
        var calls = scene.DrawCalls;
        var culled = scene.CulledRenderers;
        camera.Render();
        var drawn = scene.DrawCalls - calls;
        var left = scene.CulledRenderers - culled;
        RenderTexture.Active = target;
        var picture = new Texture2D(32, 32, TextureFormat.RGB24);
        picture.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
        RenderTexture.Active = null;
        camera.TargetTexture = null;
        target.Release();
        return (drawn, left, picture);
    }
}
