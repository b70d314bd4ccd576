/*
 * Compares two ways of loading the generated .glb files: the direct binary reader and the
 * SharpGLTF document model. One test asks only whether the direct reader accepts the files; the
 * other loads the same bytes both ways and compares the results as lists of text lines. Describe
 * builds such a list, walking the object tree depth first and then adding meshes, materials,
 * textures and clips, with raw arrays reduced to hashes. The lists are compared in order, so the
 * loaders must agree on sequence as well as content.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;

namespace MyApp.Module.Tests.Scenes;

/// <summary>
/// Every generated model is read by the direct binary reader, and gives the same objects, meshes, materials, textures
/// and animations as SharpGLTF's document model gives for the same bytes.
/// </summary>
public sealed class GeneratedModelReadingTests
{

    [Fact]
    public void Every_generated_model_takes_the_direct_reader()
    {
        var models = Directory.GetFiles(GeneratedContent.Path, "*.glb", SearchOption.AllDirectories);
        // With no files found, the check below would pass without having read anything.
        Assert.NotEmpty(models);
        // Collects the refused files by relative path, so a failure names the models rather than
        // giving a bare false.
        Assert.Empty(models.Where(p => !GltfLoader.ReadsDirectly(File.ReadAllBytes(p))).Select(p => Path.GetRelativePath(GeneratedContent.Path, p)));
    }

    [Fact]
    public void The_direct_reader_reads_each_generated_model_as_the_document_model_does()
    {
        using var driver = new FrameDriver();
        var models = Directory.GetFiles(GeneratedContent.Path, "*.glb", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(models);
        foreach (var path in models)
        {
            var bytes = File.ReadAllBytes(path);
            var direct = GltfLoader.Load(bytes, "model");
            var full = GltfLoader.LoadWithDocumentModel(bytes, "model");
            // Both loads must have succeeded before Describe runs, because it dereferences
            // Template without a null check.
            Assert.True(full.Success, $"{path}: {full.Error}");
            Assert.True(direct.Success, $"{path}: {direct.Error}");
            Assert.Equal(Describe(full), Describe(direct));
        }
    }

    internal static List<string> Describe(GltfLoadResult result)
    {
        var lines = new List<string>();
        Describe(result.Template!.Transform, "", lines);
        lines.AddRange(result.Meshes.Select(m => $"mesh {m.Name} {MeshSummary(m)}"));
        lines.AddRange(result.Materials.Select(MaterialSummary));
        lines.AddRange(result.Textures.Select(t => $"texture {t.Name} {t.Width}x{t.Height} {t.Format} {Hash(t.GetRawTextureData())}"));
        foreach (var clip in result.Animations)
        {
            // The duration is written in round-trip form and so must match exactly, unlike the
            // node transforms, which are rounded.
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"clip {clip.Name} {clip.Duration:R}"));
            lines.AddRange(clip.Channels.Select(c => $"  {c.NodeName} {c.Path} {c.Interpolation} {Hash(c.Times)} {Hash(c.Values)}"));
        }

        return lines;
    }

    private static void Describe(Transform transform, string indent, List<string> lines)
    {
        var o = transform.SceneObject;
        lines.Add(string.Create(
            CultureInfo.InvariantCulture,
            $"{indent}{o.Name} tag={o.Tag} p={Round(transform.LocalPosition)} r={Round(transform.LocalRotation)} s={Round(transform.LocalScale)}"));
        // An optional component adds a line only when present, so one that a loader drops shifts
        // the list and fails the comparison.
        if (o.GetComponent<NodeExtras>() is { } extras)
        {
            lines.Add($"{indent}  extras {extras.Json}");
        }

        if (o.GetComponent<MeshRenderer>() is { } renderer)
        {
            // A null material still takes its place as an empty entry between the commas, so a
            // change of slot shows.
            lines.Add($"{indent}  renderer {renderer.Mesh?.Name} [{string.Join(", ", renderer.SharedMaterials.Select(m => m?.Name))}]");
        }

        if (o.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            // The order of the bones counts, because skinning refers to them by their position in
            // this list.
            lines.Add($"{indent}  skinned {skinned.SharedMesh?.Name} [{string.Join(", ", skinned.SharedMaterials.Select(m => m?.Name))}]"
                + $" bones [{string.Join(", ", skinned.Bones.Select(b => b?.Name))}] root {skinned.RootBone?.Name} bounds {skinned.LocalBounds}");
        }

        foreach (var child in transform.Children)
        {
            Describe(child, indent + "  ", lines);
        }
    }

    private static string MeshSummary(Mesh mesh) =>
        $"{mesh.VertexCount} v {Hash(mesh.Vertices)} n {Hash(mesh.Normals)} uv {Hash(mesh.UV)} j {Hash(mesh.Joints)} w {Hash(mesh.Weights)}"
        + $" i {Hash(mesh.Indices)} sub [{string.Join(", ", mesh.SubMeshes)}] bind {Hash(mesh.BindPoses)} bounds {mesh.Bounds}";

    private static string MaterialSummary(Material m) =>
        $"material {m.Name} {m.Color} {m.BlendMode} double={m.DoubleSided} unlit={m.Unlit} texture={m.MainTexture?.Name}";

    // Transforms come out of a matrix decomposition whose last bits may differ; five decimals is far finer than any placement.
    private static string Round(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F5}, {v.Y:F5}, {v.Z:F5})").Replace("-0.00000", "0.00000", StringComparison.Ordinal);

    /// <summary>
    /// A quaternion and its negation describe the same turn but give different text, so the loaders
    /// must agree on the sign as well.
    /// </summary>
    private static string Round(Quaternion q) => Round(new Vector3(q.X, q.Y, q.Z)) + string.Create(CultureInfo.InvariantCulture, $"{q.W:F5}");

    /// <summary>
    /// Reduces an array to its length and the first 16 hex digits (8 bytes) of the SHA-256 of its
    /// memory, so three floats give "3:" and 16 digits. The comparison is bit by bit: 0 and -0
    /// differ. An empty array hashes normally, while a null one throws.
    /// </summary>
    private static string Hash<T>(T[] values)
        where T : unmanaged =>
        $"{values.Length}:{Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(MemoryMarshal.AsBytes(values.AsSpan())))[..16]}";
}
