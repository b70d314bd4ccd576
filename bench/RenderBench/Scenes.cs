/*
 * Loads the given models, drops those that fail, and picks one as the skeleton; up to maxModels
 * others are instantiated beneath it. Their skinned renderers are pointed at its bones by name, so
 * turning one bone also moves the garments that share it. The caller gets the root and the vertex
 * count of the assembled figure.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;

namespace RenderBench;

/// <summary>Builds a dressed figure from the content's models: the first skinned model with the most bones drives the rest.</summary>
internal static class Scenes
{
    public static (SceneObject Root, int Vertices) DressedFigure(string[] models, int maxModels = 8)
    {
        var loaded = models
            .Select(GltfLoader.Load)
            .Where(r => r.Success)
            .Select(r => r.Template!)
            .ToList();
        // The choice goes by total skinned vertices, not by bone count; ties keep the input order,
        // and First throws when no model loaded.
        var skeletonTemplate = loaded
            .OrderByDescending(t => t.GetComponentsInChildren<SkinnedMeshRenderer>(true).Sum(r => r.SharedMesh?.VertexCount ?? 0))
            .First();
        var root = EngineObject.Instantiate(skeletonTemplate);
        var skeleton = root.GetComponentInChildren<SkinnedMeshRenderer>(true);
        // Built before any garment is attached, so it holds only the figure's own transforms;
        // where a name repeats, the last in depth-first order wins.
        var byName = root.Transform.EnumerateDepthFirst().GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Last());
        foreach (var template in loaded.Where(t => !ReferenceEquals(t, skeletonTemplate)).Take(maxModels))
        {
            var instance = EngineObject.Instantiate(template, root.Transform);
            foreach (var renderer in instance.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                // Bind each garment to the figure's bones of the same names.
                renderer.Bones = [.. renderer.Bones.Select(b => b is not null && byName.TryGetValue(b.Name, out var mine) ? mine : b)];
                renderer.RootBone = skeleton?.RootBone ?? root.Transform;
            }
        }

        var vertices = root.GetComponentsInChildren<Renderer>(true)
            .Sum(r => r switch { SkinnedMeshRenderer s => s.SharedMesh?.VertexCount ?? 0, MeshRenderer m => m.Mesh?.VertexCount ?? 0, _ => 0 });
        return (root, vertices);
    }
}
