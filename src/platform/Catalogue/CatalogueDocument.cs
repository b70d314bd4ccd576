/*
 * Holds a catalogue as an in-memory index and converts it to and from the bytes of its JSON file.
 * Parse turns JSON elements into bundles and key locations and hands them to the public
 * constructor, so a parsed catalogue and one built in code pass the same checks: no duplicate
 * names or keys, no location or dependency naming an unlisted bundle, no dependency cycle. Once
 * constructed, the two dictionaries are only read, and the lookups and DependencyClosure lean on
 * those checks instead of repeating them. ToJson writes the ordered lists back out, and the hash
 * file helpers produce and read the text that is compared with the hash of those bytes.
 */
using System.Text;
using System.Text.Json;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// A catalogue file: the bundles on the server and, for each key, where its content lives.
/// Written and read here so that the packer and the engine agree byte for byte (format in docs/catalogue-format.md).
/// </summary>
public sealed class CatalogueDocument
{
    /// <summary>The format version this engine reads and writes.</summary>
    public const int CurrentFormatVersion = 1;

    private readonly Dictionary<string, CatalogueBundle> bundlesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same location arrays that Keys exposes: this dictionary answers lookups, while
    /// Keys keeps the order for writing.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<CatalogueKeyLocation>> locationsByKey = new(StringComparer.Ordinal);

    public CatalogueDocument(
        string contentVersion,
        IEnumerable<CatalogueBundle> bundles,
        IEnumerable<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>> keys)
    {
        ArgumentNullException.ThrowIfNull(contentVersion);
        ArgumentNullException.ThrowIfNull(bundles);
        ArgumentNullException.ThrowIfNull(keys);
        ContentVersion = contentVersion;
        var bundleList = new List<CatalogueBundle>();
        // Bundles are indexed before any key is read, because each key location is checked against
        // this index.
        foreach (var bundle in bundles)
        {
            if (!bundlesByName.TryAdd(bundle.Name, bundle))
            {
                throw new ContentFormatException($"The catalogue lists the bundle {bundle.Name} twice.");
            }

            bundleList.Add(bundle);
        }

        var keyList = new List<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>>();
        foreach (var (key, locations) in keys)
        {
            if (string.IsNullOrEmpty(key))
            {
                throw new ContentFormatException("The catalogue has an empty key.");
            }

            // A key with no locations passes this loop and is kept, so a listed key can still have
            // nothing to load.
            foreach (var location in locations)
            {
                if (!bundlesByName.ContainsKey(location.Bundle))
                {
                    throw new ContentFormatException($"The key '{key}' points at the bundle {location.Bundle}, which the catalogue does not list.");
                }
            }

            // ToArray takes a copy, so a caller that later changes its own list cannot slip in a
            // location that was not checked.
            if (!locationsByKey.TryAdd(key, locations.ToArray()))
            {
                throw new ContentFormatException($"The catalogue lists the key '{key}' twice.");
            }

            keyList.Add(new(key, locationsByKey[key]));
        }

        Bundles = bundleList;
        Keys = keyList;
        // Must come after Bundles is assigned, since the check walks that property. Running it
        // once the whole list is indexed also lets a bundle name a dependency that is listed after
        // it.
        CheckDependencies();
    }

    public int FormatVersion => CurrentFormatVersion;

    /// <summary>A label the packer gives this version of the content; the hash file, not this, decides updates.</summary>
    public string ContentVersion { get; }

    public IReadOnlyList<CatalogueBundle> Bundles { get; }

    /// <summary>Keys in file order, each with its locations (possibly none).</summary>
    public IReadOnlyList<KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>>> Keys { get; }

    /// <summary>
    /// CatalogueStore builds its cache paths from this and HashFileName, so a different suffix
    /// would leave catalogues already on disk unfound.
    /// </summary>
    public static string CatalogueFileName(string catalogueId) => catalogueId + ".json";

    public static string HashFileName(string catalogueId) => catalogueId + ".hash";

    /// <summary>The text of the hash file that goes beside a catalogue file with these bytes.</summary>
    public static string HashFileText(ReadOnlySpan<byte> catalogueBytes) => ContentHash.Sha256Hex(catalogueBytes) + "\n";

