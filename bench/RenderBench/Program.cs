using MyApp.Platform;
using RenderBench;

// Off-screen figures for the renderer: glTF loading against raylib's loader, snapshot cost and PNG encoding
// against raylib's writer, CPU against GPU skinning. Needs an X display (Xvfb) like the rendering tests.
var folder = args.Length > 0 ? args[0] : Path.Combine("build", "content");
var models = Directory.Exists(folder)
    ? Directory.GetFiles(folder, "*.glb", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).ToArray()
    : [];
if (models.Length == 0)
{
    Console.Error.WriteLine($"No .glb files under '{folder}': build the content first, or pass a folder of .glb files.");
    return 2;
}

OffscreenWindowBackend.EnsureWindow();
Console.WriteLine($"{models.Length} models under {folder}");
using (var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock()))
{
    GltfLoadBench.Run(engine, models);
}

using (var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock()))
{
    SnapshotBench.Run(engine, models);
}

using (var engine = new Engine(new OffscreenWindowBackend(), new FixedStepClock()))
{
    SkinningBench.Run(engine, models);
}

return 0;
