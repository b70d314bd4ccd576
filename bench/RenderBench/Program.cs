using System.Globalization;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;
using RenderBench;

// Off-screen figures for the renderer: glTF loading against raylib's loader, CPU against GPU skinning (a save's
// snapshots are measured by SaveBench in the real window). Needs an X display (Xvfb) like the rendering tests.
// Usage: RenderBench [FOLDER] [--runs N] [--only gltf|skinning]
var folder = Path.Combine("build", "content");
var rounds = 15;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--only" && i + 1 < args.Length && args[i + 1] is "gltf" or "skinning")
    {
        only = args[i + 1];
        i++;
    }
    else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
    {
        rounds = n;
        i++;
    }
    else if (!args[i].StartsWith("--", StringComparison.Ordinal))
    {
        folder = args[i];
    }
    else
    {
        Console.Error.WriteLine("RenderBench [FOLDER] [--runs N] [--only gltf|skinning]");
        return 2;
    }
}

var models = Directory.Exists(folder)
    ? Directory.GetFiles(folder, "*.glb", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToArray()
    : [];
if (models.Length == 0)
{
    Console.Error.WriteLine($"No .glb files under '{folder}': build the content first, or pass a folder of .glb files.");
    return 2;
}

OffscreenWindowBackend.EnsureWindow();
Console.Error.WriteLine($"RenderBench: {models.Length} models under {folder}, {rounds} rounds");
if (only is null or "gltf")
{
    using var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock());
    GltfLoadBench.Run(engine, models, rounds);
}

if (only is null or "skinning")
{
    using var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock());
    SkinningBench.Run(engine, models, rounds);
}

return 0;
