/*
 * Splits a snapshot capture into separately timed stages. Each round steps the engine once, draws
 * the three framings into supersampled temporary targets with the one snapshot camera, then
 * filters the targets, reads them back and releases them. A glFinish closes each draw and the
 * filter pass, so GPU work left pending by one stage is not charged to the next. The samples
 * gather in lists that become the printed rows.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Presentation;

namespace SaveBench;

/// <summary>
/// Where the save call's capture time goes: each framing's render as the main thread submits it and then until the
/// GL rasteriser has finished it, the filter down from the supersampled target, and the read-back. A glFinish after
/// each part makes the parts add up to more than the call (which overlaps them), but shows what each costs.
/// </summary>
internal static partial class CaptureParts
{
    public static void Run(Engine engine, SnapshotCamera snapshots, int rounds)
    {
        var framings = new[] { snapshots.smallAvatarSnapshotSetup, snapshots.mediumAvatarSnapshotSetup, snapshots.fullAvatarSnapshotSetup };
        var names = new[] { "small", "medium", "full" };
        var submit = framings.Select(_ => new List<double>()).ToArray();
        var finish = framings.Select(_ => new List<double>()).ToArray();
        var filter = new List<double>();
        var read = new List<double>();
        // Overwritten every round, unlike the timing lists, so the note prints the last round's
        // counts.
        var calls = new int[framings.Length];
        var culled = new int[framings.Length];
        var scene = Rendering.Find(engine) ?? throw new InvalidOperationException("No scene renderer.");
        var camera = snapshots.snapshotCamera!;
        // Rounds -2 and -1 do the full work but are not recorded: with rounds at 15 there are 17
        // passes and 15 samples.
        for (var round = -2; round < rounds; round++)
        {
            engine.Step();
            var targets = new RenderTexture[framings.Length];
            for (var i = 0; i < framings.Length; i++)
            {
                var framing = framings[i];
                targets[i] = RenderTexture.GetTemporary(framing.width, framing.height, 24, snapshots.snapshotSupersampling);
                camera.SceneObject.SetActive(true);
                // Without the cast, integer sides of 10 and 16 would divide to 0 instead of 0.625.
                camera.Aspect = framing.aspectWidth / (float)framing.aspectHeight;
                camera.TargetTexture = targets[i];
                camera.Transform.SetPositionAndRotation(framing.vCam!.Transform.Position, framing.vCam.Transform.Rotation);
                camera.FieldOfView = framing.vCam.FieldOfView;
                // The counters are read before and after the render, and the difference is this
                // framing's share.
                var drawCalls = scene.DrawCalls;
                var left = scene.CulledRenderers;
                var start = Stopwatch.GetTimestamp();
                camera.Render();
                var submitted = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                GlFinish();
                // Only the wait after submission: submitted at 4 ms and finished at 10 ms gives 6
                // ms here.
                var finished = Stopwatch.GetElapsedTime(start).TotalMilliseconds - submitted;
                calls[i] = scene.DrawCalls - drawCalls;
                culled[i] = scene.CulledRenderers - left;
                camera.TargetTexture = null;
                camera.SceneObject.SetActive(false);
                if (round >= 0)
                {
                    submit[i].Add(submitted);
                    finish[i].Add(finished);
                }
            }

            var filtering = Time(() =>
            {
                foreach (var target in targets)
                {
                    engine.Services.Get<RenderState>().SupersampleFilter.Apply(target.Gpu!);
                }

                // Kept inside the timed action, so the filter's GPU work counts here instead of
                // delaying the read-back that follows.
                GlFinish();
            });
            var reading = Time(() =>
            {
                foreach (var target in targets)
                {
                    target.ReadRgba();
                }
            });
            // The targets are held until here because the filter and read-back passes both work on
            // what the draws left in them.
            foreach (var target in targets)
            {
                RenderTexture.ReleaseTemporary(target);
            }

            if (round >= 0)
            {
                filter.Add(filtering);
                read.Add(reading);
            }
        }

        BenchTable.Note($"CaptureParts: {rounds} rounds, {snapshots.snapshotSupersampling}x{snapshots.snapshotSupersampling} samples; draw calls "
            + string.Join(", ", names.Select((n, i) => $"{n} {calls[i]} ({culled[i]} renderers out of view)")));
        for (var i = 0; i < framings.Length; i++)
        {
            BenchTable.Row($"capture: {names[i]} framing drawn (main thread, submitting)", submit[i], "ms");
            BenchTable.Row($"capture: {names[i]} framing rasterised after that (glFinish)", finish[i], "ms");
        }

        BenchTable.Row("capture: the three filtered down", filter, "ms");
        BenchTable.Row("capture: the three read back", read, "ms");
    }

    private static double Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Blocks until the GL commands issued so far are complete. It acts on the context current on
    /// the calling thread, so it must be called from the thread that renders. The library name is
    /// the Linux one.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
