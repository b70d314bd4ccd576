/*
 * Reads JSON record files from a source and links them into record objects. The public read
 * methods for single records go through Read, which hands back a record it already holds or lets
 * ReadNew parse the file, check its kind and fill a new object. Filling follows the references in
 * the file and so leads back into Read, which means one call can load a whole graph. Records,
 * textures and models stay in three dictionaries for the life of the reader, keyed by resolved
 * path. The small helpers at the end check one JSON member each and report problems through Fail.
 */
using System.Text.Json;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Presentation;

namespace MyApp.Catalogue.RecordFiles;

/// <summary>
/// Turns record files (asset types, avatar assets, backgrounds, the starting container) into record objects, with
/// their models loaded as templates and their pictures as textures. Every file is read once: a record named by
/// several others (a type by each of its assets) becomes one shared object, as records are shared by reference.
/// Failures throw <see cref="RecordFileException"/> naming the file and what is wrong with it.
/// </summary>
internal sealed class RecordFileReader
{
    /// <summary>
    /// The kind texts are matched exactly, case included, against the "kind" member, so changing
    /// one makes files written with the old text unreadable.
    /// </summary>
    public const string AvatarAssetTypeKind = "AvatarAssetType";
    public const string AvatarAssetKind = "AvatarAsset";
    public const string BackgroundAssetKind = "BackgroundAsset";

    // The camera types by number, in the order of the virtual cameras list.
    private static readonly string[] VCamTypeNames = System.Enum.GetNames<VirtualCamerasManager.VCamType>();

    /// <summary>
    /// Keys are normalised paths, so "a/./hat.json" and "a/hat.json" share one entry. The
    /// comparison is ordinal, so paths that differ only in case are separate entries.
    /// </summary>
    private readonly Dictionary<string, AuthoredRecord> records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> models = new(StringComparer.Ordinal);

    public RecordFileReader(IRecordFileSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
    }

    public IRecordFileSource Source { get; }

    /// <summary>Reads the starting container and, through it, every type, asset and background it lists.</summary>
    public StartingAssetsContainerSO ReadStartingContainer(string path)
    {
        // The container is not kept in the dictionary: each call parses its file again and builds
        // a new container, while the records it lists are the shared ones.
        var file = RequirePath(path);
        using var document = ParseFile(file);
        var root = document.RootElement;
        var container = new StartingAssetsContainerSO { Name = NameFromPath(file) };
        foreach (var (entry, index) in Array(file, root, "assetsOfTypeList").Select((e, i) => (e, i)))
        {
            var member = $"assetsOfTypeList[{index}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, $"'{member}' must be an object.");
            }

            // Reference gives null for an absent, null or empty member. That is allowed for some
            // references, but a list without its type is refused here.
            var typePath = Reference(file, entry, "assetType", member + ".assetType") ?? throw Fail(file, $"'{member}.assetType' is empty.");
            var type = ReadAssetType(typePath);
            var ofType = new AssetsOfTypeContainerSO { Name = type.Name, AssetTypeSO = type };
            foreach (var assetRef in Array(file, entry, "assets", member))
            {
                ofType.AvatarAssetSOList.Add(ReadAvatarAsset(ResolveString(file, assetRef, member + ".assets")));
            }

            container.AssetsOfTypeList.Add(ofType);
        }

        // The order in the file is kept, because the first background serves as the default.
        foreach (var bgRef in Array(file, root, "bgAssets"))
        {
            container.BgAssetsSOList.Add(ReadBackground(ResolveString(file, bgRef, "bgAssets")));
        }

