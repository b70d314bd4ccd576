using System.Numerics;
using MyApp.Content.Definition;
using MyApp.Content.Gltf;
using MyApp.Content.Imaging;
using MyApp.Content.Models;

namespace MyApp.Content;

/// <summary>Builds every generated content file from the definition into an output folder.</summary>
internal static class ContentBuilder
{
    public static BuildSummary Build(string definitionPath, string outDir, bool previews)
    {
        var definition = DefinitionLoader.Load(definitionPath);
        var context = new ContentContext(definition);
        var output = new OutputFolder(outDir);
        var avatar = new AvatarBuilder(context);
        var avatarFile = avatar.Build();
        output.Write("avatar/avatar.glb", GltfWriter.Write(avatarFile, context.Skeleton));
        output.Write("avatar/skin.png", PngWriter.EncodeCached(avatar.SkinAtlas));
        if (previews)
        {
            var items = avatarFile.Meshes.Where(m => m.NodeName is "L0" or "A0" or "Eyes")
                .Select(m => new RenderItem(m.Mesh, m.Materials.Select(x => x.BaseColor).ToList(), m.Materials.Select(x => x.Texture).ToList()))
                .ToList();
            var front = Rasterizer.Render(items, 512, 768, 0, 0, new Vector3(-0.45f, -0.02f, -0.2f), new Vector3(0.45f, 1.76f, 0.2f), 0.02f);
            output.Write("previews/avatar_bare.png", PngWriter.Encode(front));
            var face = Rasterizer.Render(items, 512, 512, 20, 0, new Vector3(-0.15f, 1.42f, -0.1f), new Vector3(0.15f, 1.74f, 0.15f), 0.02f);
            output.Write("previews/face.png", PngWriter.Encode(face));
        }

        return output.Summary();
    }
}
