/*
 * Feeds one input at a time to a named parser, either inside the fuzzing loop or once from a file
 * on disk. Main looks the name up in a table of delegates and passes the raw bytes on; the text
 * formats are decoded as UTF-8 first, while catalogue, hash file and bundle take bytes. A target
 * reports a finding by letting an exception out: the parser's own, or an InvalidOperationException
 * when a result breaks what its caller relies on. The data managers are static, made once and
 * reused by later inputs in the same process.
 */
using System.Text;
using System.Text.Json;
using MyApp.Data;
using MyApp.Desktop;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.State;
using SharpFuzz;

namespace MyApp.Fuzz;

/// <summary>
/// The coverage-guided fuzz targets, one per outside input. Each reads the bytes afl-fuzz hands it the way the
/// module reads them from the host or the server; the failures the callers handle are caught here, anything
/// else escapes and afl-fuzz records it as a crash.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Keys are matched by exact case, so "State" is an unknown target and ends in the usage
    /// message.
    /// </summary>
    private static readonly Dictionary<string, Action<byte[]>> Targets = new(StringComparer.Ordinal)
    {
        ["state"] = SavedState,
        ["init"] = InitialisationData,
        ["metadata"] = MetadataList,
        ["purchased"] = PurchasedList,
        ["purchase"] = PurchaseAnswer,
        ["hostline"] = HostLine,
        ["catalogue"] = Catalogue,
        ["hashfile"] = HashFile,
        ["bundle"] = Bundle,
    };

    /// <summary>
    /// These three stay null until StartScene runs; only the init and purchase targets need them.
    /// </summary>
    private static FrameDriver? scene;
    private static NecessaryDataManager? necessary;
    private static AppDataManager? appData;

    /// <summary>
    /// Returns 0 when the work is done and 2 for arguments it can't use. In a replay the target's
    /// exception is not caught, so the process fails visibly instead of returning.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--list")
        {
            Console.WriteLine(string.Join('\n', Targets.Keys));
            return 0;
        }
        if (args.Length == 2 && args[0] == "--seeds")
        {
            Seeds.Write(args[1]);
            return 0;
        }
        // The length is tested before args[0] is read, so an empty command line gets the usage
        // text. So does "--seeds" without a folder, since it is no key of the table.
        if (args.Length is < 1 or > 2 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: avatar-fuzz TARGET [FILE] | --list | --seeds FOLDER   (targets: {string.Join(", ", Targets.Keys)})");
            return 2;
        }
        if (args.Length == 2)
        {
            // One input outside afl-fuzz: replays a crash file and lets its exception show.
            target(File.ReadAllBytes(args[1]));
            Console.WriteLine($"{args[0]}: {args[1]} read without an unexpected failure");
            return 0;
        }
        Fuzzer.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }

    // The data managers on a headless engine, as the game scene holds them; their error reports go nowhere.
    // Made on the first input: instrumented code must not run before the fuzzer has set up its coverage map.
    private static void StartScene()
    {
        // The scene field doubles as the mark that all three objects were made.
        if (scene is not null)
        {
            return;
        }
        scene = new FrameDriver();
        necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
        appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        appData.necessaryDataManager = necessary;
    }

    /// <summary>
    /// Invalid UTF-8 becomes U+FFFD instead of throwing, so any byte sequence reaches the parser as
    /// a string.
    /// </summary>
    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    private static void SavedState(byte[] bytes)
    {
        // Refusing the input is a normal outcome, but only with a reason attached.
        if (!AvatarStateJsonReader.TryRead(Text(bytes), out _, out var error) && string.IsNullOrEmpty(error))
        {
            throw new InvalidOperationException("a saved state was refused without a reason");
        }
    }

    private static void InitialisationData(byte[] bytes)
    {
        StartScene();
        // The result is dropped: here only an escaping exception counts as a finding.
        _ = necessary!.DeserializeInitializationData(Text(bytes));
    }

    private static void PurchaseAnswer(byte[] bytes)
    {
        StartScene();
        _ = appData!.ProcessPurchaseResponse(Text(bytes));
    }

    private static void MetadataList(byte[] bytes) => ReadRows(bytes, array => NecessaryDataManager.MetadataRowsReader.ReadMetadataRows(array));

    private static void PurchasedList(byte[] bytes) => ReadRows(bytes, array => NecessaryDataManager.MetadataRowsReader.ReadPurchasedRows(array));

    private static void ReadRows(byte[] bytes, Action<string> read)
    {
        // Runs outside the try below, so even a JsonException thrown while cutting out the array
        // escapes. Null means there is no array to read.
        var array = NecessaryDataManager.ExtractArrayPartFromJson(Text(bytes));
        if (array is null)
        {
            return;
        }
        // An empty string fails this test as well.
        if (!array.StartsWith('['))
        {
            throw new InvalidOperationException("the array part of a list does not start with '['");
        }
        try
        {
            read(array);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
        }
    }

    private static void HostLine(byte[] bytes)
    {
        var line = Text(bytes);
        // Both outcomes are checked: a line that is taken must name an object and a method, and a
        // refused one must say why.
        if (StdioLink.TryParse(line, out var objectName, out var method, out _, out var reason))
        {
            if (objectName.Length == 0 || method.Length == 0)
            {
                throw new InvalidOperationException("a host line was taken without an object or a method");
            }
        }
        else if (string.IsNullOrEmpty(reason))
        {
            throw new InvalidOperationException("a host line was refused without a reason");
        }
    }

    private static void Catalogue(byte[] bytes)
    {
        CatalogueDocument document;
        try
        {
            // Only the parse may fail with ContentFormatException; the same exception from the
            // lookups below escapes.
            document = CatalogueDocument.Parse(bytes);
        }
        catch (ContentFormatException)
        {
            return;
        }
        // What was read is whole: every bundle's dependencies resolve and every key can be looked up.
        foreach (var bundle in document.Bundles)
        {
            // Called just to see whether it throws.
            _ = document.DependencyClosure(bundle);
        }
        foreach (var key in document.Keys)
        {
            if (!document.TryGetLocations(key.Key, out _))
            {
                throw new InvalidOperationException($"a key read from a catalogue cannot be looked up: {key.Key}");
            }
        }
    }

    private static void HashFile(byte[] bytes)
    {
        try
        {
            // A SHA-256 is 32 bytes, so 64 hex digits. The exception thrown here is not the type
            // caught below, so it gets out.
            if (CatalogueDocument.ParseHashFile(bytes).Length != 64)
            {
                throw new InvalidOperationException("a hash file was read as a hash of the wrong length");
            }
        }
        catch (ContentFormatException)
        {
        }
    }

    private static void Bundle(byte[] bytes)
    {
        // Name, size and hash are taken from the input itself, so the description matches whatever
        // bytes the fuzzer made and a mismatch can't hide the archive reader's later steps.
        var hash = ContentHash.Sha256Hex(bytes);
        var bundle = new CatalogueBundle(hash + ".bundle", bytes.Length, hash);
        try
        {
            _ = BundleArchive.Read(bundle, bytes, 1 << 20);
        }
        catch (ContentFormatException)
        {
        }
    }
}
