using System.Diagnostics;
using BenchShared;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Presentation;
using MyApp.Scenes;
using MyApp.State;
using MyApp.Web;
using SaveBench;

// The save's main-thread stall in the real window: the frames SaveCurrentAvatar spans (three snapshots rendered and
// read back within the call, PNG-encoded on worker threads, the state assembled and written) against idle frames, and the upload bodies
// built by the module against .NET's MultipartFormDataContent producing the same parts; before them the snapshots'
// cost against raylib's own way to the same pictures, and where the capture's time goes. Needs a display (Xvfb).
// Usage: SaveBench [CONTENT] [--pictures DIR] (DIR receives the last save's three PNG files, to look at).
string? pictures = null;
var content = Path.Combine("build", "content");
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--pictures" && i + 1 < args.Length)
    {
        pictures = args[++i];
    }
    else if (!args[i].StartsWith("--", StringComparison.Ordinal))
    {
        content = args[i];
    }
    else
    {
        Console.Error.WriteLine("SaveBench [CONTENT] [--pictures DIR]");
        return 2;
    }
}

const int Rounds = 15;

using var engine = new Engine(new RaylibWindowBackend("Save benchmark", 540, 960));
ModuleScenes.Start(engine, new ModuleSettings { ContentFolder = Path.GetFullPath(content) });
// The game scene's content is decoded on a worker thread while the window's frames go on: wait for it, then settle.
for (var i = 0; i < 1200 && EngineObject.FindObjectOfType<AvatarStateDataManager>() is null; i++)
{
    engine.Step();
}

for (var i = 0; i < 120; i++)
{
    engine.Step();
}

var storage = EngineObject.FindObjectOfType<AvatarStateDataManager>() ?? throw new InvalidOperationException("No game scene.");
var web = EngineObject.FindObjectOfType<WebRequestHandler>()!;
var idle = new List<double>();
var saveCall = new List<double>();
var saveLongest = new List<double>();
var saveTotal = new List<double>();
var formOurs = new List<double>();
var formReference = new List<double>();
var storageOurs = new List<double>();
var storageReference = new List<double>();
var fields = new PresignedPostDtoFields
{
    bucket = "avatars",
    XAmzAlgorithm = "AWS4-HMAC-SHA256",
    XAmzCredential = "AK/20261225/us-east-1/s3/aws4_request",
    XAmzDate = "20261225T000000Z",
    key = "users/0123456789abcdef0123456789abcdef/0123456789abcdef0123456789abcdef/",
    Policy = new string('P', 600),
    XAmzSignature = new string('a', 64),
};

for (var round = -2; round < Rounds; round++)
{
    // Interleaved: an idle frame, a save, then each body pair, every round; the first two rounds warm up.
    var idleFrame = Time(engine.Step);
    if (storage.CurrentExportAvatarData is { } previous)
    {
        previous.LastUpdated = DateTime.MinValue;
    }

    // The save starts inside a frame's update phase, as a tap on the save button does; the snapshots render within
    // the call, so that frame carries its own work (the window's render included) and the call's.
    Task<bool>? save = null;
    var call = 0.0;
    engine.Context.Post(_ => call = Time(() => save = storage.SaveCurrentAvatar()), null);
    var first = Time(engine.Step);
    if (save is null)
    {
        throw new InvalidOperationException("The save did not start in the frame.");
    }

    var longest = first;
    var total = first;
    while (!save.IsCompleted)
    {
        var frame = Time(engine.Step);
        longest = Math.Max(longest, frame);
        total += frame;
    }

    if (!save.Result)
    {
        throw new InvalidOperationException("The save failed.");
    }

    var record = storage.CurrentExportAvatarData!;
    var boundary = WebRequestHandler.CreateBoundary();
    var ours = Time(() => web.CreateDataUploadMultipartFormBody(boundary, record.CurrentPngSnapshotSmall, record.CurrentPngSnapshotMedium,
        record.CurrentPngSnapshotFull, record.CurrentAvatarStateJson));
    var reference = Time(() => ReferenceBodies.Form(boundary, record));
    var oursStorage = Time(() =>
    {
        foreach (var (bytes, type) in ReferenceBodies.Files(record))
        {
            web.CreateS3UploadMultipartFormBody(fields, boundary, fields.key + "_avatar_small.png", type, bytes, fields.key + "_avatar_small.png");
        }
    });
    var referenceStorage = Time(() => ReferenceBodies.Storage(boundary, fields, record));
    if (round < 0)
    {
        continue;
    }

    idle.Add(idleFrame);
    saveCall.Add(call);
    saveLongest.Add(longest);
    saveTotal.Add(total);
    formOurs.Add(ours);
    formReference.Add(reference);
    storageOurs.Add(oursStorage);
    storageReference.Add(referenceStorage);
}

var snapshotCamera = EngineObject.FindObjectOfType<SnapshotCamera>() ?? throw new InvalidOperationException("No snapshot camera.");
SnapshotCost.Run(engine, snapshotCamera, Rounds * 2);
CaptureParts.Run(engine, snapshotCamera, Rounds);

var sizes = storage.CurrentExportAvatarData!;
if (pictures is not null)
{
    Directory.CreateDirectory(pictures);
    File.WriteAllBytes(Path.Combine(pictures, "AvatarSmall.png"), sizes.CurrentPngSnapshotSmall);
    File.WriteAllBytes(Path.Combine(pictures, "AvatarMedium.png"), sizes.CurrentPngSnapshotMedium);
    File.WriteAllBytes(Path.Combine(pictures, "AvatarFull.png"), sizes.CurrentPngSnapshotFull);
    BenchTable.Note($"The last save's pictures are in {Path.GetFullPath(pictures)}");
}

BenchTable.Note($"SaveBench: {Rounds} interleaved rounds; PNG sizes {sizes.CurrentPngSnapshotSmall.Length} + {sizes.CurrentPngSnapshotMedium.Length} + {sizes.CurrentPngSnapshotFull.Length} bytes, state {sizes.CurrentAvatarStateJson.Length} characters");
BenchTable.Row("save: idle frame beside it, capped window", idle, "ms");
BenchTable.Row("save: the save call on the main thread", saveCall, "ms");
BenchTable.Row("save: longest frame while it runs (the call and the window's render)", saveLongest, "ms", ratio: "target ≤ 33 ms");
BenchTable.Row("save: its frames together, until the state is kept", saveTotal, "ms");
BenchTable.Row("save: server form body", formOurs, "ms", "MultipartFormDataContent", formReference);
BenchTable.Row("save: four storage bodies", storageOurs, "ms", "MultipartFormDataContent", storageReference);
return 0;

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}
