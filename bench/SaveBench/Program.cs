using System.Diagnostics;
using BenchShared;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Scenes;
using MyApp.State;
using MyApp.Web;
using SaveBench;

// The save's main-thread stall in the real window: SaveCurrentAvatar and any frames it spans (three snapshots rendered,
// read back and PNG-encoded, the state assembled and written) against idle frames, and the upload bodies
// built by the module against .NET's MultipartFormDataContent producing the same parts. Needs a display (Xvfb).
var content = args.Length > 0 ? args[0] : Path.Combine("build", "content");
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

    // The snapshots render inside the call, so its own time is the stall it adds to the frame that starts the save.
    Task<bool> save = Task.FromResult(false);
    var call = Time(() => save = storage.SaveCurrentAvatar());
    var longest = call;
    var total = call;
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

var sizes = storage.CurrentExportAvatarData!;
BenchTable.Note($"SaveBench: {Rounds} interleaved rounds; PNG sizes {sizes.CurrentPngSnapshotSmall.Length} + {sizes.CurrentPngSnapshotMedium.Length} + {sizes.CurrentPngSnapshotFull.Length} bytes, state {sizes.CurrentAvatarStateJson.Length} characters");
BenchTable.Row("save: idle frame beside it, capped window", idle, "ms");
BenchTable.Row("save: the save call on the main thread", saveCall, "ms");
BenchTable.Row("save: longest main-thread stretch", saveLongest, "ms", ratio: "target ≤ 33 ms");
BenchTable.Row("save: main-thread time over all its frames", saveTotal, "ms");
BenchTable.Row("save: server form body", formOurs, "ms", "MultipartFormDataContent", formReference);
BenchTable.Row("save: four storage bodies", storageOurs, "ms", "MultipartFormDataContent", storageReference);
return 0;

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalMilliseconds;
}
