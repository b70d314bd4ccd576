using System.Diagnostics;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Presentation;
using Raylib = Raylib_cs.Raylib;

namespace SaveBench;

/// <summary>
/// One save's three snapshots of the game scene in the real window: the snapshot camera's GetSnapshotData (render,
/// filter down and read back within the call, PNG encoding on worker threads) against raylib's own way to the same
/// pictures at the same sample count: render the framing at twice its size, LoadImageFromTexture, ImageResize down,
/// turn it upright, keep RGB and ExportImageToMemory, one picture after the other. Both render with the same camera,
/// framings and scene; the module's figure runs until its three files exist. Beside the wall time, the CPU time of
/// the whole process (the GL rasteriser's threads and the encoders included) shows the work done when a busy machine
/// makes the wall time mostly waiting. Rounds are interleaved, and the cost of smoothing (1x1 and 3x3 samples) is
/// taken beside them.
/// </summary>
internal static unsafe class SnapshotCost
{
    public static void Run(Engine engine, SnapshotCamera snapshots, int rounds)
    {
        var framings = new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup, snapshots.fullAvatarSnapshotSetup };
        var supersampling = snapshots.snapshotSupersampling;
        var module = new List<double>();
        var moduleMainThread = new List<double>();
        var moduleCpu = new List<double>();
        var reference = new List<double>();
        var referenceCpu = new List<double>();
        var plain = new List<double>();
        var finer = new List<double>();
        for (var round = -2; round < rounds; round++)
        {
            // The first two rounds warm up (shaders, targets, JIT).
            var cpu = CpuMilliseconds();
            var (total, call) = Module(engine, snapshots, supersampling, out var cpuAtPost);
            var cpuOurs = cpuAtPost - cpu;
            cpu = CpuMilliseconds();
            var raylib = Time(() =>
            {
                foreach (var framing in framings)
                {
                    ExportWithRaylib(snapshots.snapshotCamera!, framing, supersampling);
                }
            });
            var cpuReference = CpuMilliseconds() - cpu;
            var (oneSample, _) = Module(engine, snapshots, 1, out _);
            var (nine, _) = Module(engine, snapshots, 3, out _);
            if (round < 0)
            {
                continue;
            }

            module.Add(total);
            moduleMainThread.Add(call);
            moduleCpu.Add(cpuOurs);
            reference.Add(raylib);
            referenceCpu.Add(cpuReference);
            plain.Add(oneSample);
            finer.Add(nine);
        }

        var name = $"{supersampling}x{supersampling}";
        BenchTable.Note($"SnapshotCost: {rounds} interleaved rounds, 72x72 + 200x200 + 350x650 at {name} samples per pixel");
        var referenceName = $"raylib: same render at {name}, LoadImageFromTexture, ImageResize, ExportImageToMemory";
        BenchTable.Row($"snapshots ({name}): three rendered, filtered, read back, PNG-encoded", module, "ms", referenceName, reference);
        BenchTable.Row($"snapshots ({name}): of that on the main thread", moduleMainThread, "ms", referenceName, reference);
        BenchTable.Row($"snapshots ({name}): CPU time of all the process's threads (GL rasteriser, encoders)", moduleCpu, "ms", "raylib's", referenceCpu);
        BenchTable.Row("snapshots, 3x3 samples", finer, "ms", "1x1", plain);
        BenchTable.Row($"snapshots, {name} samples", module, "ms", "1x1", plain);
    }

    // The snapshot camera's own save path. The clock stops when the encoded files are posted back to the main thread:
    // the call runs under a context that notes that post and hands it on to the engine's own.
    private static (double Total, double Call) Module(Engine engine, SnapshotCamera snapshots, int supersampling, out double cpuAtPost)
    {
        var kept = snapshots.snapshotSupersampling;
        snapshots.snapshotSupersampling = supersampling;
        var noting = new NotingContext(engine.Context);
        var previous = SynchronizationContext.Current;
        var start = Stopwatch.GetTimestamp();
        Task<SnapshotCamera.AvatarSnapshotsData> task;
        SynchronizationContext.SetSynchronizationContext(noting);
        try
        {
            task = snapshots.GetSnapshotData();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        var call = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (!task.IsCompleted && !noting.Posted.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The snapshots were not encoded within 10 s.");
        }

        var total = task.IsCompleted ? call : Stopwatch.GetElapsedTime(start, noting.PostedAt).TotalMilliseconds;
        cpuAtPost = CpuMilliseconds();
        for (var i = 0; i < 10 && !task.IsCompleted; i++)
        {
            engine.Step();
        }

        snapshots.snapshotSupersampling = kept;
        var data = task.GetAwaiter().GetResult();
        if (data.fullAvatarSnapshot.Length == 0)
        {
            throw new InvalidOperationException("The snapshots came back empty.");
        }

        return (total, call);
    }

    // raylib's own path for one picture: a plain render target at the sample size drawn by the same camera, read back,
    // scaled to the picture size, turned upright, kept RGB, written as PNG.
    private static void ExportWithRaylib(Camera camera, SnapshotCamera.SnapshotSetup framing, int supersampling)
    {
        var target = RenderTexture.GetTemporary(framing.width * supersampling, framing.height * supersampling, 24);
        camera.SceneObject.SetActive(true);
        camera.Aspect = framing.aspectWidth / (float)framing.aspectHeight;
        camera.TargetTexture = target;
        camera.Transform.SetPositionAndRotation(framing.vCam!.Transform.Position, framing.vCam.Transform.Rotation);
        camera.FieldOfView = framing.vCam.FieldOfView;
        camera.Render();
        var image = Raylib.LoadImageFromTexture(target.Gpu!.Target.Texture);
        Raylib.ImageResize(ref image, framing.width, framing.height);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        var size = 0;
        fixed (byte* extension = ".png\0"u8)
        {
            var file = Raylib.ExportImageToMemory(image, (sbyte*)extension, &size);
            if (file is null || size <= 0)
            {
                throw new InvalidOperationException("raylib wrote no PNG.");
            }

            Raylib.MemFree(file);
        }

        Raylib.UnloadImage(image);
        camera.TargetTexture = null;
        camera.SceneObject.SetActive(false);
        RenderTexture.ReleaseTemporary(target);
    }

    private sealed class NotingContext(SynchronizationContext engineContext) : SynchronizationContext
    {
        public ManualResetEventSlim Posted { get; } = new();

        public long PostedAt { get; private set; }

        public override void Post(SendOrPostCallback d, object? state)
        {
            PostedAt = Stopwatch.GetTimestamp();
            Posted.Set();
            engineContext.Post(d, state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }

    // The process's CPU time so far: on a shared machine it shows the work done when the wall clock shows the waiting.
    private static double CpuMilliseconds()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalMilliseconds;
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }
}
