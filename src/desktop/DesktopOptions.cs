using System.Globalization;

namespace MyApp.Desktop;

/// <summary>The desktop program's command line.</summary>
internal sealed class DesktopOptions
{
    public const string Usage = """
        avatar-module: the avatar customisation module in a desktop window

        Options:
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG file
          --headless           run without a window (nothing is drawn)
          --module-logging     turn the module's own log on (written to standard error)
          --help               show this text
        """;

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public bool ModuleLogging { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; on a bad option returns null and an error text.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--frames":
                    if (!TryValue(args, ref i, out var text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number of frames.";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var path) || string.IsNullOrWhiteSpace(path))
                    {
                        error = "--screenshot needs a file name ending in .png.";
                        return null;
                    }

                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG files; '{path}' does not end in .png.";
                        return null;
                    }

                    options.ScreenshotPath = path;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--module-logging":
                    options.ModuleLogging = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return null;
        }

        return options;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int index, out string value)
    {
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = string.Empty;
            return false;
        }

        index++;
        value = args[index];
        return true;
    }
}
