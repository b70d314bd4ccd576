// A host program that runs the avatar module inside itself: it opens the module's window, starts the
// reference server (or uses one already running), answers the module's token requests with tokens from
// that server, and prints every call the module makes on it.
//
//   dotnet run -- [--env Sample|Mock] [--server URL] [--user ID] [--dark] [--headless]
//                 [--frames N] [--quit-when-started] [--screenshot FILE.png]
//
// With --frames the program quits after N frames and exits with 0 only when the module reached online mode;
// --quit-when-started ends it half a second after online mode started or failed for good.
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using MyApp.Bridge;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Scenes;
using MyApp.Server;

var environment = "Sample";
string? serverUrl = null;
var userId = "sample-host-user";
var dark = false;
var headless = false;
int? frames = null;
string? screenshot = null;
var quitWhenStarted = false;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--env": environment = Next(); break;
        case "--server": serverUrl = Next(); break;
        case "--user": userId = Next(); break;
        case "--dark": dark = true; break;
        case "--headless": headless = true; break;
        case "--frames": frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = Next(); break;
        case "--quit-when-started": quitWhenStarted = true; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

var mock = string.Equals(environment, "Mock", StringComparison.OrdinalIgnoreCase);
AvatarServerHost? embedded = null;
if (!mock && serverUrl is null)
{
    // The server package put the asset metadata and the catalogue next to this program.
    var content = Path.Combine(AppContext.BaseDirectory, "content");
    embedded = await AvatarServerHost.StartAsync(new AvatarServerOptions
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "avatar-sample-host", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        MetadataFile = Path.Combine(content, "metadata.json"),
        CatalogueFolder = Path.Combine(content, "catalogue"),
    });
    serverUrl = embedded.BaseUrl;
    Console.Error.WriteLine($"sample host: embedded server on {serverUrl}");
}

try
{
    using var http = serverUrl is null ? null : new HttpClient { BaseAddress = new Uri(serverUrl) };
    IPlatformBackend backend = headless ? new HeadlessBackend() : new RaylibWindowBackend("Avatar sample host", 540, 960, captureEveryFrame: screenshot is not null);
    using var engine = new Engine(backend);
    engine.Log.ConsoleLevel = LogLevel.Warning;
    var settings = new ModuleSettings { SampleServerUrl = serverUrl };
    var host = new PrintingHost(environment, dark, http, userId);
    host.Link = ModuleHostLink.Start(engine, settings, host);

    var clock = Stopwatch.StartNew();
    var framesSettled = 0;
    for (var frame = 0; !engine.IsQuitRequested && (frames is null || frame < frames); frame++)
    {
        engine.Step();
        framesSettled = host.Online || host.Failed ? framesSettled + 1 : 0;
        if (quitWhenStarted && framesSettled == 30)
        {
            break;
        }

        if (headless && TimeSpan.FromSeconds((frame + 1) / 60.0) - clock.Elapsed is { Ticks: > 0 } wait)
        {
            Thread.Sleep(wait);
        }
    }

    if (screenshot is not null && !engine.Backend.SaveScreenshot(screenshot))
    {
        Console.Error.WriteLine($"sample host: could not save {screenshot}");
        return 1;
    }

    Console.WriteLine(host.Online ? "sample host: the module is online" : "sample host: the module did not reach online mode");
    return frames is null || host.Online ? 0 : 3;
}
finally
{
    if (embedded is not null)
    {
        await embedded.DisposeAsync();
    }
}

/// <summary>Prints what the module says and answers it: initialisation data after each scene load, tokens on request.</summary>
internal sealed class PrintingHost(string environment, bool dark, HttpClient? server, string userId) : IModuleHost
{
    public ModuleHostLink? Link { get; set; }

    public bool Online { get; private set; }

    private volatile bool failed;

    /// <summary>Online mode failed for good (the module's last error after its attempts), or no token could be had for it.</summary>
    public bool Failed => failed;

    public void OnInfo(string operation, string message)
    {
        Console.WriteLine($"module: info {operation} {message}");
        if (operation == "GameSceneLoaded")
        {
            Online = false;
            failed = false;
            WithToken(token =>
            {
                Link!.SendInitializationData(token, 0.05f, environment);
                Link.SendTheme(dark);
            });
        }
        else if (operation == "OnlineModeLoadSuccess")
        {
            Online = true;
        }
    }

    public void OnError(string externalCode, string internalCode, string message)
    {
        Console.WriteLine($"module: error {externalCode}/{internalCode} {message}");
        failed |= internalCode == "19999";
    }

    public void OnToast(string type, string title, string subtitle) =>
        Console.WriteLine($"module: toast {type} {title} - {subtitle}");

    public void OnPointsChanged(int assetCost, string type, int pointsBalance, int totalPointsGained) =>
        Console.WriteLine($"module: points {type} cost {assetCost}, balance {pointsBalance}, gained {totalPointsGained}");

    public void OnTokenRequested(string replyObject, string replyMethod)
    {
        Console.WriteLine("module: token requested");
        WithToken(Link!.SendToken);
    }

    // Calls arrive on the frame loop's thread: the login runs beside it and the link carries the answer back.
    private void WithToken(Action<string> send)
    {
        if (server is null)
        {
            send(string.Empty);
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await server.PostAsJsonAsync("/auth/dev-login", new { userId });
                response.EnsureSuccessStatusCode();
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                send(body.RootElement.GetProperty("token").GetString() ?? string.Empty);
            }
            catch (Exception ex) when (ex is HttpRequestException or JsonException or KeyNotFoundException)
            {
                Console.Error.WriteLine("sample host: no token from the server: " + ex.Message);
                failed = true;
            }
        });
    }
}
