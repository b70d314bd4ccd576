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
        Supersampling(camera, vcam);
    }

    /// <summary>
    /// What smoothing the snapshots costs: each framing rendered and read back plainly and supersampled 2x2 and 3x3,
    /// the factors interleaved within every round so that drift in the machine's load hits them alike.
    /// </summary>
    private static void Supersampling(Camera camera, VirtualCamera vcam)
    {
        int[] factors = [1, 2, 3];
        const int rounds = 15;
        var times = new double[factors.Length, Framings.Length + 1, rounds];
        for (var warm = 0; warm < 2; warm++)
        {
            foreach (var factor in factors)
            {
                foreach (var framing in Framings)
                {
                    Capture(camera, vcam, framing, factor);
                }
            }
        }

        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < factors.Length; k++)
            {
                // The starting factor turns with the round, so no factor always runs first.
                var f = (k + round) % factors.Length;
                double total = 0;
                for (var i = 0; i < Framings.Length; i++)
                {
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    _ = Capture(camera, vcam, Framings[i], factors[f]).EncodeToPNG();
                    times[f, i, round] = watch.Elapsed.TotalMilliseconds;
                    total += times[f, i, round];
                }

                times[f, Framings.Length, round] = total;
            }
        }

        Console.WriteLine($"  snapshot render + read back + PNG per framing, {rounds} interleaved rounds, min / median / max ms:");
        for (var f = 0; f < factors.Length; f++)
        {
            var cells = new List<string>();
            for (var i = 0; i <= Framings.Length; i++)
            {
                var column = Enumerable.Range(0, rounds).Select(r => times[f, i, r]).Order().ToArray();
                var label = i < Framings.Length ? $"{Framings[i].Width}x{Framings[i].Height}" : "all three";
                cells.Add($"{label} {column[0]:0.0}/{column[rounds / 2]:0.0}/{column[^1]:0.0}");
            }

            Console.WriteLine($"    {factors[f]}x{factors[f]} samples: {string.Join("   ", cells)}");
        }
    }

    private static Texture2D Capture(Camera camera, VirtualCamera vcam, (int Width, int Height, float Aspect) framing, int supersampling = 1)
    {
        var target = RenderTexture.GetTemporary(framing.Width, framing.Height, 24, supersampling);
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
