/*
 * Adds one model file to the remote catalogue and undoes its file changes when a later step fails
 * with an expected error. Import checks the request, then the key and GUID against both
 * definitions, then has GltfImporter read the model; up to there nothing is written. After that it
 * stores the model, inserts an entry into the definition text through WithAsset, and lets
 * RemoteContentBuilder rebuild the output. The old definition text is kept in memory throughout,
 * as the rollback writes it back.
 */
using System.Text;
using System.Text.Json;
using MyApp.Content.Catalogue;
using MyApp.Content.Definition;
using MyApp.Content.Geometry;
using MyApp.Content.Gltf;

namespace MyApp.Content.Import;

/// <summary>
/// Turns an artist's model into a remote catalogue item: checks it, stores it bound to the avatar's skeleton beside the
/// remote definition, lists it there with a GUID and cost, and rebuilds the remote content. Nothing changes on failure.
/// </summary>
internal static class AssetImporter
{
    /// <summary>Imported models live below the remote definition's folder, one file per asset key.</summary>
    public const string ImportedFolderName = "imported";

    /// <summary>
    /// Remote is set only when the import went through, and Problems is empty then. Notes can be
    /// present either way.
    /// </summary>
    public sealed record Outcome(IReadOnlyList<string> Problems, IReadOnlyList<string> Notes, RemoteContentResult? Remote);

    /// <summary>Imports the request's file; progress, when given, hears a line before each long step.</summary>
    public static Outcome Import(ImportRequest request, string definitionPath, string outDir, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var problems = new List<string>();
        var definition = DefinitionLoader.Load(definitionPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(definitionPath))!;
        var remotePath = Path.Combine(folder, RemoteContentBuilder.DefinitionFileName);
        var file = Path.GetFileName(request.File);
        // The request checks add up rather than stopping at the first, so one run shows the user
        // all that is wrong with the arguments.
        if (!RemoteDefinition.ImportableTypes.Contains(request.Type))
        {
            problems.Add($"{file}: --type '{request.Type}' is not one of {string.Join(", ", RemoteDefinition.ImportableTypes)}; choose the panel the asset goes in.");
        }

        // The length is tested first, so that Key[0] exists when it is reached. The key also
        // becomes a file name, and the narrow character set keeps separators and dots out of the
        // path.
        if (request.Key.Length == 0 || request.Key.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) || !char.IsAsciiLetterLower(request.Key[0]))
        {
            problems.Add($"{file}: the key '{request.Key}' must start with a letter and hold only lower-case letters, digits and underscores; pass --key.");
        }

        if (request.Cost < 0)
        {
            problems.Add($"{file}: the cost {request.Cost} is negative; pass --cost 0 or more.");
        }

        if (!File.Exists(remotePath))
        {
            problems.Add($"{file}: there is no remote definition {remotePath} to add the asset to.");
        }

        // Stops here because the steps below read the remote definition, which may not exist.
        if (problems.Count > 0)
        {
            return new Outcome(problems, [], null);
        }

        // Kept word for word: WithAsset edits this text, and the rollback restores it.
        var remoteText = File.ReadAllText(remotePath);
        var remote = RemoteDefinition.Load(remotePath);
        var guid = request.Guid();
        // Assets and backgrounds of both definitions share one set of keys, compared with exact
        // case.
        var takenKeys = definition.Assets.Select(a => a.Key).Concat(definition.Backgrounds.Select(b => b.Key))
            .Concat(remote.Assets.Select(a => a.Key)).Concat(remote.Backgrounds.Select(b => b.Key));
        if (takenKeys.Contains(request.Key, StringComparer.Ordinal))
        {
            problems.Add($"{file}: the key '{request.Key}' is already in the catalogue; pass another --key.");
        }
        else if (remote.Assets.Any(a => a.Guid == guid) || definition.Assets.Any(a => a.Guid == guid))
        {
            problems.Add($"{file}: the GUID {guid} of '{request.Key}' is already in the catalogue; pass another --key.");
        }

        var skeleton = new Skeleton(definition.Skeleton);
        progress?.Invoke($"Checking {file} against the avatar's skeleton and the {request.Type} budget...");
        // Read even when the key or GUID is taken, so that problems in the model are reported in
        // the same run.
        var report = GltfImporter.Read(request.File, skeleton, ImportBudget.Of(request.Type), request.RecordName, request.Colourable);
        problems.AddRange(report.Problems);
        if (problems.Count > 0)
        {
            return new Outcome(problems, report.Notes, null);
        }

