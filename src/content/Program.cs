/*
 * Runs the content tool from the command line: a leading "import" hands over to the import
 * command, otherwise the options are parsed, the paths settled and checked, the content built and
 * then the remote content packed. Bad arguments or unusable paths end with exit code 2 before
 * anything is built; help and a finished build end with 0.
 */
using System.Diagnostics;
using MyApp.Content;
using MyApp.Platform.Core;

// Recognised only as the first argument; the rest is passed on without the word itself.
if (args.Length > 0 && args[0] == "import")
{
    return MyApp.Content.Import.ImportCommand.Run(args[1..], Console.Out, Console.Error);
}

var outDir = (string?)null;
var definition = (string?)null;
var previews = false;
var showTimings = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a trailing --out with no value to the default case, and ++i steps over
        // the value so that the loop does not read it as an option.
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--definition" when i + 1 < args.Length:
            definition = args[++i];
            break;
        case "--previews":
            previews = true;
            break;
        case "--timings":
            showTimings = true;
            break;
        case "--help" or "-h":
            Console.WriteLine("avatar-content [--out DIR] [--definition FILE] [--previews] [--timings]");
            Console.WriteLine("  --out DIR          output folder (default: build/content at the repository root)");
            Console.WriteLine("  --definition FILE  content definition (default: src/content/definition/content.json)");
            Console.WriteLine("  --previews         also render the dressed avatar and an icon contact sheet into DIR/previews");
            Console.WriteLine("  --timings          print how long each step took");
            Console.WriteLine(MyApp.Content.Import.ImportCommand.Usage);
            Console.WriteLine("  adds an artist's skinned model to the remote catalogue (see docs/importing-assets.md)");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown argument {args[i]} (try --help).");
            return 2;
    }
}

// The program's own folder is the second try, for a start from outside the repository.
var root = RepositoryPaths.FindRoot(Directory.GetCurrentDirectory()) ?? RepositoryPaths.FindRoot(AppContext.BaseDirectory);
// The root matters only when a path was left out, and this check is what makes root! hold below.
if ((outDir is null || definition is null) && root is null)
{
    Console.Error.WriteLine($"No {RepositoryPaths.SolutionFile} above the current folder: pass --out and --definition.");
    return 2;
}

outDir = Path.GetFullPath(outDir ?? RepositoryPaths.DefaultOutput(root!));
definition = Path.GetFullPath(definition ?? RepositoryPaths.DefinitionPath(root!));
if (OutputPaths.PrepareFolder(outDir, out _) is { } unwritable)
{
    Console.Error.WriteLine($"Cannot write the content to {outDir}: {unwritable}.");
    return 2;
}

if (!File.Exists(definition))
{
    Console.Error.WriteLine($"The content definition {definition} does not exist.");
    return 2;
}

var clock = Stopwatch.StartNew();
var summary = ContentBuilder.Build(definition, outDir, previews);
if (showTimings)
{
    foreach (var (step, seconds) in summary.Timings)
    {
        Console.WriteLine($"{step,-32} {seconds,6:0.00} s");
    }
}

Console.WriteLine($"Wrote {summary.FileCount} files ({summary.ByteCount / 1024} KiB) to {outDir} in {clock.Elapsed.TotalSeconds:0.00} s.");
// The clock keeps running, so the time printed for packing includes the build before it.
var remote = MyApp.Content.Catalogue.RemoteContentBuilder.BuildBeside(definition, outDir);
if (remote is not null)
{
    Console.WriteLine($"Packed {remote.AssetCount} remote assets and {remote.BackgroundCount} backgrounds into {remote.CatalogueFolder} in {clock.Elapsed.TotalSeconds:0.00} s.");
}

return 0;
