using MyApp.Content.Definition;
using MyApp.Content.Gltf;
using MyApp.Content.Imaging;
using MyApp.Content.Import;
using MyApp.Content.Models;
using MyApp.Content.Records;

namespace MyApp.Content.Catalogue;

/// <summary>
/// Builds the remote content from its definition as variations of the built-in models (recoloured, reshaped, printed)
/// and packs it, with the built-in type records, into the catalogue the content server publishes for Android.
/// </summary>
internal static class RemoteContentBuilder
{
    public const string DefinitionFileName = "remote.json";

    /// <summary>Remote records, models and pictures, below the content folder: remote/&lt;key&gt;/.</summary>
    public const string RemoteFolderName = "remote";

    /// <summary>The catalogue the server publishes under /cdn/Android, below the content folder.</summary>
    public static readonly string CatalogueFolderName = Path.Combine("catalogue", "Android");

    public const string MetadataFileName = "metadata.json";

    /// <summary>Builds the remote content when a remote definition sits beside the content definition; null when there is none.</summary>
    public static RemoteContentResult? BuildBeside(string definitionPath, string outDir)
    {
        var remote = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(definitionPath))!, DefinitionFileName);
        return File.Exists(remote) ? Build(definitionPath, remote, outDir) : null;
    }

    /// <summary>
    /// Writes remote/&lt;key&gt;/ for every remote asset and background into outDir (which holds the built-in build), then packs
    /// them and the type records into outDir/catalogue/Android and lists exactly the remote assets in outDir/metadata.json.
    /// </summary>
    public static RemoteContentResult Build(string definitionPath, string remoteDefinitionPath, string outDir)
    {
        var definition = DefinitionLoader.Load(definitionPath);
        DefinitionValidator.Check(definition);
        var remote = RemoteDefinition.Load(remoteDefinitionPath);
        var resolved = remote.ResolveAll(definition);
        var context = new ContentContext(definition);
        var definitionFolder = Path.GetDirectoryName(Path.GetFullPath(remoteDefinitionPath))!;

        // Imported models are read (and checked) before anything is deleted, so a bad one leaves the last build standing.
        var imported = resolved.Where(r => r.Model.Length > 0)
            .Select(r => (r.Asset, Glb: File.ReadAllBytes(Path.Combine(definitionFolder, r.Model)), Model: ImportedModel(definitionFolder, r.Model, r.Asset, context)))
            .ToList();
        var variations = resolved.Where(r => r.Model.Length == 0).Select(r => (r.Asset, r.Pattern)).ToList();
        var root = Path.GetFullPath(outDir);
        var remoteRoot = Path.Combine(root, RemoteFolderName);
        if (Directory.Exists(remoteRoot))
        {
            Directory.Delete(remoteRoot, recursive: true);
        }

        var avatar = new AvatarBuilder(context).Build();
        var factory = new AssetModels(context);
        var icons = new IconRenderer(context, avatar);

        // Colour variations share their base's geometry: each distinct shape (base and parameters) is built once.
        var shapes = variations.Select(v => ShapeOf(definition, v.Asset)).DistinctBy(s => s.Id).ToList();
        var shapeModels = new ModelFile[shapes.Count];
        Parallel.For(0, shapes.Count, i =>
        {
            shapeModels[i] = factory.Build(shapes[i].Definition);
            if (GarmentPattern.Takes(shapes[i].Definition.Type))
            {
                foreach (var mesh in shapeModels[i].Meshes)
                {
                    GarmentPattern.ProjectFront(mesh.Mesh);
                }
            }
        });
        FitCheck.Check(context.Body.Distance, avatar, shapes.Select(s => s.Definition).ToList(), shapeModels);
        var shapeById = shapes.Select((s, i) => (s.Id, Model: shapeModels[i], s.Definition)).ToDictionary(s => s.Id, StringComparer.Ordinal);

        var glbs = new byte[variations.Count][];
        var assetIcons = new byte[variations.Count][];
        Parallel.For(0, variations.Count, i =>
        {
            var (asset, pattern) = variations[i];
            var shape = shapeById[ShapeOf(definition, asset).Id];
            var model = Restyle(shape.Model, shape.Definition.Name, asset, pattern);
            glbs[i] = GltfWriter.Write(model, context.Skeleton);
            assetIcons[i] = PngWriter.Encode(icons.Asset(asset, model));
        });

        // An imported model is published as stored: it was bound to the skeleton when it was imported.
        var assets = variations.Select(v => v.Asset).Concat(imported.Select(i => i.Asset)).ToList();
        glbs = [.. glbs, .. imported.Select(i => i.Glb)];
        assetIcons = [.. assetIcons, .. imported.Select(i => PngWriter.Encode(icons.Asset(i.Asset, i.Model)))];

        var output = new OutputFolder(remoteRoot);
        var packed = new List<(string Key, string RecordPath)>();
        for (var i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            output.Write($"{asset.Key}/record.json", RecordWriter.Asset(asset));
            output.Write($"{asset.Key}/model.glb", glbs[i]);
            output.Write($"{asset.Key}/icon.png", assetIcons[i]);
            packed.Add((asset.Key, $"{RemoteFolderName}/{asset.Key}/record.json"));
        }

        foreach (var background in remote.Backgrounds)
        {
            var texture = BackgroundTexture.Build(background);
            output.Write($"{background.Key}/record.json", RecordWriter.Background(background));
            output.Write($"{background.Key}/texture.png", PngWriter.Encode(texture));
            output.Write($"{background.Key}/icon.png", PngWriter.Encode(IconPainter.Tile(texture, 128)));
            packed.Add((background.Key, $"{RemoteFolderName}/{background.Key}/record.json"));
        }

        // The type records travel under keys of their own too, for loading a type by its reference.
        packed.AddRange(definition.AssetTypes.Select(t => ("type_" + t.Key, $"types/{t.Key}.json")));
        var catalogueFolder = Path.Combine(root, CatalogueFolderName);
        var pack = CataloguePacker.Pack(root, packed, catalogueFolder, Path.Combine(root, MetadataFileName));
        return new RemoteContentResult(assets.Count, remote.Backgrounds.Count, remoteRoot, catalogueFolder, pack);
    }

    private static ModelFile ImportedModel(string definitionFolder, string relativePath, AssetDefinition asset, ContentContext context)
    {
        var report = GltfImporter.Read(Path.Combine(definitionFolder, relativePath), context.Skeleton, ImportBudget.Of(asset.Type), asset.Name, asset.ColorChange != "CannotChangeColor");
        return report.Succeeded
            ? report.Model
            : throw new InvalidDataException($"The imported model of {asset.Key} is refused:\n" + string.Join("\n", report.Problems));
    }

    // The definition a variation's geometry is built from: its base with the variation's parameters, named like the base.
    private static (string Id, AssetDefinition Definition) ShapeOf(ContentDefinition definition, AssetDefinition asset)
    {
        var baseAsset = definition.Assets.First(a => a.Style == asset.Style && a.Type == asset.Type && SameSkin(a, asset));
        var parameters = string.Join(";", asset.Params.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => FormattableString.Invariant($"{p.Key}={p.Value:R}")));
        var shape = new AssetDefinition
        {
            Key = baseAsset.Key,
            Name = baseAsset.Name,
            UiName = baseAsset.UiName,
            Guid = baseAsset.Guid,
            Type = baseAsset.Type,
            Style = baseAsset.Style,
            SkinColor = baseAsset.SkinColor,
            Color = baseAsset.Color,
            TrimColor = baseAsset.TrimColor,
            Params = new Dictionary<string, float>(asset.Params),
        };
        return ($"{asset.Style}|{parameters}", shape);
    }

    private static bool SameSkin(AssetDefinition a, AssetDefinition b) => a.Style != "skin" || a.SkinColor == b.SkinColor;

    // Names, colours and the printed pattern of a variation over its shape's meshes; the trim material keeps its role.
    private static ModelFile Restyle(ModelFile shape, string shapeName, AssetDefinition asset, string pattern)
    {
        string Rename(string name) => name.StartsWith(shapeName, StringComparison.Ordinal) ? asset.Name + name[shapeName.Length..] : name;
        var picture = pattern.Length > 0 ? GarmentPattern.Picture(pattern, asset.Color, asset.TrimColor) : null;
        var meshes = shape.Meshes.Select(m => m with
        {
            NodeName = Rename(m.NodeName),
            Materials = m.Materials.Select((spec, slot) =>
            {
                var isTrim = spec.Name.EndsWith("_Trim", StringComparison.Ordinal);
                if (picture is not null && slot == 0)
                {
                    // The picture carries both colours; a white factor shows it as printed and lets the player tint it.
                    return spec with { Name = Rename(spec.Name), BaseColor = System.Numerics.Vector4.One, Texture = picture };
                }

                var rgb = isTrim ? asset.TrimColor : asset.Color;
                return spec with { Name = Rename(spec.Name), BaseColor = new System.Numerics.Vector4(rgb[0], rgb[1], rgb[2], 1f) };
            }).ToList(),
        }).ToList();
        return new ModelFile(meshes);
    }
}