        return container;
    }

    /// <summary>Reads an asset type record (and the default asset it names).</summary>
    public AvatarAssetTypeSO ReadAssetType(string path) => Read<AvatarAssetTypeSO>(path, AvatarAssetTypeKind);

    /// <summary>Reads an avatar asset record with its model, its icon and its type.</summary>
    public AvatarAssetSO ReadAvatarAsset(string path) => Read<AvatarAssetSO>(path, AvatarAssetKind);

    /// <summary>Reads a background record with its icon and its material's texture.</summary>
    public BackgroundAssetSO ReadBackground(string path) => Read<BackgroundAssetSO>(path, BackgroundAssetKind);

    /// <summary>Reads a record of whichever kind the file says.</summary>
    public AuthoredRecord ReadRecord(string path) => Read<AuthoredRecord>(path, expectedKind: null);

    /// <summary>
    /// The kind is checked in two places. ReadNew compares the text in a file that is read for the
    /// first time; the cast here covers a record already held, for example one loaded as an avatar
    /// asset and now asked for as a type. ReadRecord passes no expected kind, and its cast accepts
    /// every record.
    /// </summary>
    private T Read<T>(string path, string? expectedKind)
        where T : AuthoredRecord
    {
        var file = RequirePath(path);
        if (!records.TryGetValue(file, out var record))
        {
            record = ReadNew(file, expectedKind);
        }

        return record as T ?? throw Fail(file, $"it is {Article(KindOf(record))} record, not {Article(expectedKind)} record.");
    }

    /// <summary>
    /// The document must stay open until the record is filled, since the JSON elements are views
    /// into it. With nested references, each outer document therefore stays open while the inner
    /// records are read.
    /// </summary>
    private AuthoredRecord ReadNew(string file, string? expectedKind)
    {
        using var document = ParseFile(file);
        var root = document.RootElement;
        var kind = String(file, root, "kind");
        if (expectedKind is not null && kind != expectedKind)
        {
            throw Fail(file, $"it is {Article(kind)} record, not {Article(expectedKind)} record.");
        }

        // The record is known before its references are followed, so a type and its default asset can name each other.
        switch (kind)
        {
            case AvatarAssetTypeKind:
                var type = new AvatarAssetTypeSO();
                // Example: type T names asset A as its default, and A names T as its type. T is
                // stored here, FillType reads A, and A's request for T finds this entry instead of
                // parsing T again. Storing it after the fill would recurse without end.
                records[file] = type;
                FillType(file, root, type);
                return type;
            case AvatarAssetKind:
                var asset = new AvatarAssetSO();
                records[file] = asset;
                FillAvatarAsset(file, root, asset);
                return asset;
            case BackgroundAssetKind:
                var background = new BackgroundAssetSO();
                records[file] = background;
                FillBackground(file, root, background);
                return background;
            default:
                throw Fail(file, $"the kind '{kind}' is unknown (expected {AvatarAssetTypeKind}, {AvatarAssetKind} or {BackgroundAssetKind}).");
        }
    }

    private void FillType(string file, JsonElement root, AvatarAssetTypeSO type)
    {
        type.Name = String(file, root, "name");
        type.assetTypeSerializableGuid = Guid(file, root, "assetTypeGuid");
        type.TypeName = String(file, root, "typeName");
        type.CannotBeEmpty = Bool(file, root, "cannotBeEmpty");
        type.UIGroup = Enum<AvatarAssetTypeSO.AssetUIGroup>(file, root, "uiGroup");
        type.UIAssetTypeIcon = OptionalTexture(file, root, "uiAssetTypeIcon");
        type.UIEmptyTypeIcon = OptionalTexture(file, root, "uiEmptyTypeIcon");
        type.SceneVCamType = VCamType(file, root, "sceneVCamType");
        // A key that is absent or not a text becomes an empty text here, not a failure.
        type.AssetTypeSOReference = new AssetReferenceAssetTypeSO(OptionalString(root, "assetTypeReferenceKey") ?? string.Empty);
        // Followed last, so that an asset reaching back for this type finds all its other fields
        // filled; only DefaultAssetSO is still null at that moment.
        var defaultAsset = Reference(file, root, "defaultAsset");
        type.DefaultAssetSO = defaultAsset is null ? null : ReadAvatarAsset(defaultAsset);
    }

    private void FillAvatarAsset(string file, JsonElement root, AvatarAssetSO asset)
    {
        // Must come first, because the model below is loaded under asset.Name.
        FillCore(file, root, asset);
        asset.AssetColorChangeType = Enum<AssetColorChangeType>(file, root, "assetColorChangeType");
        asset.ColorChangeMaterialIndex = Int(file, root, "colorChangeMaterialIndex", 0, int.MaxValue);
        asset.AssetSkinColorChangeType = Enum<AssetSkinColorChangeType>(file, root, "assetSkinColorChangeType");
        // The limit is the sum of the flags, 1 + 2 + 4 = 7, so every combination passes and
        // nothing else does: 5 means LowerBody_L0 with LowerBody_L2, and 8 is refused. A new flag
        // needs a higher limit.
        asset.RequiredLowerBodyMeshBitFlag = (RequiredLowerBodyMesh)Int(file, root, "requiredLowerBodyMesh", 0, 7);
        // Same rule with four flags: 1 + 2 + 4 + 8 = 15. A value of 10 means UpperBody_A1 with
        // UpperBody_S0.
        asset.RequiredUpperBodyMeshBitFlag = (RequiredUpperBodyMesh)Int(file, root, "requiredUpperBodyMesh", 0, 15);
        asset.AssetGOPrefab = Model(file, root, "model", asset.Name);
        // The type comes last for the same reason as the default asset in FillType: reading it may
        // lead back to this asset, which by then lacks only its type.
        var typePath = Reference(file, root, "assetType") ?? throw Fail(file, "'assetType' is empty; every avatar asset needs its type.");
        asset.SetAssetTypeSO(ReadAssetType(typePath));
    }

    private void FillBackground(string file, JsonElement root, BackgroundAssetSO background)
    {
        // Runs before the material, whose name falls back to background.Name when the file gives
        // none.
        FillCore(file, root, background);
        var material = Member(file, root, "skyboxMaterial");
        if (material.ValueKind != JsonValueKind.Object)
        {
            throw Fail(file, "'skyboxMaterial' must be an object.");
        }

        // The background is seen from inside its capsule and shows its picture as painted, so it is unlit and two-sided.
        background.SkyboxMaterial = new Material(OptionalString(material, "name") ?? background.Name)
        {
            Color = ColorValue(file, material, "color", "skyboxMaterial.color"),
            MainTexture = OptionalTexture(file, material, "texture", "skyboxMaterial.texture"),
            Unlit = true,
            DoubleSided = true,
        };
    }

    /// <summary>
    /// Fills the fields that avatar assets and backgrounds have in common. The cost may be any
    /// 32-bit whole number, negative ones included; Initialize later replaces it with the metadata
    /// cost.
    /// </summary>
    private void FillCore(string file, JsonElement root, CoreAssetSO asset)
    {
        asset.Name = String(file, root, "name");
        asset.itemName = String(file, root, "itemName");
        asset.itemUIName = String(file, root, "itemUIName");
        asset.assetSerializableGuid = Guid(file, root, "assetGuid");
        asset.assetIconSprite = OptionalTexture(file, root, "icon");
        asset.itemCost = Int(file, root, "itemCost", int.MinValue, int.MaxValue);
        asset.isPurchasable = Bool(file, root, "isPurchasable");
    }

    /// <summary>
    /// The template is shared by all records that name the same model file, so a change to it shows
    /// in each of them. recordName only matters on the first load; later records get the template
    /// under the first one's name.
    /// </summary>
    private SceneObject Model(string file, JsonElement root, string member, string recordName)
    {
        var path = Reference(file, root, member) ?? throw Fail(file, $"'{member}' is empty; every avatar asset needs a model.");
        if (models.TryGetValue(path, out var cached))
        {
            return cached;
        }

        if (!Source.TryReadBytes(path, out var bytes))
        {
            throw Fail(file, $"the model '{OptionalString(root, member)}' ({Source.Describe(path)}) does not exist.");
        }

        var loaded = GltfLoader.Load(bytes, recordName);
        if (!loaded.Success || loaded.Template is null)
        {
            throw Fail(file, $"the model {Source.Describe(path)} cannot be read: {loaded.Error}");
        }

        models[path] = loaded.Template;
        return loaded.Template;
    }

    /// <summary>
    /// No picture is fine and gives null, but a picture that is named and cannot be read is an
    /// error. member is the JSON name to look up, while label is what messages show, such as
    /// "skyboxMaterial.texture" for the member "texture".
    /// </summary>
    private Texture2D? OptionalTexture(string file, JsonElement owner, string member, string? label = null)
    {
        label ??= member;
        var path = Reference(file, owner, member, label);
        if (path is null)
        {
            return null;
        }

        if (textures.TryGetValue(path, out var cached))
        {
            return cached;
        }

        if (!Source.TryReadBytes(path, out var bytes))
        {
            throw Fail(file, $"the picture '{OptionalString(owner, member)}' named by '{label}' ({Source.Describe(path)}) does not exist.");
        }

        // The texture is named after its file: "icons/hat.png" becomes "hat".
        var texture = Texture2D.FromEncoded(bytes, Path.GetFileNameWithoutExtension(path))
            ?? throw Fail(file, $"the picture {Source.Describe(path)} named by '{label}' is not a PNG or JPEG image.");
        textures[path] = texture;
        return texture;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Comments and trailing commas are
    /// accepted, so record files can be edited by hand.
    /// </summary>
    private JsonDocument ParseFile(string file)
    {
        if (!Source.TryReadBytes(file, out var bytes))
        {
            throw new RecordFileException(Source.Describe(file), $"The record file {Source.Describe(file)} does not exist.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw Fail(file, $"the file is not valid JSON: {ex.Message}", ex);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so its using statement cannot release it.
            document.Dispose();
            throw Fail(file, "the file must hold one JSON object.");
        }

        return document;
    }

    /// <summary>A member holding a path relative to the record's folder, resolved; null when it is absent or empty.</summary>
    private string? Reference(string file, JsonElement owner, string member, string? label = null)
    {
        label ??= member;
        // JSON null counts as absent. Any other value that is not a text, such as a number, fails
        // below.
        if (!owner.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Fail(file, $"'{label}' must be a path text.");
        }

        var text = value.GetString()!;
        return text.Length == 0 ? null : ResolveText(file, text, label);
    }

    /// <summary>
    /// For entries of a list. Unlike Reference, it refuses an empty text, so a list cannot hold a
    /// blank place.
    /// </summary>
    private string ResolveString(string file, JsonElement value, string label)
    {
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
        {
            throw Fail(file, $"each entry of '{label}' must be a non-empty path text.");
        }

        return ResolveText(file, value.GetString()!, label);
    }

    /// <summary>
    /// The path is taken from the folder of the record that names it: "model.glb" in
    /// "assets/hat/record.json" gives "assets/hat/model.glb". The result also serves as the
    /// dictionary key, so two records that spell one file differently still share it.
    /// </summary>
    private string ResolveText(string file, string text, string label) =>
        RecordPath.Resolve(file, text) ?? throw Fail(file, $"'{label}' has the path '{text}', which leaves the content or is not a plain relative path.");

    /// <summary>
    /// Only checks that the member exists. A JSON null comes back as a value, and the caller's own
    /// kind check has to refuse it.
    /// </summary>
    private JsonElement Member(string file, JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) ? value : throw Fail(file, $"'{member}' is missing.");

    private string String(string file, JsonElement root, string member)
    {
        var value = Member(file, root, member);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fail(file, $"'{member}' must be a text.");
    }

    /// <summary>
    /// Never fails: a value of another kind reads as null. Error messages also use it to quote a
    /// path as the record spells it.
    /// </summary>
    private static string? OptionalString(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private bool Bool(string file, JsonElement root, string member) =>
        Member(file, root, member).ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(file, $"'{member}' must be true or false."),
        };

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. Fractions such
    /// as 2.5 and numbers beyond 32 bits fail the first check; the limits, both inclusive, are
    /// applied after it.
    /// </summary>
    private int Int(string file, JsonElement root, string member, int min, int max)
    {
        var value = Member(file, root, member);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
        {
            throw Fail(file, $"'{member}' must be a whole number.");
        }

        return number >= min && number <= max ? number : throw Fail(file, $"'{member}' is {number}, outside {min}..{max}.");
    }

    /// <summary>
    /// The name is compared before parsing because Enum.Parse alone would also take numbers such as
    /// "1" and comma-separated lists. Inside this class the methods Enum, Guid and Array hide the
    /// system types of the same names, hence the System prefix.
    /// </summary>
    private TEnum Enum<TEnum>(string file, JsonElement root, string member)
        where TEnum : struct, System.Enum
    {
        var text = String(file, root, member);
        return System.Enum.GetNames<TEnum>().Contains(text, StringComparer.Ordinal)
            ? System.Enum.Parse<TEnum>(text)
            : throw Fail(file, $"'{member}' is '{text}', not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}.");
    }

    /// <summary>
    /// The position in VCamTypeNames is cast straight to the enum. This gives the named member only
    /// while the enum's values run 0, 1, 2 and so on without gaps.
    /// </summary>
    private VirtualCamerasManager.VCamType VCamType(string file, JsonElement root, string member)
    {
        var text = String(file, root, member);
        var index = System.Array.IndexOf(VCamTypeNames, text);
        return index >= 0 ? (VirtualCamerasManager.VCamType)index : throw Fail(file, $"'{member}' is '{text}', not one of {string.Join(", ", VCamTypeNames)}.");
    }

    /// <summary>Reads a GUID in any of the usual text forms and keeps it in the canonical lower-case form.</summary>
    private SerializableGuid Guid(string file, JsonElement root, string member)
    {
        var text = String(file, root, member).Trim();
        if (text.Length == 0)
        {
            // A blank text is accepted and gives a default SerializableGuid, but the member itself
            // must be present, since String fails without it.
            return new SerializableGuid();
        }

        return System.Guid.TryParse(text, out var value)
            ? new SerializableGuid(value)
            : throw Fail(file, $"'{member}' is '{text}', which is not a GUID.");
    }

    /// <summary>
    /// An absent colour is white, while a JSON null is an error. Three numbers get an alpha of 1,
    /// so [1, 0.5, 0] reads as (1, 0.5, 0, 1). The kinds are checked before GetArrayLength and
    /// GetSingle, which throw on other kinds.
    /// </summary>
    private Color ColorValue(string file, JsonElement owner, string member, string label)
    {
        if (!owner.TryGetProperty(member, out var value))
        {
            return Color.White;
        }

        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is not (3 or 4)
            || value.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Number))
        {
            throw Fail(file, $"'{label}' must be an array of three or four numbers.");
        }

        var c = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>
    /// A missing list is an error, whereas an empty one is fine. owner only lengthens the label, as
    /// in "assetsOfTypeList[0].assets". This is no iterator, so failures surface at the call and
    /// not at the first loop step.
    /// </summary>
    private IEnumerable<JsonElement> Array(string file, JsonElement root, string member, string? owner = null)
    {
        var label = owner is null ? member : owner + "." + member;
        if (!root.TryGetProperty(member, out var value))
        {
            throw Fail(file, $"'{label}' is missing.");
        }

        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().ToArray()
            : throw Fail(file, $"'{label}' must be an array.");
    }

    /// <summary>
    /// A null path is a caller's mistake and throws ArgumentNullException. A path that normalising
    /// refuses throws a RecordFileException carrying the path as given, since no source file
    /// matches it.
    /// </summary>
    private static string RequirePath(string path) =>
        RecordPath.Normalize(path ?? throw new ArgumentNullException(nameof(path)))
            ?? throw new RecordFileException(path, $"'{path}' is not a plain relative path inside the content.");

    /// <summary>
    /// Takes the text after the last slash and drops the last extension: "start/base.v1.json" gives
    /// "base.v1". A name whose only dot comes first, such as ".json", is kept whole.
    /// </summary>
    private static string NameFromPath(string file)
    {
        var name = file[(file.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static string KindOf(AuthoredRecord record) => record switch
    {
        AvatarAssetTypeSO => AvatarAssetTypeKind,
        AvatarAssetSO => AvatarAssetKind,
        BackgroundAssetSO => BackgroundAssetKind,
        _ => record.GetType().Name,
    };

    /// <summary>
    /// Chooses the article for messages: "an AvatarAsset", "a BackgroundAsset". Without a kind it
    /// gives just "a", so the sentence still reads "not a record".
    /// </summary>
    private static string Article(string? kind) => kind is null ? "a" : (kind[0] is 'A' or 'E' or 'I' or 'O' or 'U' ? "an " : "a ") + kind;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" after
    /// ?? and inside conditional expressions, where a call that throws by itself would leave the
    /// compiler without a value.
    /// </summary>
    private RecordFileException Fail(string file, string problem, Exception? inner = null) =>
        new(Source.Describe(file), $"{Source.Describe(file)}: {problem}", inner);

}