        // Model is a path relative to the definition's folder, with a forward slash on every
        // platform; modelPath below is the same place on disk.
        var entry = new RemoteAssetDefinition
        {
            Key = request.Key,
            Name = request.RecordName,
            UiName = request.UiName,
            Guid = guid,
            Cost = request.Cost,
            Model = $"{ImportedFolderName}/{request.Key}.glb",
            Type = request.Type,
            Colourable = request.Colourable,
            LowerBody = request.LowerBody,
            UpperBody = request.UpperBody,
        };
        var modelPath = Path.Combine(folder, ImportedFolderName, request.Key + ".glb");
        // Built in memory before the try block, so an error while encoding leaves the disk
        // untouched.
        var glb = GltfWriter.Write(report.Model, skeleton);
        // Records whether the definition had been replaced when something failed. Only then can
        // the rebuild have started, and only then does the catalogue need building again.
        var written = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(modelPath)!);
            // The model goes first, so the definition does not name a file that is not there yet.
            WriteReplacing(modelPath, glb);
            WriteReplacing(remotePath, Encoding.UTF8.GetBytes(WithAsset(remoteText, entry)));
            written = true;
            progress?.Invoke($"Rebuilding the remote catalogue with {request.Key} ({remote.Assets.Count + 1} assets, their icons and bundles)...");
            var result = RemoteContentBuilder.Build(definitionPath, remotePath, outDir);
            return new Outcome([], report.Notes, result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Put the definition back and rebuild the catalogue from it, so the failed import leaves no trace.
            File.WriteAllText(remotePath, remoteText);
            // Runs after the definition is restored, so the definition in place no longer names
            // the model when it goes.
            File.Delete(modelPath);
            var what = $"{file}: the catalogue could not be rebuilt ({e.Message.Split('\n')[0]}); the remote definition is unchanged";
            try
            {
                if (written)
                {
                    RemoteContentBuilder.Build(definitionPath, remotePath, outDir);
                }

                return new Outcome([what + " and so is the catalogue."], report.Notes, null);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Here the definition is restored but the rebuild from it failed too, so the
                // message must not claim that the catalogue is unchanged.
                return new Outcome([what + "; run avatar-content once the cause is mended to rebuild the catalogue."], report.Notes, null);
            }
        }
    }

    /// <summary>The remote definition's text with one more asset at the end of its asset list; the rest keeps its layout.</summary>
    public static string WithAsset(string remoteText, RemoteAssetDefinition entry)
    {
        // Works on the text rather than serialising the whole definition again, so the author's
        // layout and comments survive. The reader finds the closing bracket of the top-level
        // assets array, and the entry is spliced in ahead of it.
        ArgumentNullException.ThrowIfNull(entry);
        var bytes = Encoding.UTF8.GetBytes(remoteText);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        // A byte offset into the UTF-8 form, not a character index, which is why head and tail are
        // cut from bytes. It stays -1 when no assets array is found.
        long close = -1;
        var empty = true;
        while (reader.Read())
        {
            // Depth 1 means a property of the root object, so an "assets" property nested deeper
            // is passed over.
            if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("assets"))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    break;
                }

                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    empty = false;
                    // Jumps over the whole item when it is an object or array, so the next Read
                    // gives the next item or this array's own end.
                    reader.Skip();
                }

                close = reader.TokenStartIndex;
                break;
            }
        }

        if (close < 0)
        {
            throw new InvalidDataException("The remote definition has no assets list.");
        }

        // Insert after the last item, before the whitespace that leads to the closing bracket.
        var head = Encoding.UTF8.GetString(bytes, 0, (int)close).TrimEnd();
        var tail = Encoding.UTF8.GetString(bytes, (int)close, bytes.Length - (int)close);
        // The comma belongs to the previous item, so an empty list gets none. TrimEnd above
        // removed the old line break, hence the new one and the two spaces before the bracket.
        return head + (empty ? "" : ",") + "\n" + Entry(entry) + "\n  " + tail;
    }

    /// <summary>
    /// Text values go through the serialiser for their quotes and escapes: a name holding a
    /// quotation mark stays valid JSON. The indents match a list nested one level below the root.
    /// </summary>
    private static string Entry(RemoteAssetDefinition e)
    {
        var lines = new List<string>
        {
            $"\"key\": {JsonSerializer.Serialize(e.Key)}",
            $"\"name\": {JsonSerializer.Serialize(e.Name)}",
            $"\"uiName\": {JsonSerializer.Serialize(e.UiName)}",
            $"\"guid\": {JsonSerializer.Serialize(e.Guid)}",
            $"\"cost\": {e.Cost}",
            $"\"type\": {JsonSerializer.Serialize(e.Type)}",
            $"\"model\": {JsonSerializer.Serialize(e.Model)}",
            $"\"colourable\": {(e.Colourable ? "true" : "false")}",
            $"\"lowerBody\": {e.LowerBody}",
            $"\"upperBody\": {e.UpperBody}",
        };
        return "    {\n" + string.Join(",\n", lines.Select(l => "      " + l)) + "\n    }";
    }

    /// <summary>
    /// Writes a neighbouring file first and then moves it over the target, so a write that fails
    /// halfway leaves the old file whole. Being in the same folder, the move need not copy between
    /// volumes.
    /// </summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
