/*
 * Loads and checks the definition, then turns it into content files in a single pass. The avatar
 * is built first, and its file is also handed to the icon renderer and the fit check. Assets are
 * then built in parallel into arrays that share their index with definition.Assets, and written
 * afterwards in that order. Backgrounds and asset types follow, adding their icons to a list that
 * the optional previews lay out as a sheet. Output goes through one OutputFolder, whose summary,
 * together with the collected timings, is the result.
 */
using MyApp.Content.Animation;
using MyApp.Content.Definition;
using MyApp.Content.Gltf;
using MyApp.Content.Imaging;
using MyApp.Content.Models;
using MyApp.Content.Records;

namespace MyApp.Content;

/// <summary>Builds every generated content file from the definition into an output folder.</summary>
internal static class ContentBuilder
{
    public static BuildSummary Build(string definitionPath, string outDir, bool previews)
    {
        var definition = DefinitionLoader.Load(definitionPath);
        // Throws InvalidDataException when the rules are broken, so it has to run before keys are
        // used as folder names and before icon assets are looked up by key.
        DefinitionValidator.Check(definition);
        var context = new ContentContext(definition);
        var output = new OutputFolder(outDir);
        var timings = new List<(string, double)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var avatar = new AvatarBuilder(context);
        var avatarFile = avatar.Build();
        timings.Add(("avatar", clock.Elapsed.TotalSeconds));
        var clips = definition.Animations.Clips.Select(c => ClipBaker.Bake(c, context.Skeleton)).ToList();
        output.Write("avatar/avatar.glb", GltfWriter.Write(avatarFile, context.Skeleton, clips));
        output.Write("avatar/skin.png", PngWriter.EncodeCached(avatar.SkinAtlas));
        output.Write("avatar/bones_order.json", RecordWriter.BoneOrder(context.Skeleton.Names));

        // Assets are independent of each other: build them in parallel, write them in definition order.
        var factory = new AssetModels(context);
        var icons = new IconRenderer(context, avatarFile);
        var assets = definition.Assets;
        // Sized up front so that each parallel iteration writes only its own slot i. That needs no
        // lock and keeps definition order whichever asset finishes first.
        var models = new ModelFile[assets.Count];
        var glbs = new byte[assets.Count][];
        var assetIcons = new RgbaImage[assets.Count];
        var assetSeconds = new double[assets.Count];
        clock.Restart();
        // Returns only when the iterations have ended, so the arrays are complete for the steps
        // below. The iterations share factory, icons and context, so state added to those must
        // cope with concurrent calls.
        Parallel.For(0, assets.Count, i =>
        {
            var own = System.Diagnostics.Stopwatch.StartNew();
            models[i] = factory.Build(assets[i]);
            glbs[i] = GltfWriter.Write(models[i], context.Skeleton);
            assetIcons[i] = icons.Asset(assets[i], models[i]);
            assetSeconds[i] = own.Elapsed.TotalSeconds;
        });
        timings.Add(("assets (all, in parallel)", clock.Elapsed.TotalSeconds));
        // These are wall-clock times of overlapping work, so they can add up to more than the
        // parallel total: two assets of 2 s side by side count 4 s here but about 2 s above.
        timings.AddRange(assets.Select((a, i) => ("  " + a.Key, assetSeconds[i])));
        clock.Restart();
        // Compares across assets, so it needs the full models array, with models[i] belonging to
        // assets[i].
        FitCheck.Check(context.Body.Distance, avatarFile, assets, models);
        timings.Add(("poke-through check", clock.Elapsed.TotalSeconds));
        clock.Restart();

        for (var i = 0; i < assets.Count; i++)
        {
            var folder = $"assets/{assets[i].Key}/";
            output.Write(folder + "record.json", RecordWriter.Asset(assets[i]));
            output.Write(folder + "model.glb", glbs[i]);
            output.Write(folder + "icon.png", PngWriter.Encode(assetIcons[i]));
        }

        // A copy, because tiles and glyphs are appended to it while assetIcons must keep one entry
        // per asset for the lookup by index below.
        var sheetIcons = new List<RgbaImage>(assetIcons);
        foreach (var bg in definition.Backgrounds)
        {
            var folder = $"backgrounds/{bg.Key}/";
            var texture = BackgroundTexture.Build(bg);
            var tile = IconPainter.Tile(texture, 128);
            sheetIcons.Add(tile);
            output.Write(folder + "record.json", RecordWriter.Background(bg));
            output.Write(folder + "texture.png", PngWriter.Encode(texture));
            output.Write(folder + "icon.png", PngWriter.Encode(tile));
        }

        foreach (var type in definition.AssetTypes)
        {
            // FindIndex gives -1 for an unknown key, which would fail as an array index. The
            // validator has already ensured that IconAsset names an asset of this type.
            var source = assetIcons[assets.FindIndex(a => a.Key == type.IconAsset)];
            var glyph = IconPainter.Monochrome(source, new System.Numerics.Vector3(0.32f, 0.34f, 0.4f));
            var empty = IconPainter.Empty(glyph);
            sheetIcons.Add(glyph);
            sheetIcons.Add(empty);
            output.Write($"types/{type.Key}.json", RecordWriter.Type(type));
            output.Write($"icons/type_{type.Key}.png", PngWriter.Encode(glyph));
            output.Write($"icons/empty_{type.Key}.png", PngWriter.Encode(empty));
        }

        output.Write("starting/starting_assets.json", RecordWriter.Starting(definition));
        timings.Add(("records, backgrounds, icons", clock.Elapsed.TotalSeconds));

        if (previews)
        {
            WritePreviews(output, definition, icons, models, sheetIcons);
        }

        return output.Summary(timings);
    }