    /// <summary>Reads a hash file: the catalogue's SHA-256 hex, surrounding whitespace ignored.</summary>
    public static string ParseHashFile(ReadOnlySpan<byte> hashFileBytes)
    {
        // Trim removes the newline that HashFileText appends, so the text it writes reads back as
        // the bare hash.
        var text = Encoding.UTF8.GetString(hashFileBytes).Trim();
        return ContentHash.IsSha256Hex(text) ? text : throw new ContentFormatException("The catalogue hash file does not hold a lower-case SHA-256 hex hash.");
    }

    /// <summary>
    /// Gives null for a name the catalogue does not list; a null name throws, unlike a null key in
    /// TryGetLocations.
    /// </summary>
    public CatalogueBundle? FindBundle(string name) => bundlesByName.GetValueOrDefault(name);

    /// <summary>
    /// True means the key is listed, not that it has content: a key without locations gives true
    /// and an empty list. On false the list is empty too, never null.
    /// </summary>
    public bool TryGetLocations(string key, out IReadOnlyList<CatalogueKeyLocation> locations)
    {
        if (key is not null && locationsByKey.TryGetValue(key, out var found))
        {
            locations = found;
            return true;
        }

        locations = [];
        return false;
    }

    /// <summary>The bundle followed by everything it depends on, directly or not, each once.</summary>
    public IReadOnlyList<CatalogueBundle> DependencyClosure(CatalogueBundle bundle)
    {
        // Walks depth first with an explicit stack. If A needs C then B, and B needs C, the result
        // is A, C, B: C is pushed again by B but skipped as seen. The order is therefore not a
        // load order, as B comes after the C it needs.
        var order = new List<CatalogueBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<CatalogueBundle>();
        pending.Push(bundle);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (!seen.Add(next.Name))
            {
                continue;
            }

            order.Add(next);
            // Pushed last to first, so the first dependency is popped, and listed, first.
            for (var i = next.Dependencies.Count - 1; i >= 0; i--)
            {
                // The direct index relies on CheckDependencies having found every name. A bundle
                // that is not from this catalogue may name one that is missing here, which throws
                // KeyNotFoundException.
                pending.Push(bundlesByName[next.Dependencies[i]]);
            }
        }

