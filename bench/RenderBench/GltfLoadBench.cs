using System.Numerics;
using MyApp.Platform;
using Raylib = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>The engine's glTF loader (parse to template, then with the GPU upload of a first draw) against raylib's LoadModel.</summary>
internal static class GltfLoadBench
{
    public static void Run(Engine engine, string[] models)
    {
        Console.WriteLine("glTF loading, all models once per run (median of 15):");
        var parseOnly = Measure.MedianMs(() =>
        {
            foreach (var path in models)
            {
                if (!GltfLoader.Load(File.ReadAllBytes(path)).Success)
                {
                    throw new InvalidOperationException($"{path} did not load");
                }
            }
        });

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 1, 3);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        var target = new RenderTexture(64, 64);
        camera.TargetTexture = target;
        camera.SceneObject.SetActive(false);
        var withUpload = Measure.MedianMs(() =>
        {
            var instances = new List<SceneObject>();
            foreach (var path in models)
            {
                instances.Add(EngineObject.Instantiate(GltfLoader.Load(File.ReadAllBytes(path)).Template!));
            }

            // Drawing once uploads meshes and textures, as raylib's loader does while loading.
            camera.Render();
            foreach (var instance in instances)
            {
                EngineObject.DestroyImmediate(instance);
            }

            engine.Step();
        });

        var raylib = Measure.MedianMs(() =>
        {
            foreach (var path in models)
            {
                var model = Raylib.LoadModel(path);
                Raylib.UnloadModel(model);
            }
        });

        Measure.Row("parse to template", parseOnly, raylib, "engine", "raylib LoadModel");
        Measure.Row("parse, instantiate and upload", withUpload, raylib, "engine", "raylib LoadModel");
        Console.WriteLine("  (ratio above 1: the engine is faster; raylib also ignores inverse bind matrices)");
        target.Release();
    }
}
