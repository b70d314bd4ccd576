using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using MyApp.Content.Records;
using MyApp.Platform.Catalogue;

namespace MyApp.Content.Catalogue;

/// <summary>
/// Gathers the files one asset bundle holds: the record, the files it names (model, icon, textures, its type record
/// and that record's icons) and a glTF model's external buffers and images, each under its path in the content folder.
/// </summary>
internal static class BundleFileCollector
{
    // Members of each record kind that name files to pack. A type's defaultAsset is another asset with a key of its
    // own, so it is not followed; the module's built-in type record stays the canonical one.
    private static readonly Dictionary<string, string[]> ReferenceMembers = new(StringComparer.Ordinal)
    {
        ["AvatarAsset"] = ["icon", "model", "assetType"],
        ["BackgroundAsset"] = ["icon", "skyboxMaterial.texture"],
        ["AvatarAssetType"] = ["uiAssetTypeIcon", "uiEmptyTypeIcon"],
    };

    /// <summary>The record's kind and every file of its bundle by entry name (its path relative to the content folder).</summary>
    public static (string Kind, SortedDictionary<string, byte[]> Files) Collect(string contentRoot, string recordEntry)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var kind = KindOf(Read(contentRoot, recordEntry, files), recordEntry);
        var pending = new Queue<string>([recordEntry]);
        while (pending.Count > 0)
        {
            var entry = pending.Dequeue();
            foreach (var reference in ReferencesOf(entry, Read(contentRoot, entry, files)))
            {
                var target = BundleEntries.ResolveRelative(entry, reference)
                    ?? throw new InvalidDataException($"{entry} names '{reference}', which is not a plain relative path inside the content folder.");
                if (!files.ContainsKey(target))
                {
                    Read(contentRoot, target, files);
                    pending.Enqueue(target);
                }
            }
        }

        foreach (var entry in files.Keys.ToList())
        {
            if (entry.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && IsTypeRecord(files[entry], entry))
            {
                files[entry] = WithoutDefaultAsset(files[entry], entry);
            }
        }

        return (kind, files);
    }

    private static bool IsTypeRecord(byte[] bytes, string entry)
    {
        using var json = ParseJson(bytes, entry);
        return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("kind", out var k)
            && k.ValueKind == JsonValueKind.String && k.GetString() == "AvatarAssetType";
    }

    // A type's default asset lives in another bundle (or ships with the module), so the bundle's copy of the type names
    // none: the bundle then reads on its own, and the module keeps its built-in type as the canonical one.
    private static byte[] WithoutDefaultAsset(byte[] bytes, string entry)
    {
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException($"{entry} is not a JSON object.");
        if (node["defaultAsset"] is not JsonValue value || (value.TryGetValue<string>(out var path) && path.Length == 0))
        {
            return bytes;
        }

        node["defaultAsset"] = "";
        return JsonFileWriter.Write(writer => node.WriteTo(writer));
    }

    private static byte[] Read(string contentRoot, string entry, SortedDictionary<string, byte[]> files)
    {
        if (files.TryGetValue(entry, out var known))
        {
            return known;
        }

        var path = Path.Combine(contentRoot, entry.Replace('/', Path.DirectorySeparatorChar));
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The content file {entry} does not exist in {contentRoot}.", path);
        }

        var bytes = File.ReadAllBytes(path);
        files[entry] = bytes;
        return bytes;
    }

    private static string KindOf(byte[] record, string entry)
    {
        using var json = ParseJson(record, entry);
        var kind = json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String
            ? k.GetString()!
            : throw new InvalidDataException($"{entry} has no \"kind\".");
        return ReferenceMembers.ContainsKey(kind) ? kind : throw new InvalidDataException($"{entry} is a {kind}, which is not a packable record kind.");
    }

    private static List<string> ReferencesOf(string entry, byte[] bytes)
    {
        var extension = Path.GetExtension(entry).ToLowerInvariant();
        return extension switch
        {
            ".json" => RecordReferences(entry, bytes),
            ".gltf" => GltfReferences(entry, bytes),
            ".glb" => GltfReferences(entry, GlbJsonChunk(entry, bytes)),
            _ => [],
        };
    }

    private static List<string> RecordReferences(string entry, byte[] bytes)
    {
        using var json = ParseJson(bytes, entry);
        var root = json.RootElement;
        var kind = root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
        var references = new List<string>();
        foreach (var member in ReferenceMembers.GetValueOrDefault(kind, []))
        {
            var value = root;
            foreach (var step in member.Split('.'))
            {
                if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(step, out value))
                {
                    value = default;
                    break;
                }
            }

            // An empty reference means "none" (a type without a default, an eye style without its own model).
            if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } path)
            {
                references.Add(path);
            }
        }

        return references;
    }

    // External buffers and images of a glTF model travel with it; embedded data URIs need nothing.
    private static List<string> GltfReferences(string entry, ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty)
        {
            return [];
        }

        using var document = ParseJson(json.ToArray(), entry);
        var references = new List<string>();
        foreach (var list in new[] { "buffers", "images" })
        {
            if (document.RootElement.TryGetProperty(list, out var items) && items.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in items.EnumerateArray())
                {
                    if (item.TryGetProperty("uri", out var uri) && uri.GetString() is { Length: > 0 } text
                        && !text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                    {
                        references.Add(Uri.UnescapeDataString(text));
                    }
                }
            }
        }

        return references;
    }

    private static ReadOnlySpan<byte> GlbJsonChunk(string entry, byte[] glb)
    {
        const uint Magic = 0x46546C67;
        const uint JsonChunk = 0x4E4F534A;
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic)
        {
            throw new InvalidDataException($"{entry} is not a binary glTF file.");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonChunk || length > glb.Length - 20)
        {
            throw new InvalidDataException($"{entry} has no JSON chunk where binary glTF puts it.");
        }

        return glb.AsSpan(20, (int)length);
    }

    private static JsonDocument ParseJson(byte[] bytes, string entry)
    {
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{entry} is not valid JSON: {ex.Message}", ex);
        }
    }
}
