using System.Diagnostics;
using System.Numerics;
using MyApp.Platform.Animation;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Hosting;
using MyApp.Scenes;

// Frame cost of the avatar's animation in the real window: the game scene's demo avatar (dressed in the starting
// assets) idles with its animator on, stands still with it off, and idles with CPU skinning instead of the vertex
// shader's, in interleaved blocks of frames. Each frame is
// timed around the engine's whole step (update, animation, skinning, drawing, buffer swap) with the 60 fps cap
// lifted, so the figures are the work a frame costs. Needs an X display (Xvfb).
var rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 12;
const int FramesPerBlock = 60;
const int SettleFrames = 20;

using var engine = new Engine(new RaylibWindowBackend("Avatar", 540, 960), log: new EngineLog { ConsoleLevel = LogLevel.Warning });
engine.HostInterop = new SilentHost();
ModuleScenes.Start(engine, new ModuleSettings());

// The game scene's content is decoded on a worker thread while the window's frames go on: wait for it, then settle.
for (var i = 0; i < 1200 && engine.Scenes.ActiveScene.Name != ModuleScenes.GameSceneName; i++)
{
    engine.Step();
}

for (var i = 0; i < 120; i++)
{
    engine.Step();
}

Raylib_cs.Raylib.SetTargetFPS(0);
var animator = EngineObject.FindObjectOfType<Animator>() ?? throw new InvalidOperationException("The game scene has no animator.");
var skinned = EngineObject.FindObjectsOfType<SkinnedMeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy && r.SharedMesh is not null).ToList();
Console.WriteLine($"Game scene in a 540x960 window: {skinned.Count} skinned renderers shown, {skinned.Sum(r => r.SharedMesh!.VertexCount)} vertices, {animator.States.Count} animator states");

var sceneRenderer = Rendering.Find(engine) ?? throw new InvalidOperationException("The window has no scene renderer.");
var with = new List<double>();
var without = new List<double>();
var withCpuSkinning = new List<double>();
var blockMedians = new List<(double With, double Without, double WithCpu)>();
for (var round = 0; round < rounds; round++)
{
    // The order turns each round, so no side always runs first.
    double a = 0, b = 0, c = 0;
    var order = new[] { 0, 1, 2 }.Select(k => (k + round) % 3);
    foreach (var side in order)
    {
        sceneRenderer.GpuSkinning = side != 2;
        var median = Block(side != 1, side switch { 0 => with, 1 => without, _ => withCpuSkinning });
        switch (side)
        {
            case 0:
                a = median;
                break;
            case 1:
                b = median;
                break;
            default:
                c = median;
                break;
        }
    }

    blockMedians.Add((a, b, c));
}

sceneRenderer.GpuSkinning = true;
Console.WriteLine($"{rounds} rounds of {FramesPerBlock} frames each way, interleaved:");
Row("animation on", with);
Row("animation off", without);
Row("on, CPU skin", withCpuSkinning);
var added = Median(with) - Median(without);
Console.WriteLine($"  added by animation (median on - median off): {added:0.000} ms per frame; goal at most 1 ms: {(added <= 1.0 ? "met" : "NOT met")}");
Console.WriteLine($"  added by animation with CPU skinning instead: {Median(withCpuSkinning) - Median(without):0.000} ms per frame");
var perRound = blockMedians.Select(m => m.With - m.Without).Order().ToList();
Console.WriteLine($"  per round (median on - median off): min {perRound[0]:0.000}  median {perRound[perRound.Count / 2]:0.000}  max {perRound[^1]:0.000} ms");
Console.WriteLine($"  fastest frames (min on - min off): {with.Min() - without.Min():0.000} ms");

// The two parts of that work on their own, which a busy machine disturbs far less than whole frames: the animator's
// evaluation, and skinning the shown meshes on the CPU as the drawing path does once the bones have moved when it skins
// on the CPU (GPU skinning, the default, leaves that to the vertex shader).
animator.Enabled = false;
var evaluate = new List<double>();
var skin = new List<double>();
var positions = skinned.Select(r => new Vector3[r.SharedMesh!.VertexCount]).ToList();
var normals = skinned.Select(r => new Vector3[r.SharedMesh!.VertexCount]).ToList();
for (var i = 0; i < rounds * FramesPerBlock; i++)
{
    var watch = Stopwatch.StartNew();
    animator.Evaluate(1f / 60f);
    evaluate.Add(watch.Elapsed.TotalMilliseconds);
    watch.Restart();
    for (var r = 0; r < skinned.Count; r++)
    {
        skinned[r].BakeWorldVertices(positions[r], normals[r]);
    }

    skin.Add(watch.Elapsed.TotalMilliseconds);
}

Console.WriteLine("Parts of the animated frame, each timed alone:");
Row("evaluation", evaluate);
Row("CPU skinning", skin);
return 0;

double Block(bool on, List<double> all)
{
    animator.Enabled = on;
    for (var i = 0; i < SettleFrames; i++)
    {
        engine.Step();
    }

    var times = new double[FramesPerBlock];
    for (var i = 0; i < FramesPerBlock; i++)
    {
        var watch = Stopwatch.StartNew();
        engine.Step();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }

    all.AddRange(times);
    return Median(times);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

static void Row(string what, List<double> times)
{
    var sorted = times.Order().ToList();
    Console.WriteLine($"  {what,-14} min {sorted[0],7:0.000}  median {sorted[sorted.Count / 2],7:0.000}  max {sorted[^1],7:0.000} ms  ({sorted.Count} frames)");
}

internal sealed class SilentHost : IHostInterop
{
    public IHostClass OpenClass(string qualifiedName) => new Silent();

    private sealed class Silent : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args)
        {
        }
    }
}