    private static void WritePreviews(OutputFolder output, ContentDefinition definition, IconRenderer icons, ModelFile[] models, List<RgbaImage> iconList)
    {
        (AssetDefinition, ModelFile) Worn(string key)
        {
            // Relies on the key being present: a missing one gives -1 and the list indexer throws.
            var i = definition.Assets.FindIndex(a => a.Key == key);
            return (definition.Assets[i], models[i]);
        }

        var defaults = definition.AssetTypes.Where(t => t.DefaultAsset.Length > 0).Select(t => Worn(t.DefaultAsset)).ToList();
        // Hair may have no default asset, so a preview without any gets a fixed style. Inserting
        // at 1 puts it after the first default and needs at least one default to exist.
        if (defaults.All(d => d.Item1.Type != "hair"))
        {
            defaults.Insert(1, Worn("hair_short"));
        }

        // The keys of these three outfits are fixed in code and not covered by the validator.
        // Renaming or removing one of these assets in the definition means changing it here too,
        // or the preview run throws.
        var second = new[] { "skin_tan", "hair_long", "eyes_lashes", "top_sweater", "bottom_skirt", "shoes_boots", "acc_headphones" }.Select(Worn).ToList();
        var third = new[] { "skin_deep", "hair_curly", "eyes_bold", "top_puffer", "bottom_jeans", "shoes_sneakers", "acc_beanie" }.Select(Worn).ToList();
        var fourth = new[] { "skin_medium", "hair_bun", "eyes_classic", "top_tank", "bottom_shorts", "shoes_slipons", "acc_glasses" }.Select(Worn).ToList();
        var outfits = new[] { defaults, second, third, fourth };
        var row = new List<RgbaImage>();
        foreach (var outfit in outfits)
        {
            row.Add(icons.Avatar(outfit, 0f, 360, 640));
        }

        output.Write("previews/outfits_front.png", PngWriter.Encode(IconPainter.Sheet(row, 4)));
        var turned = outfits.Select(o => icons.Avatar(o, 35f, 360, 640)).ToList();
        output.Write("previews/outfits_turned.png", PngWriter.Encode(IconPainter.Sheet(turned, 4)));
        var back = outfits.Select(o => icons.Avatar(o, 180f, 360, 640)).ToList();
        output.Write("previews/outfits_back.png", PngWriter.Encode(IconPainter.Sheet(back, 4)));
        output.Write("previews/closeups.png", PngWriter.Encode(IconPainter.Sheet(outfits.Select(o => icons.Closeup(o)).ToList(), 4)));
        // The first four tiles show the outfits with the body and the next four the same outfits
        // without it, so tiles n and n + 4 can be compared.
        output.Write("previews/collars.png", PngWriter.Encode(IconPainter.Sheet(outfits.Select(o => icons.Collar(o)).Concat(outfits.Select(o => icons.Collar(o, withBody: false))).ToList(), 4)));
        var hands = new[] { 0f, 90f, 180f, -90f }.Select(yaw => icons.Hand(outfits[0], yaw)).ToList();
        output.Write("previews/hands.png", PngWriter.Encode(IconPainter.Sheet(hands, 4)));
        output.Write("previews/icons.png", PngWriter.Encode(IconPainter.Sheet(iconList, 8)));
    }
}
