/*
 * Times loading and first drawing of glTF models through the engine and through raylib, and prints
 * the comparison as table rows. Run first sorts the files by whether raylib finds vertices in
 * them, then hands a set of contenders to BenchTable.Interleaved. Each contender goes through
 * Recorded, which sets the name that Record joins to a phase to form a key in the figures
 * dictionary; the rows at the end read those same keys. The contenders share one stopwatch and one
 * recording name, so they must run one after another, never at the same time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using Raylib_cs;
using Camera = MyApp.Platform.Graphics.Camera;
using Material = MyApp.Platform.Graphics.Material;
using Raylib = Raylib_cs.Raylib;
using RenderTexture = MyApp.Platform.Graphics.RenderTexture;
using Texture2D = MyApp.Platform.Graphics.Texture2D;

namespace RenderBench;

/// <summary>
/// The engine's glTF loading (parse to a template, instantiate, and the GPU upload of a first draw) against raylib's
/// LoadModel, which also uploads, on the files both loaders read, in interleaved rounds. Models raylib cannot read are
/// compared per vertex with the engine's own rate on the others.
/// </summary>
internal static class GltfLoadBench
{
    public static void Run(Engine engine, string[] models, int rounds)
    {
        var both = new List<string>();
        var engineOnly = new List<string>();
        // Files without meshes (animation clips) are not models to load here.
        foreach (var path in models.Where(p => Vertices(p) > 0))
        {
            // A trial load decides the list: a model whose meshes hold no vertices in raylib goes
            // to engineOnly, and its file never reaches the raylib contender.
            var model = Raylib.LoadModel(path);
            var raylibVertices = 0;
            unsafe
            {
                for (var m = 0; m < model.MeshCount; m++)
                {
                    raylibVertices += model.Meshes[m].VertexCount;
                }
            }

            Raylib.UnloadModel(model);
            (raylibVertices > 0 ? both : engineOnly).Add(path);
        }

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 1, 3);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        var target = new RenderTexture(64, 64);
        camera.TargetTexture = target;
        camera.SceneObject.SetActive(false);
        var raylibTarget = Raylib.LoadRenderTexture(64, 64);
        // Position, aim, field of view and target size match the engine's camera, so both first
        // draws cover the same view.
        var raylibCamera = new Camera3D(new Vector3(0, 1, 3), new Vector3(0, 1, 0), Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective);
        // Reading the files beforehand keeps disk time out of the engine's parse figures.
        var bytes = models.ToDictionary(p => p, File.ReadAllBytes);

        var renderer = Rendering.Install(engine);
        // Kept so the contender with the other skinning can flip the setting and put it back, and
        // so the rows can name both modes.
        var gpuByDefault = renderer.GpuSkinning;
        var figures = new Dictionary<string, List<double>>();
        var watch = new Stopwatch();
        string? recording = null;
        // Files the time since the watch last restarted under a key such as "engine parse", then
        // restarts it, so successive calls cut a run into adjoining phases. With no recording name
        // the time is dropped, but the watch still restarts.
        void Record(string name)
        {
            if (recording is not null)
            {
                var key = $"{recording} {name}";
                if (!figures.TryGetValue(key, out var list))
                {
                    figures[key] = list = [];
                }

                list.Add(watch.Elapsed.TotalMilliseconds);
            }

            watch.Restart();
        }

        void EngineLoad(IEnumerable<string> files)
        {
            // Work left from an earlier contender is not this one's.
            Gl.Finish();
            watch.Restart();
            // Record restarts the watch at each phase, so the whole load needs its own starting
            // point.
            var start = Stopwatch.GetTimestamp();
            var templates = new List<SceneObject>();
            var materials = new List<(Material Material, Texture2D? Texture)>();
            foreach (var path in files)
            {
                var loaded = GltfLoader.Load(bytes[path]);
                if (!loaded.Success)
                {
                    throw new InvalidOperationException($"{path} did not load");
                }

                templates.Add(loaded.Template!);
                // Each texture is saved beside its material because the material's reference is
                // cleared for the mesh pass and restored from here.
                materials.AddRange(loaded.Materials.Select(m => (m, m.MainTexture)));
            }

            Record("parse");
            var instances = templates.Select(t => EngineObject.Instantiate(t)).ToList();
            Record("instantiate");

            // The upload raylib's loader also does, meshes first (textures held back) and then the textures; the finish
            // makes the GL work count here rather than in a later call.
            foreach (var (material, _) in materials)
            {
                material.MainTexture = null;
            }

            UploadAll("upload meshes");
            foreach (var (material, texture) in materials)
            {
                material.MainTexture = texture;
            }

            UploadAll("upload textures");
            void UploadAll(string part)
            {
                foreach (var instance in instances)
                {
                    renderer.Upload(instance);
                }

                // GL calls may return before their work is done; without this wait the upload's
                // cost would slip into the next phase.
                Gl.Finish();
                Record(part);
            }

            if (recording is not null)
            {
                // TryAdd makes the list in the first round and leaves it alone later. The figure
                // runs from parsing to the end of the texture upload, leaving out the first draw.
                figures.TryAdd($"{recording} load", []);
                figures[$"{recording} load"].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            camera.Render();
            Gl.Finish();
            Record("first draw");
            foreach (var instance in instances)
            {
                EngineObject.DestroyImmediate(instance);
            }

            engine.Step();
            Record("destroy");
        }

        // Takes no time itself; the caller restarts the watch before it and records after it. A
        // failed parse throws, since it would otherwise pass as a fast one.
        void EngineParse(IEnumerable<string> files)
        {
            foreach (var path in files)
            {
                if (!GltfLoader.Load(bytes[path]).Success)
                {
                    throw new InvalidOperationException($"{path} did not load");
                }
            }
        }

        void RaylibLoad()
        {
            Gl.Finish();
            watch.Restart();
            // ToList makes the loads happen here, once. A lazy sequence would load the models
            // again at each loop below, outside the "load" phase.
            var loaded = both.Select(Raylib.LoadModel).ToList();
            Gl.Finish();
            Record("load");
            Raylib.BeginTextureMode(raylibTarget);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(raylibCamera);
            foreach (var model in loaded)
            {
                Raylib.DrawModel(model, Vector3.Zero, 1f, Raylib_cs.Color.White);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Gl.Finish();
            Record("first draw");
            foreach (var model in loaded)
            {
                Raylib.UnloadModel(model);
            }
        }

        void Recorded(string name, Action run)
        {
            recording = name;
            run();
            recording = null;
        }

        BenchTable.Interleaved(
            rounds,
            ("engine", () => Recorded("engine", () => EngineLoad(both))),
            ("engine, other skinning", () =>
            {
                // Flipped outside the timed part and restored straight after, so the other
                // contenders run with the default skinning.
                renderer.GpuSkinning = !gpuByDefault;
                Recorded("other", () => EngineLoad(both));
                renderer.GpuSkinning = gpuByDefault;
            }
        ),
            ("engine parse", () => Recorded("parse", () =>
            {
                // EngineParse does not touch the watch, so it must restart here. The key becomes
                // "parse only", apart from the "engine parse" phase of a full load.
                watch.Restart();
                EngineParse(both);
                Record("only");
            }
        )),
            ("raylib", () => Recorded("raylib", RaylibLoad)),
            ("engine only", () =>
            {
                // With an empty list no "only load" figures exist; the vertex check before the
                // per-vertex rows keeps them from being looked up.
                if (engineOnly.Count > 0)
                {
                    Recorded("only", () => EngineLoad(engineOnly));
                }
            }
        ));
        var bothVertices = both.Sum(Vertices);
        var onlyVertices = engineOnly.Sum(Vertices);
        BenchTable.Note($"glTF: {both.Count} models both loaders read ({bothVertices} vertices), {engineOnly.Count} only the engine reads ({onlyVertices} vertices)");
        if (engineOnly.Count == 0)
        {
            BenchTable.Note("glTF: raylib reads every model here (skinned ones too, without their inverse bind matrices)");
        }

        var engineLoad = figures["engine load"];
        var raylibLoad = figures["raylib load"];
        var skinning = gpuByDefault ? ("GPU", "CPU") : ("CPU", "GPU");
        BenchTable.Row($"glTF load of {both.Count} models both read (parse, instantiate, upload)", engineLoad, "ms", "raylib LoadModel", raylibLoad);
        BenchTable.Row($"glTF parse only of the same {both.Count} models", figures["parse only"], "ms", "raylib LoadModel", raylibLoad);
        foreach (var phase in new[] { "parse", "instantiate", "upload meshes", "upload textures" })
        {
            var part = figures[$"engine {phase}"];
            // A phase median of 12 ms in a load median of 48 ms prints 25 %. Each median is taken
            // separately, so the shares need not add up to 100.
            var share = string.Create(CultureInfo.InvariantCulture, $"{100 * BenchTable.Median(part) / BenchTable.Median(engineLoad):0} % of it");
            BenchTable.Row($"glTF load of {both.Count} models: of that {phase}", part, "ms", "whole load", engineLoad, share);
        }

        BenchTable.Row($"glTF first draw of the {both.Count} loaded models into 64x64, {skinning.Item1} skinning", figures["engine first draw"], "ms", "raylib DrawModel", figures["raylib first draw"]);
        // Zip adds the load and first draw of the same run before any median is taken, because a
        // sum of two medians can differ from the median of the sums.
        BenchTable.Row($"glTF load and first draw with {skinning.Item2} skinning instead", figures["other load"].Zip(figures["other first draw"], (a, b) => a + b).ToList(), "ms", $"{skinning.Item1} skinning", engineLoad.Zip(figures["engine first draw"], (a, b) => a + b).ToList());
        if (onlyVertices > 0 && bothVertices > 0)
        {
            // Scales each sample to 10,000 vertices, so sets of different size compare: 5 ms for
            // 20,000 vertices becomes 2.5 ms. The condition above rules out division by zero.
            var perVertex = figures["only load"].Select(ms => ms * 10000 / onlyVertices).ToArray();
            var enginePerVertex = engineLoad.Select(ms => ms * 10000 / bothVertices).ToArray();
            var raylibPerVertex = raylibLoad.Select(ms => ms * 10000 / bothVertices).ToArray();
            BenchTable.Row($"glTF load of the {engineOnly.Count} models raylib cannot read, per 10k vertices", perVertex, "ms", "engine on the others", enginePerVertex);
            BenchTable.Row("glTF load per 10k vertices, raylib on the models it reads", raylibPerVertex, "ms", "–", null, string.Create(CultureInfo.InvariantCulture, $"engine only-models {BenchTable.Ratio(BenchTable.Median(perVertex), BenchTable.Median(raylibPerVertex))}"));
        }

        target.Release();
        Raylib.UnloadRenderTexture(raylibTarget);
    }

    /// <summary>
    /// Parses the file with the engine and counts the vertices its renderers show, a mesh used by
    /// two renderers counting twice. A failed load gives -1, so the caller's test for more than
    /// zero drops it along with files that hold no mesh.
    /// </summary>
    private static int Vertices(string path)
    {
        var loaded = GltfLoader.Load(File.ReadAllBytes(path));
        if (!loaded.Success)
        {
            return -1;
        }

        return loaded.Template!.GetComponentsInChildren<Renderer>(true)
            .Sum(r => r switch { SkinnedMeshRenderer s => s.SharedMesh?.VertexCount ?? 0, MeshRenderer m => m.Mesh?.VertexCount ?? 0, _ => 0 });
    }
}
