/*
 * Turns the authored JSON list of remote content into full asset definitions that the remote build
 * can model and pack. Load only parses; the rules between entries and against the built-in content
 * are checked later, in ResolveAll. There an entry with a model path goes through Imported and the
 * others through Variation, and both start from Listed. Problems are gathered in one list and
 * thrown together at the end, so a definition with errors yields no assets.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using MyApp.Content.Definition;

namespace MyApp.Content.Catalogue;

/// <summary>The authored list of remote content: asset variations of the built-in models and backgrounds.</summary>
internal sealed class RemoteDefinition
{
    /// <summary>
    /// Disallowing unmapped members makes a misspelt property fail the load instead of silently
    /// leaving its default value.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Stays 0 when the file leaves it out, which ResolveAll reports as an unknown version.
    /// </summary>
    public int FormatVersion { get; set; }
    public List<RemoteAssetDefinition> Assets { get; set; } = [];
    public List<BackgroundDefinition> Backgrounds { get; set; } = [];

    /// <summary>
    /// Malformed JSON or an unknown property throws JsonException; the InvalidDataException is for
    /// a file holding just the JSON literal null.
    /// </summary>
    public static RemoteDefinition Load(string path) =>
        JsonSerializer.Deserialize<RemoteDefinition>(File.ReadAllText(path), Options)
        ?? throw new InvalidDataException($"{path} is empty.");

    /// <summary>
    /// Each remote asset as a full asset definition (its base's with the variation applied), after checking that every
    /// base exists, keys and GUIDs are new and well formed, costs are not negative and patterns are known.
    /// </summary>
    public List<(AssetDefinition Asset, string Pattern)> Resolve(ContentDefinition builtIn) =>
        ResolveAll(builtIn).Select(r => (r.Asset, r.Pattern)).ToList();

    /// <summary>As <see cref="Resolve"/>, with each imported asset's model path (relative to the definition; empty for a variation).</summary>
    public List<(AssetDefinition Asset, string Pattern, string Model)> ResolveAll(ContentDefinition builtIn)
    {
        ArgumentNullException.ThrowIfNull(builtIn);
        var errors = new List<string>();
        if (FormatVersion != 1)
        {
            errors.Add($"formatVersion is {FormatVersion}; only 1 is known.");
        }

        var bases = builtIn.Assets.ToDictionary(a => a.Key, StringComparer.Ordinal);
        // Seeded with the built-in keys, so one failed Add in Identity catches both a clash with
        // built-in content and a repeat within this definition.
        var keys = new HashSet<string>(builtIn.Assets.Select(a => a.Key).Concat(builtIn.Backgrounds.Select(b => b.Key)), StringComparer.Ordinal);
        var guids = new HashSet<string>(
            builtIn.Assets.Select(a => a.Guid).Concat(builtIn.Backgrounds.Select(b => b.Guid)).Concat(builtIn.AssetTypes.Select(t => t.Guid)),
            StringComparer.Ordinal);
        // Called for assets and backgrounds alike, so the two share one space of keys and GUIDs: a
        // background cannot reuse an asset's key.
        void Identity(string owner, string key, string guid)
        {
            // The key also names the entry's output folder and its catalogue key. For example,
            // "hat_2" passes, while "Hat-2" fails on the capital and the hyphen.
            if (key.Length == 0 || key.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')))
            {
                errors.Add($"{owner}: key '{key}' must be lower-case letters, digits and underscores.");
            }
            else if (!keys.Add(key))
            {
                errors.Add($"{owner}: key '{key}' is used twice (or by a built-in asset).");
            }

            // Parsing alone accepts upper-case digits; comparing with the formatted value leaves
            // one spelling per GUID, which the ordinal set needs to spot duplicates.
            if (!System.Guid.TryParseExact(guid, "D", out var parsed) || parsed.ToString("D") != guid || parsed == System.Guid.Empty)
            {
                errors.Add($"{owner}: '{guid}' is not a lower-case 8-4-4-4-12 GUID.");
            }
            else if (!guids.Add(guid))
            {
                errors.Add($"{owner}: GUID {guid} is used twice (or by built-in content).");
            }
        }

        var resolved = new List<(AssetDefinition, string, string)>();
        foreach (var remote in Assets)
        {
            var owner = $"remote asset {remote.Key}";
            Identity(owner, remote.Key, remote.Guid);
            if (remote.Cost < 0)
            {
                errors.Add($"{owner}: the cost {remote.Cost} is negative.");
            }

            // A model path alone decides that the entry is imported; the base lookup below is then
            // skipped.
            if (remote.Model.Length > 0)
            {
                if (Imported(owner, builtIn, remote, errors) is { } imported)
                {
                    resolved.Add((imported, "", remote.Model));
                }

                continue;
            }

            if (!bases.TryGetValue(remote.Base, out var baseAsset))
            {
                errors.Add($"{owner}: the base asset '{remote.Base}' is not a built-in asset.");
                // Without a base there is no type to check the pattern against and nothing to
                // vary, so the remaining checks are skipped.
                continue;
            }

            // The type tested is the base's: "dots" is a known pattern but is still refused on
            // shoes.
            if (remote.Pattern.Length > 0 && (!GarmentPattern.Names.Contains(remote.Pattern) || !GarmentPattern.Takes(baseAsset.Type)))
            {
                errors.Add($"{owner}: the pattern '{remote.Pattern}' is not one of {string.Join(", ", GarmentPattern.Names)} on a top or bottom.");
            }

            // A missing colour is null and passes, because Variation then takes the base's.
            if (remote.Color is { Length: not 3 } || remote.TrimColor is { Length: not 3 })
            {
                errors.Add($"{owner}: colours are three numbers.");
            }

            // Added even if this entry has just failed a check; the throw at the end discards the
            // whole list.
            resolved.Add((Variation(baseAsset, remote), remote.Pattern, ""));
        }

        foreach (var background in Backgrounds)
        {
            var owner = $"remote background {background.Key}";
            Identity(owner, background.Key, background.Guid);
            // The comparison with zero binds first, so a purchasable background at cost 0 is an
            // error. The negative test is still needed: cost -5 with purchasable false would
            // satisfy the second rule.
            if (background.Cost < 0 || background.Purchasable != background.Cost > 0)
            {
                errors.Add($"{owner}: a background is purchasable exactly when its cost is above zero.");
            }

            if (background.Colors.Count == 0)
            {
                errors.Add($"{owner}: a background needs at least one colour.");
            }
        }

        return errors.Count == 0
            ? resolved
            : throw new InvalidDataException("The remote content definition has errors:\n" + string.Join("\n", errors));
    }

    // An imported asset stands on its own: its type, colour rule and body-mesh bits come from its entry, its model from a file.
    private static AssetDefinition? Imported(string owner, ContentDefinition builtIn, RemoteAssetDefinition remote, List<string> errors)
    {
        // The list already holds earlier entries' errors, so only growth past this count means
        // that this entry failed.
        var before = errors.Count;
        if (remote.Base.Length > 0 || remote.Pattern.Length > 0 || remote.Params is not null || remote.Color is not null || remote.TrimColor is not null)
        {
            errors.Add($"{owner}: an imported model takes no base, pattern, parameters or colours.");
        }

        // The builder joins this path to the definition's folder and reads it. The suffix match is
        // case-sensitive, so "hat.GLB" is refused; whether the file exists shows only at that
        // read.
        if (!MyApp.Platform.Catalogue.BundleArchive.IsSafeEntryName(remote.Model) || !remote.Model.EndsWith(".glb", StringComparison.Ordinal))
        {
            errors.Add($"{owner}: the model '{remote.Model}' must be a .glb file named by a plain relative path inside the definition's folder.");
        }

        // Both must hold: the content definition declares the type, and it is an importable one.
        if (!builtIn.AssetTypes.Any(t => t.Key == remote.Type) || !ImportableTypes.Contains(remote.Type))
        {
            errors.Add($"{owner}: the type '{remote.Type}' is not one of {string.Join(", ", ImportableTypes)}.");
        }

        if (remote.LowerBody is < 0 or > 7 || remote.UpperBody is < 0 or > 15)
        {
            errors.Add($"{owner}: the body-mesh bits are 0-7 (lower) and 0-15 (upper).");
        }

        if (errors.Count > before)
        {
            return null;
        }

        var asset = Listed(remote);
        asset.Type = remote.Type;
        // The builder compares this text with "CannotChangeColor" to tell the importer whether the
        // model is colourable, so the spelling must match there.
        asset.ColorChange = remote.Colourable ? "AllSkinnedMeshes" : "CannotChangeColor";
        asset.ColorMaterialIndex = 0;
        asset.LowerBody = remote.LowerBody;
        asset.UpperBody = remote.UpperBody;
        return asset;
    }

    // What every remote asset takes from its own entry, imported or a variation: its identity and its price, purchasable
    // exactly when it costs points.
    private static AssetDefinition Listed(RemoteAssetDefinition remote) => new()
    {
        Key = remote.Key,
        Name = remote.Name,
        UiName = remote.UiName,
        Guid = remote.Guid,
        Cost = remote.Cost,
        Purchasable = remote.Cost > 0,
    };

    /// <summary>The types an artist's model can be imported as: what is worn on the body (skin tones and eyes are not models).</summary>
    public static readonly IReadOnlyList<string> ImportableTypes = ["hair", "top", "bottom", "shoes", "accessory"];

    private static AssetDefinition Variation(AssetDefinition b, RemoteAssetDefinition v)
    {
        // Copied before merging, since several variations may share one base. Base values 1 and 2
        // for two parameters, with the second overridden to 3, give 1 and 3.
        var parameters = new Dictionary<string, float>(b.Params);
        foreach (var (name, value) in v.Params ?? [])
        {
            parameters[name] = value;
        }

        var asset = Listed(v);
        asset.Type = b.Type;
        asset.ColorChange = b.ColorChange;
        asset.ColorMaterialIndex = b.ColorMaterialIndex;
        asset.SkinColor = b.SkinColor;
        asset.LowerBody = b.LowerBody;
        asset.UpperBody = b.UpperBody;
        // The builder finds the base again by style and type, plus skin colour for the "skin"
        // style, so these must be carried over unchanged.
        asset.Style = b.Style;
        asset.Color = v.Color ?? b.Color;
        asset.TrimColor = v.TrimColor ?? b.TrimColor;
        asset.Params = parameters;
        return asset;
    }
}
