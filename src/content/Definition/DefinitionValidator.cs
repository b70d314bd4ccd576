/*
 * Collects rule violations in one list and throws them together at the end, so an author sees many
 * mistakes in one run. Assets are checked first, which also fills the lookup that the type checks
 * need for default and icon assets. Clip rules are delegated to ClipDefinitionRules, with the
 * skeleton's bone names as the permitted set.
 */
using System.Text.RegularExpressions;

namespace MyApp.Content.Definition;

/// <summary>Checks the cross references of a definition before anything is built.</summary>
internal static partial class DefinitionValidator
{
    public static void Check(ContentDefinition d)
    {
        var errors = new List<string>();
        // Shared by assets, types and backgrounds, so a GUID must be unique across all three.
        var guids = new HashSet<string>(StringComparer.Ordinal);
        void Guid(string owner, string text)
        {
            // Parsing accepts upper-case hex digits, so the text is also compared with its own
            // round trip: a GUID containing AB comes back with ab and is rejected.
            if (!System.Guid.TryParseExact(text, "D", out var g) || g.ToString("D") != text || g == System.Guid.Empty)
            {
                errors.Add($"{owner}: '{text}' is not a lower-case 8-4-4-4-12 GUID.");
            }
            else if (!guids.Add(text))
            {
                errors.Add($"{owner}: GUID {text} is used twice.");
            }
        }

        // Keys become folder and file names, so they are restricted to a safe alphabet.
        void Key(string owner, string key)
        {
            if (!KeyPattern().IsMatch(key))
            {
                errors.Add($"{owner}: key '{key}' must be lower-case letters, digits and underscores.");
            }
        }

        // ToDictionary throws ArgumentException on a repeated type key, so that case ends the
        // check at once instead of joining the list.
        var types = d.AssetTypes.ToDictionary(t => t.Key, StringComparer.Ordinal);
        var assets = new Dictionary<string, AssetDefinition>(StringComparer.Ordinal);
        foreach (var a in d.Assets)
        {
            Key($"asset {a.Key}", a.Key);
            Guid($"asset {a.Key}", a.Guid);
            // On a duplicate key the first asset stays in the lookup, and the later type checks
            // see that one.
            if (!assets.TryAdd(a.Key, a))
            {
                errors.Add($"asset {a.Key} is defined twice.");
            }

            if (!types.ContainsKey(a.Type))
            {
                errors.Add($"asset {a.Key}: unknown type {a.Type}.");
            }

            if (a.LowerBody is < 0 or > 7 || a.UpperBody is < 0 or > 15)
            {
                errors.Add($"asset {a.Key}: body mesh flags out of range.");
            }
        }

        foreach (var t in d.AssetTypes)
        {
            Key($"type {t.Key}", t.Key);
            Guid($"type {t.Key}", t.Guid);
            // An empty default is allowed here; a non-empty one must exist and belong to this very
            // type, so a hair type cannot default to a shoe.
            if (t.DefaultAsset.Length > 0 && (!assets.TryGetValue(t.DefaultAsset, out var def) || def.Type != t.Key))
            {
                errors.Add($"type {t.Key}: default asset {t.DefaultAsset} is not an asset of this type.");
            }

            if (t.CannotBeEmpty && t.DefaultAsset.Length == 0)
            {
                errors.Add($"type {t.Key} cannot be empty but has no default asset.");
            }

            // Unlike the default asset, the icon asset is required, so an empty value is reported
            // too.
            if (!assets.TryGetValue(t.IconAsset, out var icon) || icon.Type != t.Key)
            {
                errors.Add($"type {t.Key}: icon asset {t.IconAsset} is not an asset of this type.");
            }
        }

        foreach (var b in d.Backgrounds)
        {
            Key($"background {b.Key}", b.Key);
            Guid($"background {b.Key}", b.Guid);
        }

        errors.AddRange(Animation.ClipDefinitionRules.Check(d.Animations.Clips, d.Skeleton.Bones.Select(b => b.Name).ToHashSet(StringComparer.Ordinal)));

        if (d.Backgrounds.Count == 0)
        {
            errors.Add("There must be at least one background (the first is the default).");
        }

        if (errors.Count > 0)
        {
            throw new InvalidDataException("The content definition is not valid:\n" + string.Join("\n", errors));
        }
    }

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex KeyPattern();
}
