/*
 * Reads the import options in one pass, fills the gaps with defaults, and passes an ImportRequest
 * to AssetImporter.Import. Bad arguments end the run with exit code 2 before anything is built or
 * imported; an import that yields no packed result ends with 1, and success or help with 0.
 * Results, notes and help go to the output writer, problems and usage errors to the error writer.
 * If the output folder has no "types" folder yet, ContentBuilder runs before the importer.
 */
using System.Globalization;

namespace MyApp.Content.Import;

/// <summary>The command line of <c>avatar-content import</c>: arguments in, one line per problem or note out, an exit code.</summary>
internal static class ImportCommand
{
    public const string Usage =
        "avatar-content import FILE.glb|FILE.gltf --type TYPE [--key KEY] [--name \"Display Name\"] [--cost N] [--colourable] [--body-mesh-rules L0,A0] [--definition FILE] [--out DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        string? file = null, type = null, key = null, name = null, definition = null, outDir = null;
        var cost = 0;
        var colourable = false;
        (int Lower, int Upper) body = (0, 0);
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own step then skips it. On a missing value i
            // has not moved yet, so the message names the option itself. A following argument that
            // starts with "--" counts as missing: "--key --cost 5" fails on --key.
            string Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--type":
                        type = Value();
                        break;
                    case "--key":
                        key = Value();
                        break;
                    case "--name":
                        name = Value();
                        break;
                    case "--cost":
                        var text = Value();
                        // NumberStyles.None accepts digits alone, so "-5", "1,000" and " 7" are
                        // refused, as is a number too large for an int.
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out cost))
                        {
                            error.WriteLine($"--cost '{text}' is not a whole number of points, 0 or more.");
                            return 2;
                        }

                        break;
                    case "--colourable":
                        colourable = true;
                        break;
                    case "--body-mesh-rules":
                        var rules = Value();
                        // Null means an unknown name. "L0,L2,S0" gives Lower 1 | 4 = 5 and Upper
                        // 8. A repeated option replaces the earlier sets, it does not add to them.
                        if (ImportRequest.ParseBodyMeshes(rules) is not { } parsed)
                        {
                            error.WriteLine($"--body-mesh-rules '{rules}' names a body mesh that does not exist; use {string.Join(", ", ImportRequest.BodyMeshes.Keys)}.");
                            return 2;
                        }

                        body = parsed;
                        break;
                    case "--definition":
                        definition = Value();
                        break;
                    case "--out":
                        outDir = Value();
                        break;
                    case "--help" or "-h":
                        output.WriteLine(Usage);
                        return 0;
                    default:
                        // The one argument without a dash is the model file; a second one is
                        // refused like an unknown option.
                        if (args[i].StartsWith('-') || file is not null)
                        {
                            error.WriteLine($"Unknown argument {args[i]} (try import --help).");
                            return 2;
                        }

                        file = args[i];
                        break;
                }
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
        }

        if (file is null || type is null)
        {
            error.WriteLine("Usage: " + Usage);
            return 2;
        }

        var root = RepositoryPaths.FindRoot(Directory.GetCurrentDirectory()) ?? RepositoryPaths.FindRoot(AppContext.BaseDirectory);
        // The repository root matters only when a path must be defaulted, so passing both --out
        // and --definition works outside a repository. Past this check, root is non-null wherever
        // a default below uses it.
        if ((outDir is null || definition is null) && root is null)
        {
            error.WriteLine($"No {RepositoryPaths.SolutionFile} above the current folder: pass --out and --definition.");
            return 2;
        }

        definition = Path.GetFullPath(definition ?? RepositoryPaths.DefinitionPath(root!));
        outDir = Path.GetFullPath(outDir ?? RepositoryPaths.DefaultOutput(root!));
        // For "Gold Bracelet.glb" with neither --key nor --name, the key is "gold_bracelet" and
        // the display name "Gold Bracelet". The key must be settled first, because the name falls
        // back to it.
        key ??= ImportRequest.KeyFromFileName(file);
        var request = new ImportRequest(Path.GetFullPath(file), type, key, name ?? Words(key), cost, colourable, body.Lower, body.Upper);
        if (!Directory.Exists(Path.Combine(outDir, "types")))
        {
            // The catalogue packs the built-in type records too, so the built-in content must be there first.
            output.WriteLine($"Building the built-in content into {outDir} first...");
            ContentBuilder.Build(definition, outDir, previews: false);
        }

        var outcome = AssetImporter.Import(request, definition, outDir, output.WriteLine);
        foreach (var note in outcome.Notes)
        {
            output.WriteLine(note);
        }

        foreach (var problem in outcome.Problems)
        {
            error.WriteLine(problem);
        }

        // Remote decides between success and failure, not the count of problems, and notes and
        // problems are printed in both cases.
        if (outcome.Remote is not { } remote)
        {
            error.WriteLine($"Nothing was imported; the catalogue is unchanged.");
            return 1;
        }

        output.WriteLine($"Imported {request.Key} ({request.UiName}, {request.Type}, {request.Cost} points, GUID {request.Guid()}); packed {remote.AssetCount} remote assets into {remote.CatalogueFolder}.");
        return 0;
    }

    /// <summary>
    /// Removing empty entries guarantees that w[0] exists, even for "gold__bracelet", which gives
    /// "Gold Bracelet".
    /// </summary>
    private static string Words(string key) =>
        string.Join(" ", key.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
}