        return order;
    }

    public static CatalogueDocument Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            // The format nests five levels deep at most (root, keys, key, locations, location), so
            // 16 leaves room for unknown members while deeper nesting fails as a JsonException.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            Expect(root, JsonValueKind.Object, "the catalogue");
            // Checked before the other members are read, so a file of another version is reported
            // as such and not as lacking some member.
            var version = Member(root, "formatVersion", JsonValueKind.Number).GetInt32();
            if (version != CurrentFormatVersion)
            {
                throw new ContentFormatException($"The catalogue has format version {version}; this engine reads version {CurrentFormatVersion}.");
            }

            // The label is optional: a missing or non-string value becomes an empty string and
            // does not refuse the file.
            var contentVersion = root.TryGetProperty("contentVersion", out var cv) && cv.ValueKind == JsonValueKind.String ? cv.GetString()! : "";
            var bundles = Member(root, "bundles", JsonValueKind.Array).EnumerateArray().Select(ParseBundle).ToList();
            var keys = Member(root, "keys", JsonValueKind.Array).EnumerateArray().Select(ParseKey).ToList();
            return new CatalogueDocument(contentVersion, bundles, keys);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // Malformed text arrives here as JsonException, a number such as 1.5 or one out of
            // range as FormatException, and a string that cannot be decoded as
            // InvalidOperationException. Callers get one exception type for all three, with the
            // cause kept inside.
            throw new ContentFormatException($"The catalogue is not valid: {ex.Message}", ex);
        }
    }

    /// <summary>The catalogue file's bytes: indented UTF-8 JSON in list order, ending with a newline.</summary>
    public byte[] ToJson()
    {
        using var output = new MemoryStream();
        // The hash file covers these exact bytes, so changing the indentation, member names or
        // member order changes the hash of an otherwise equal catalogue.
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("formatVersion", FormatVersion);
            writer.WriteString("contentVersion", ContentVersion);
            writer.WriteStartArray("bundles");
            foreach (var bundle in Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", bundle.Name);
                writer.WriteNumber("size", bundle.Size);
                writer.WriteString("sha256", bundle.Sha256);
                writer.WriteStartArray("dependencies");
                foreach (var dependency in bundle.Dependencies)
                {
                    writer.WriteStringValue(dependency);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("keys");
            foreach (var (key, locations) in Keys)
            {
                writer.WriteStartObject();
                writer.WriteString("key", key);
                writer.WriteStartArray("locations");
                foreach (var location in locations)
                {
                    writer.WriteStartObject();
                    writer.WriteString("bundle", location.Bundle);
                    writer.WriteString("kind", location.Kind);
                    writer.WriteString("primary", location.PrimaryEntry);
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // Written only after the writer's block has ended: disposing the writer flushes its
        // buffered JSON, and an earlier newline could land ahead of it.
        output.WriteByte((byte)'\n');
        return output.ToArray();
    }

    private static CatalogueBundle ParseBundle(JsonElement element)
    {
        Expect(element, JsonValueKind.Object, "a bundle");
        // A missing member means no dependencies, but one that is present must be an array, so an
        // explicit null is refused.
        var dependencies = element.TryGetProperty("dependencies", out var deps)
            ? Expect(deps, JsonValueKind.Array, "bundle dependencies").EnumerateArray().Select(static d => Text(d, "a dependency")).ToArray()
            : [];
        // The rules on name, hash and size are enforced by the CatalogueBundle constructor; only
        // the JSON kinds are checked here.
        return new CatalogueBundle(
            Text(Member(element, "name", JsonValueKind.String), "name"),
            Member(element, "size", JsonValueKind.Number).GetInt64(),
            Text(Member(element, "sha256", JsonValueKind.String), "sha256"),
            dependencies);
    }

    private static KeyValuePair<string, IReadOnlyList<CatalogueKeyLocation>> ParseKey(JsonElement element)
    {
        Expect(element, JsonValueKind.Object, "a key");
        var key = Text(Member(element, "key", JsonValueKind.String), "key");
        var locations = Member(element, "locations", JsonValueKind.Array).EnumerateArray()
            .Select(static l =>
            {
                Expect(l, JsonValueKind.Object, "a location");
                // Only the kind may be left out, and it then becomes an empty string. The
                // constructor refuses a primary entry that is not a plain relative path.
                return new CatalogueKeyLocation(
                    Text(Member(l, "bundle", JsonValueKind.String), "bundle"),
                    l.TryGetProperty("kind", out var kind) ? Text(kind, "kind") : "",
                    Text(Member(l, "primary", JsonValueKind.String), "primary"));
            })
            .ToArray();
        return new(key, locations);
    }

    /// <summary>
    /// The element must already be known to be an object, because TryGetProperty throws on any
    /// other kind; callers run Expect first.
    /// </summary>
    private static JsonElement Member(JsonElement element, string name, JsonValueKind kind) =>
        element.TryGetProperty(name, out var value)
            ? Expect(value, kind, $"\"{name}\"")
            : throw new ContentFormatException($"The catalogue lacks the member \"{name}\".");

    /// <summary>
    /// Returns the element it checked, so a check can sit inside a chain of calls.
    /// </summary>
    private static JsonElement Expect(JsonElement element, JsonValueKind kind, string what) =>
        element.ValueKind == kind ? element : throw new ContentFormatException($"In the catalogue, {what} is {element.ValueKind}, not {kind}.");

    /// <summary>
    /// GetString gives null only for a JSON null, which Expect has already refused, so the result
    /// is never null.
    /// </summary>
    private static string Text(JsonElement element, string what) => Expect(element, JsonValueKind.String, what).GetString()!;

    // A missing or circular dependency would make a load wait on itself, so the whole file is refused.
    private void CheckDependencies()
    {
        // No entry means not visited, false means on the path now being followed, true means
        // finished along with everything below it.
        var state = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            Visit(bundle);
        }

        void Visit(CatalogueBundle bundle)
        {
            if (state.TryGetValue(bundle.Name, out var finished))
            {
                // With A needing B and B needing A, A is marked false, then B, and the visit back
                // to A finds false and throws. If A needs B and C, and B needs C, the second visit
                // to C finds true and returns, so shared dependencies are allowed.
                if (!finished)
                {
                    throw new ContentFormatException($"The bundle {bundle.Name} depends on itself.");
                }

                return;
            }

            state[bundle.Name] = false;
            foreach (var dependency in bundle.Dependencies)
            {
                Visit(bundlesByName.GetValueOrDefault(dependency)
                    ?? throw new ContentFormatException($"The bundle {bundle.Name} depends on {dependency}, which the catalogue does not list."));
            }

            // Set only after all dependencies are visited; set any earlier, a cycle would look
            // like a finished bundle.
            state[bundle.Name] = true;
        }
    }
}
