using System.Diagnostics;
using MyApp.Desktop;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Gallery;
using MyApp.Platform.Threading;
using MyApp.Scenes;
using MyApp.Server;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"avatar-module: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}

if (options.ShowHelp)
{
    Console.Out.WriteLine(DesktopOptions.Usage);
    return 0;
}

// A screenshot that cannot be written is known before the first frame, not after the last one.
if (options.ScreenshotPath is not null)
{
    if (OutputPaths.PrepareFile(options.ScreenshotPath, out var createdFolder) is { } reason)
    {
        Console.Error.WriteLine($"avatar-module: cannot save the screenshot to {options.ScreenshotPath}: {reason}.");
        return 2;
    }

    if (createdFolder)
    {
        Console.Error.WriteLine($"avatar-module: created the folder {Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath))} for the screenshot.");
    }
}

const int WindowWidth = 540;
const int WindowHeight = 960;

// The first frame runs code and draws text that nothing has used yet: the shell's and the engine's code is compiled
// and the status bar's glyphs rasterised on worker threads while the server starts and the window opens (the game
// scene compiles the module's code before it opens).
CodeWarmup.Start(typeof(Program).Assembly, typeof(Engine).Assembly).Forget();
var shellState = new ShellState(options.TopIndent, options.DarkTheme, options.Environment.ToString());
if (!options.Headless)
{
    ShellOverlay.PrefetchFonts(shellState, WindowWidth, WindowHeight);
}

var settings = new ModuleSettings
{
    EnableModuleLogging = options.ModuleLogging,
    SampleUsesStorageUpload = options.StorageUpload,
    MockedRemoteDataUrl = options.MockContentUrl,
};

// Standard output carries the host-call lines (and, outside the stdio link, the start notes) and nothing else.
var stdout = StdoutGuard.Reserve() ?? Console.Out;
var notes = options.StdioHost ? Console.Error : stdout;
AvatarServerHost? server = null;
var serverUrl = options.ServerUrl;
if (options.StartsEmbeddedServer)
{
    try
    {
        server = EmbeddedServer.Start(options, settings.ContentFolder);
    }
    catch (Exception ex) when (ex is not OutOfMemoryException)
    {
        Console.Error.WriteLine($"avatar-module: the embedded server could not start on 127.0.0.1:{options.ServerPort}: {ex.GetBaseException().Message}");
        return 1;
    }

    serverUrl = server.BaseUrl;
    notes.WriteLine($"server: {server.BaseUrl}");
    notes.WriteLine($"data folder: {server.DataFolder}");
    notes.Flush();
}
else if (serverUrl is not null)
{
    notes.WriteLine($"server: {serverUrl} (outside this process)");
    notes.Flush();
}

if (serverUrl is not null)
{
    settings.SampleServerUrl = serverUrl;
}

try
{
    IPlatformBackend backend;
    RaylibWindowBackend? window = null;
    try
    {
        backend = options.Headless
            ? new HeadlessBackend()
            : window = new RaylibWindowBackend("Avatar", WindowWidth, WindowHeight, captureEveryFrame: options.ScreenshotPath is not null, options.AntiAliasing, options.Uncapped);
        // An external host may also send pointer input over the link, so it gets a script to add steps to.
        if (options.InputSteps.Count > 0 || options.StdioHost)
        {
            backend = new InputScript(backend, options.InputSteps);
        }
    }
    catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
    {
        Console.Error.WriteLine($"avatar-module: {ex.Message}");
        return 1;
    }

    using var tokenSource = serverUrl is null ? null : new DevLoginTokenSource(serverUrl, options.UserId);
    using var pictureFetcher = serverUrl is null || tokenSource is null ? null : new SavedPictureFetcher(serverUrl, tokenSource);
    using var engine = new Engine(backend);
    var unsaved = new UnsavedChangesWatch();
    engine.Log.ConsoleLevel = options.ModuleLogging ? LogLevel.Info : LogLevel.Warning;
    var printer = new HostCallPrinter(stdout);
    var frameTimes = options.FrameTimesPath is null ? null : new FrameTimeRecord();
    if (frameTimes is not null)
    {
        printer.Observed = frameTimes.NoteCall;
    }

    var shell = new HostShell(
        printer,
        shellState,
        engine.HostMessages,
        Console.Error,
        tokenSource,
        () => engine.Time.UnscaledTime,
        engine.Context)
    {
        AnswersRequests = !options.StdioHost,
        BridgeObjectName = settings.BridgeObjectName,
        InfoReceived = operation =>
        {
            if (operation is "GameSceneLoaded" or "OnlineModeLoadSuccess" or "StyleSaved")
            {
                unsaved.Mark();
            }
        },
        SavedPictures = pictureFetcher,
    };
    settings.Gallery = new DeviceGallery();
    settings.Gallery.PictureSaved += shell.ShowScreenshotSaved;
    engine.HostInterop = shell;
    if (window is not null)
    {
        window.InterceptClose = true;
        engine.AddRenderLayer(new ShellOverlay(shell, new QuitPrompt(() => unsaved.HasUnsavedChanges, engine.Quit), window));
    }

    if (options.StdioHost)
    {
        // When the host closes the link there is no one left to serve: finish the current frame and quit.
        var script = (InputScript)backend;
        new StdioLink(
            Console.In,
            shell.Link,
            Console.Error,
            () => engine.Context.Post(_ => engine.Quit(), null),
            step => engine.Context.Post(_ => script.AddNext(step), null)).Start();
    }

    ModuleScenes.Start(engine, settings);
    RunFrames(engine, options.Frames, pace: options.Headless, frameTimes);
    if (options.FrameTimesPath is not null)
    {
        frameTimes!.Write(options.FrameTimesPath);
    }

    if (options.ScreenshotPath is not null && SaveScreenshot(engine.Backend, options.ScreenshotPath) is { } failure)
    {
        Console.Error.WriteLine($"avatar-module: could not save the screenshot to {options.ScreenshotPath}{failure}.");
        return 1;
    }

    return 0;
}
finally
{
    if (server is not null)
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

// Null when saved; else the reason, ready to follow the path in a sentence.
static string? SaveScreenshot(IPlatformBackend backend, string path)
{
    try
    {
        return backend.SaveScreenshot(path) ? null : string.Empty;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        return ": " + ex.Message;
    }
}

// A window waits for its display; a headless run keeps to 60 frames a second of wall time, so the
// engine clock and outside work (the server, the host link) stay in step.
// Each frame's time is the whole step (input, update, drawing, the buffer swap), without the headless pacing.
static void RunFrames(Engine engine, int? maxFrames, bool pace, FrameTimeRecord? frameTimes)
{
    var frameLength = TimeSpan.FromSeconds(1.0 / 60.0);
    var clock = Stopwatch.StartNew();
    var frames = 0;
    while (!engine.IsQuitRequested && (maxFrames is null || frames < maxFrames))
    {
        var start = clock.Elapsed;
        var collected = FrameCollections.Now();
        engine.Step();
        frameTimes?.EndFrame((clock.Elapsed - start).TotalMilliseconds, FrameCollections.Now().Since(collected));
        frames++;
        if (pace)
        {
            var wait = (frameLength * frames) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }
    }
}
