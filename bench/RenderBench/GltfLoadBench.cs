using System.Globalization;
using System.Numerics;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using Raylib = Raylib_cs.Raylib;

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
        var bytes = models.ToDictionary(p => p, File.ReadAllBytes);

        void EngineLoad(IEnumerable<string> files)
        {
            var instances = new List<SceneObject>();
            foreach (var path in files)
            {
                var loaded = GltfLoader.Load(bytes[path]);
                if (!loaded.Success)
                {
                    throw new InvalidOperationException($"{path} did not load");
                }

                instances.Add(EngineObject.Instantiate(loaded.Template!));
            }

            // Drawing once uploads meshes and textures, as raylib's loader does while loading.
            camera.Render();
            foreach (var instance in instances)
            {
                EngineObject.DestroyImmediate(instance);
            }

            engine.Step();
        }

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

        var samples = BenchTable.Interleaved(
            rounds,
            ("engine", () => EngineLoad(both)),
            ("engine parse", () => EngineParse(both)),
            ("raylib", () =>
            {
                foreach (var path in both)
                {
                    Raylib.UnloadModel(Raylib.LoadModel(path));
                }
            }
        ),
            ("engine only", () =>
            {
                if (engineOnly.Count > 0)
                {
                    EngineLoad(engineOnly);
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

        BenchTable.Row($"glTF load of {both.Count} models both read (parse, instantiate, upload)", samples["engine"], "ms", "raylib LoadModel", samples["raylib"]);
        BenchTable.Row($"glTF parse only of the same {both.Count} models", samples["engine parse"], "ms", "raylib LoadModel", samples["raylib"]);
        if (onlyVertices > 0 && bothVertices > 0)
        {
            var perVertex = samples["engine only"].Select(ms => ms * 10000 / onlyVertices).ToArray();
            var enginePerVertex = samples["engine"].Select(ms => ms * 10000 / bothVertices).ToArray();
            var raylibPerVertex = samples["raylib"].Select(ms => ms * 10000 / bothVertices).ToArray();
            BenchTable.Row($"glTF load of the {engineOnly.Count} models raylib cannot read, per 10k vertices", perVertex, "ms", "engine on the others", enginePerVertex);
            BenchTable.Row("glTF load per 10k vertices, raylib on the models it reads", raylibPerVertex, "ms", "–", null, string.Create(CultureInfo.InvariantCulture, $"engine only-models {BenchTable.Ratio(BenchTable.Median(perVertex), BenchTable.Median(raylibPerVertex))}"));
        }

        target.Release();
    }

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
