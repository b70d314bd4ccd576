using System.Numerics;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using Raylib = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>
/// One save's three snapshots of a dressed figure at the snapshot camera's sample count: the engine's render, read-back
/// (with its filter down to the picture size) and PNG encoding, against the same render followed by raylib's own
/// LoadImageFromTexture, ImageResize and ExportImageToMemory of the same pictures; then the render and the PNG step
/// alone, and what smoothing costs (1x1, 2x2 and 3x3 samples per pixel). Rounds are interleaved.
/// </summary>
internal static unsafe class SnapshotBench
{
    /// <summary>The snapshot camera's samples per pixel along each axis.</summary>
    private const int SnapshotSupersampling = 2;

    private static readonly (int Width, int Height, float Aspect)[] Framings = [(72, 72, 1f), (200, 200, 1f), (350, 650, 10f / 16f)];

    public static void Run(Engine engine, string[] models, int rounds)
    {
        var (_, vertices) = Scenes.DressedFigure(models);
        var vcam = Scenes.Framing("full", new Vector3(0, 1, 3.2f), new Vector3(0, 0.9f, 0), 35f);
        var camera = new SceneObject("Snapshot Camera").AddComponent<Camera>();
        camera.SceneObject.SetActive(false);
        BenchTable.Note($"Snapshots of a dressed figure ({vertices} vertices), one save = 72x72 + 200x200 + 350x650, {SnapshotSupersampling}x{SnapshotSupersampling} samples");

        var pictures = new Texture2D[Framings.Length];
        void Save(int supersampling)
        {
            for (var i = 0; i < Framings.Length; i++)
            {
                pictures[i] = Capture(camera, vcam, Framings[i], supersampling, target => ReadBack(target, Framings[i]))!;
                _ = pictures[i].EncodeToPNG();
            }
        }

        var samples = BenchTable.Interleaved(
            rounds,
            ("engine", () => Save(SnapshotSupersampling)),
            ("raylib", () =>
            {
                foreach (var framing in Framings)
                {
                    Capture(camera, vcam, framing, SnapshotSupersampling, target => ExportWithRaylib(target, framing));
                }
            }
        ),
            ("render", () =>
            {
                foreach (var framing in Framings)
                {
                    Capture(camera, vcam, framing, SnapshotSupersampling, _ => null);
                }
            }
        ),
            ("png", () =>
            {
                foreach (var picture in pictures)
                {
                    _ = picture.EncodeToPNG();
                }
            }
        ),
            ("1x1", () => Save(1)),
            ("3x3", () => Save(3)));
        BenchTable.Row($"one save's three snapshots ({SnapshotSupersampling}x{SnapshotSupersampling}): render, read back, PNG", samples["engine"], "ms", "same render + raylib read-back, resize and PNG", samples["raylib"]);
        BenchTable.Row($"one save's three snapshots ({SnapshotSupersampling}x{SnapshotSupersampling}): render alone", samples["render"], "ms");
        BenchTable.Row("one save's three snapshots: PNG encoding alone", samples["png"], "ms");
        BenchTable.Row("one save's three snapshots, 3x3 samples", samples["3x3"], "ms", "1x1", samples["1x1"]);
        BenchTable.Row($"one save's three snapshots, {SnapshotSupersampling}x{SnapshotSupersampling} samples", samples["engine"], "ms", "1x1", samples["1x1"]);
    }

    private static Texture2D? Capture(Camera camera, VirtualCamera vcam, (int Width, int Height, float Aspect) framing, int supersampling, Func<RenderTexture, Texture2D?> read)
    {
        var target = RenderTexture.GetTemporary(framing.Width, framing.Height, 24, supersampling);
        camera.SceneObject.SetActive(true);
        camera.Aspect = framing.Aspect;
        camera.TargetTexture = target;
        camera.Transform.SetPositionAndRotation(vcam.Transform.Position, vcam.Transform.Rotation);
        camera.FieldOfView = vcam.FieldOfView;
        camera.Render();
        var picture = read(target);
        camera.TargetTexture = null;
        camera.SceneObject.SetActive(false);
        RenderTexture.ReleaseTemporary(target);
        return picture;
    }

    private static Texture2D ReadBack(RenderTexture target, (int Width, int Height, float Aspect) framing)
    {
        RenderTexture.Active = target;
        var picture = new Texture2D(framing.Width, framing.Height, TextureFormat.RGB24);
        picture.ReadPixels(new Rect(0, 0, framing.Width, framing.Height), 0, 0);
        RenderTexture.Active = null;
        return picture;
    }

    // raylib's own path for a picture of a render texture: read it back, scale it to the picture size, turn it upright,
    // keep RGB, write a PNG.
    private static Texture2D? ExportWithRaylib(RenderTexture target, (int Width, int Height, float Aspect) framing)
    {
        var image = Raylib.LoadImageFromTexture(target.Gpu!.Target.Texture);
        if (image.Width != framing.Width || image.Height != framing.Height)
        {
            Raylib.ImageResize(ref image, framing.Width, framing.Height);
        }

        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var size = 0;
        var extension = ".png\0"u8.ToArray();
        fixed (byte* ext = extension)
        {
            var file = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            Raylib.MemFree(file);
        }

        Raylib.UnloadImage(image);
        return null;
    }
}
