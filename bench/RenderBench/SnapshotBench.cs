using System.Numerics;
using MyApp.Platform;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;
using Raylib = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>One save's three snapshots (render, read back, PNG) and the PNG step alone against raylib's PNG writer.</summary>
internal static unsafe class SnapshotBench
{
    private static readonly (int Width, int Height, float Aspect)[] Framings = [(72, 72, 1f), (200, 200, 1f), (350, 650, 10f / 16f)];

    public static void Run(Engine engine, string[] models)
    {
        var (_, vertices) = Scenes.DressedFigure(models);
        var vcam = Scenes.Framing("full", new Vector3(0, 1, 3.2f), new Vector3(0, 0.9f, 0), 35f);
        var camera = new SceneObject("Snapshot Camera").AddComponent<Camera>();
        camera.SceneObject.SetActive(false);
        Console.WriteLine($"Snapshots of a dressed figure ({vertices} vertices), one save = 72x72 + 200x200 + 350x650:");

        var pictures = new Texture2D[Framings.Length];
        var capture = Measure.MedianMs(() =>
        {
            for (var i = 0; i < Framings.Length; i++)
            {
                pictures[i] = Capture(camera, vcam, Framings[i]);
            }
        });

        var ours = Measure.MedianMs(() =>
        {
            foreach (var picture in pictures)
            {
                _ = picture.EncodeToPNG();
            }
        });

        var theirs = Measure.MedianMs(() =>
        {
            foreach (var picture in pictures)
            {
                ExportWithRaylib(picture);
            }
        });

        var full = pictures[^1];
        var oursFull = Measure.MedianMs(() => full.EncodeToPNG());
        var theirsFull = Measure.MedianMs(() => ExportWithRaylib(full));
        Console.WriteLine($"  render + read back, three framings  {capture,8:0.00} ms");
        Measure.Row("PNG of the three pictures", ours, theirs, "PngEncoder", "raylib ExportImageToMemory");
        Measure.Row("PNG of 350x650 alone", oursFull, theirsFull, "PngEncoder", "raylib ExportImageToMemory");
        Console.WriteLine($"  a whole save's snapshots            {capture + ours,8:0.00} ms (with raylib's writer {capture + theirs:0.00} ms)");
        Console.WriteLine($"  PNG sizes: ours {pictures.Sum(p => p.EncodeToPNG().Length)} bytes, raylib {pictures.Sum(ExportWithRaylib)} bytes");
    }

    private static Texture2D Capture(Camera camera, VirtualCamera vcam, (int Width, int Height, float Aspect) framing)
    {
        var target = RenderTexture.GetTemporary(framing.Width, framing.Height);
        camera.SceneObject.SetActive(true);
        camera.Aspect = framing.Aspect;
        camera.TargetTexture = target;
        camera.Transform.SetPositionAndRotation(vcam.Transform.Position, vcam.Transform.Rotation);
        camera.FieldOfView = vcam.FieldOfView;
        camera.Render();
        RenderTexture.Active = target;
        var picture = new Texture2D(framing.Width, framing.Height, TextureFormat.RGB24);
        picture.ReadPixels(new Rect(0, 0, framing.Width, framing.Height), 0, 0);
        RenderTexture.Active = null;
        camera.TargetTexture = null;
        camera.SceneObject.SetActive(false);
        RenderTexture.ReleaseTemporary(target);
        return picture;
    }

    private static int ExportWithRaylib(Texture2D picture)
    {
        var data = picture.GetPixelData();
        fixed (byte* pixels = data)
        {
            var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            var size = 0;
            var extension = ".png"u8.ToArray().Append((byte)0).ToArray();
            fixed (byte* ext = extension)
            {
                var file = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
                Raylib.MemFree(file);
            }

            return size;
        }
    }
}
