using MyApp.Desktop;
using MyApp.Platform;
using MyApp.Scenes;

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

IPlatformBackend backend;
try
{
    backend = options.Headless
        ? new HeadlessBackend()
        : new RaylibWindowBackend("Avatar", 540, 960, captureEveryFrame: options.ScreenshotPath is not null);
}
catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
{
    Console.Error.WriteLine($"avatar-module: {ex.Message}");
    return 1;
}

using var engine = new Engine(backend);
engine.Log.ConsoleLevel = LogLevel.Warning;
engine.HostInterop = new ConsoleHost(Console.Out);
var settings = new ModuleSettings { EnableModuleLogging = options.ModuleLogging };
if (options.ModuleLogging)
{
    engine.Log.ConsoleLevel = LogLevel.Info;
}

ModuleScenes.Start(engine, settings);
engine.Run(options.Frames);
if (options.ScreenshotPath is not null && !engine.Backend.SaveScreenshot(options.ScreenshotPath))
{
    Console.Error.WriteLine($"avatar-module: could not save the screenshot to {options.ScreenshotPath}.");
    return 1;
}

return 0;
