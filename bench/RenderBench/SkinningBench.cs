using System.Numerics;
using BenchShared;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace RenderBench;

/// <summary>
/// Frame cost of drawing the dressed figure with a moving bone: GPU skinning (the default) against CPU skinning into
/// dynamic buffers. Both paths keep their uploads while the other runs, so each frame does only its own skinning work.
/// </summary>
internal static class SkinningBench
{
    public static void Run(Engine engine, string[] models, int rounds)
    {
        var (root, vertices) = Scenes.DressedFigure(models);
        var bone = root.GetComponentInChildren<SkinnedMeshRenderer>(true)?.Bones.FirstOrDefault(b => b is not null && b.ChildCount > 0);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 1, 3.2f);
        camera.Transform.LookAt(new Vector3(0, 0.9f, 0));
        camera.TargetTexture = new RenderTexture(540, 960);
        camera.SceneObject.SetActive(false);
        var renderer = Rendering.Install(engine);
        var angle = 0f;
        void Frame(bool gpu)
        {
            renderer.GpuSkinning = gpu;
            angle += 0.01f;
            if (bone is not null)
            {
                bone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            }

            camera.Render();
            Gl.Finish();
        }

        var samples = BenchTable.Interleaved(rounds * 20, ("gpu", () => Frame(gpu: true)), ("cpu", () => Frame(gpu: false)));
        BenchTable.Row($"skinned draw of {vertices} vertices into 540x960, GPU skinning", samples["gpu"], "ms", "CPU skinning", samples["cpu"]);
    }
}
