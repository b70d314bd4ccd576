/*
 * Turns the command line into one options object for the desktop program. Parse walks the
 * arguments once, with TryValue fetching the value of an option and small helpers checking names
 * and ids, and stops at the first bad one. Rules that involve two options are checked after the
 * loop, when their order no longer matters. The caller gets either an object with a null error, or
 * null with an error text. Setters are private, so outside this class the properties are
 * read-only, though the InputSteps list itself can still be changed.
 */
using System.Globalization;
using MyApp.Data;
using MyApp.Platform.Graphics;
using MyApp.Web;

namespace MyApp.Desktop;

/// <summary>The desktop program's command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>The port the embedded server binds unless told otherwise; the Sample environment points at it.</summary>
    public const int DefaultServerPort = 47800;

    /// <summary>
    /// The defaults quoted here (47800, desktop-user, 0.05, Sample, fxaa) are plain text, not taken
    /// from the properties below, so a changed default has to be changed here too.
    /// </summary>
    public const string Usage = """
        avatar-module: the avatar customisation module in a desktop window, with a host shell

        Options:
          --env NAME           environment sent to the module: Mock, Sample (default), Dev, RnStg or Prod;
                               Mock runs without any server
          --mock-content-url URL
                               with --env Mock, the address the remote content is loaded from (a running
                               avatar-server's /cdn, say); unset: Mock has no remote content
          --server-url URL     talk to a reference server already running at URL (an avatar-server started
                               on its own) instead of starting one inside this process
          --server-port N      port of the embedded server on 127.0.0.1 (default 47800; 0 picks a free one)
          --data DIR           data folder of the embedded server (default: the user's local data folder)
          --max-upload BYTES   largest save the embedded server accepts (default 16 MiB); a small value
                               makes it refuse saves
          --user ID            user id the host shell logs in with (default desktop-user)
          --upload-path form|storage
                               how Sample saves the avatar: one multipart form to the server (default),
                               or storage uploads through the server's presigned POST grants
          --host shell|stdio   who plays the host: the built-in shell (default), or an external process
                               over JSON lines on standard input and output
          --top-indent F       height of the status bar as a fraction of the window height (default 0.05)
          --dark               start in the dark theme
          --input STEP         scripted input at a frame, repeatable: 'tap X,Y@F', 'drag X,Y:X2,Y2@F',
                               'wheel D,X,Y@F', 'key ctrl+z@F', 'size W,H@F' (window pixels)
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as a PNG file
          --anti-aliasing AA   edge smoothing of the 3D scene in the window: fxaa (default), msaa4 or none
          --uncapped           draw frames back to back instead of at most 60 per second
          --frame-times FILE   write how long each frame took to FILE: one line per frame, the milliseconds,
                               a tab, the host calls made in that frame (method:first argument), a tab and
                               the garbage collections that ended in it (gc:all/gen1-or-2/gen2:pause ms)
          --headless           run without a window (nothing is drawn; frames are paced at 60 per second)
          --module-logging     turn the module's own log on (written to standard error)
          --server-logging     log the embedded server down to its debug lines (standard error)
          --help               show this text

        Keys: L light theme, D dark theme, O reload online mode, R reload the game scene, S save and export,
        P screenshot into the pictures folder, E edit again after a save, Esc quit (asks first when the avatar
        has unsaved changes; so does the window's close button), Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo.
        """;

    /// <summary>
    /// Null when --frames is absent, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Repeats the default that the usage text promises; Parse assigns it only when --anti-aliasing
    /// is given.
    /// </summary>
    public ScreenAntiAliasing AntiAliasing { get; private set; } = ScreenAntiAliasing.Fxaa;

    public bool Uncapped { get; private set; }

    public string? FrameTimesPath { get; private set; }

    public bool ModuleLogging { get; private set; }

    public bool ServerLogging { get; private set; }

    public bool ShowHelp { get; private set; }

    public AppEnvironment Environment { get; private set; } = AppEnvironment.Sample;

    /// <summary>
    /// Zero is a legal value and, as the usage text says, asks for a free port, so it must not be
    /// read as "not set".
    /// </summary>
    public int ServerPort { get; private set; } = DefaultServerPort;

    /// <summary>The address of a reference server running outside this process; null starts the embedded one.</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>The largest upload the embedded server accepts, in bytes; its own default when absent.</summary>
    public long? MaxUploadBytes { get; private set; }

    /// <summary>
    /// Null when --data is absent, which the usage text describes as the user's local data folder.
    /// </summary>
    public string? DataFolder { get; private set; }

    /// <summary>
    /// The default itself satisfies IsUserId, so the value follows the same rule whether or not
    /// --user is given.
    /// </summary>
    public string UserId { get; private set; } = "desktop-user";

    public bool StdioHost { get; private set; }

    /// <summary>The Mock environment's remote content address; empty leaves Mock without remote content.</summary>
    public string MockContentUrl { get; private set; } = string.Empty;

    /// <summary>Whether Sample saves through storage upload grants; unset keeps the environment's own choice.</summary>
    public bool? StorageUpload { get; private set; }

    public float TopIndent { get; private set; } = 0.05f;

    public bool DarkTheme { get; private set; }

    /// <summary>Scripted input steps (see <see cref="InputScript"/>), in the order given.</summary>
    public List<string> InputSteps { get; } = [];

    /// <summary>Every environment but Mock talks to a server: the embedded one, or the one at <see cref="ServerUrl"/>.</summary>
    public bool UsesServer => Environment != AppEnvironment.Mock;

    /// <summary>Whether the reference server starts inside this process.</summary>
    public bool StartsEmbeddedServer => UsesServer && ServerUrl is null;

    /// <summary>Parses the arguments; on a bad option returns null and an error text.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from the property defaults, so an option that is not mentioned keeps its default.
        // When a single-value option is repeated, the last one wins, but an invalid earlier one
        // still ends parsing.
        var options = new DesktopOptions();
        error = null;
        // Remembers an option that only makes sense for the embedded server. The conflict cannot
        // be judged here, because --server-url may come later on the command line.
        string? embeddedServerOption = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A new option that configures only the embedded server belongs in this list as well
            // as in the switch; otherwise it would be accepted together with --server-url and have
            // no conflict reported.
            if (arg is "--server-port" or "--data" or "--max-upload" or "--server-logging")
            {
                // Keeps the first match for the error text: "--data d --server-port 5000" combined
                // with --server-url is reported as --data.
                embeddedServerOption ??= arg;
            }

            switch (arg)
            {
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" fail
                    // to parse, as does a number too large for an int. The comparison is left to
                    // catch zero.
                    if (!TryValue(args, ref i, out var text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number of frames.";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    // TryValue accepts an empty argument, so the blank check is needed here; the
                    // same holds for the other file and folder options.
                    if (!TryValue(args, ref i, out var path) || string.IsNullOrWhiteSpace(path))
                    {
                        error = "--screenshot needs a file name ending in .png.";
                        return null;
                    }

                    // The extension is compared without regard to case, so "shot.PNG" passes.
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG files; '{path}' does not end in .png.";
                        return null;
                    }

                    options.ScreenshotPath = path;
                    break;
                case "--env":
                    if (!TryValue(args, ref i, out var envText) || !TryParseEnvironmentName(envText, out var environment))
                    {
                        error = "--env needs one of Mock, Sample, Dev, RnStg or Prod.";
                        return null;
                    }

                    options.Environment = environment;
                    break;
                case "--mock-content-url":
                    if (!TryValue(args, ref i, out var mockUrl) || !Uri.TryCreate(mockUrl, UriKind.Absolute, out var mockUri)
                        || mockUri.Scheme is not ("http" or "https"))
                    {
                        error = "--mock-content-url needs an absolute http or https address.";
                        return null;
                    }

                    options.MockContentUrl = mockUrl.TrimEnd('/');
                    break;
                case "--upload-path":
                    if (!TryValue(args, ref i, out var uploadPath) || uploadPath is not ("form" or "storage"))
                    {
                        error = "--upload-path needs form or storage.";
                        return null;
                    }

                    // Naming "form" stores false, which differs from leaving the option out: that
                    // stays null and keeps the environment's own choice.
                    options.StorageUpload = uploadPath == "storage";
                    break;
                case "--server-url":
                    if (!TryValue(args, ref i, out var serverUrl) || !Uri.TryCreate(serverUrl, UriKind.Absolute, out var serverUri)
                        || serverUri.Scheme is not ("http" or "https") || serverUri.Query.Length > 0 || serverUri.Fragment.Length > 0)
                    {
                        error = "--server-url needs an absolute http or https address without a query, such as http://127.0.0.1:5000.";
                        return null;
                    }

                    options.ServerUrl = serverUrl.TrimEnd('/');
                    break;
                case "--server-port":
                    // Digits only again, so a negative number already fails to parse and just the
                    // upper limit needs a test: 65535 passes, 65536 does not.
                    if (!TryValue(args, ref i, out var portText) || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = "--server-port needs a port number from 0 to 65535.";
                        return null;
                    }

                    options.ServerPort = port;
                    break;
                case "--max-upload":
                    // Read as a long, so limits above the int range of about 2 GiB can be given.
                    if (!TryValue(args, ref i, out var maxText) || !long.TryParse(maxText, NumberStyles.None, CultureInfo.InvariantCulture, out var max) || max <= 0)
                    {
                        error = "--max-upload needs a positive whole number of bytes.";
                        return null;
                    }

                    options.MaxUploadBytes = max;
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out var data) || string.IsNullOrWhiteSpace(data))
                    {
                        error = "--data needs a folder.";
                        return null;
                    }

                    options.DataFolder = data;
                    break;
                case "--user":
                    if (!TryValue(args, ref i, out var user) || !IsUserId(user))
                    {
                        error = "--user needs 1 to 64 of the characters A-Z, a-z, 0-9, _ and -.";
                        return null;
                    }

                    options.UserId = user;
                    break;
                case "--host":
                    if (!TryValue(args, ref i, out var hostKind) || hostKind is not ("shell" or "stdio"))
                    {
                        error = "--host needs shell or stdio.";
                        return null;
                    }

                    options.StdioHost = hostKind == "stdio";
                    break;
                case "--top-indent":
                    // The style allows a decimal point but no sign or exponent, so "0.05" passes
                    // while "-0.1" and "5e-2" fail. The invariant culture keeps the point as the
                    // decimal mark whatever the system's language; "0,05" is refused.
                    if (!TryValue(args, ref i, out var indentText)
                        || !float.TryParse(indentText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var indent)
                        || indent < 0f || indent > 0.5f)
                    {
                        error = "--top-indent needs a fraction from 0 to 0.5, such as 0.05.";
                        return null;
                    }

                    options.TopIndent = indent;
                    break;
                case "--anti-aliasing":
                    if (!TryValue(args, ref i, out var aaText) || !TryParseAntiAliasing(aaText, out var antiAliasing))
                    {
                        error = "--anti-aliasing needs fxaa, msaa4 or none.";
                        return null;
                    }

                    options.AntiAliasing = antiAliasing;
                    break;
                case "--uncapped":
                    options.Uncapped = true;
                    break;
                case "--frame-times":
                    if (!TryValue(args, ref i, out var timesPath) || string.IsNullOrWhiteSpace(timesPath))
                    {
                        error = "--frame-times needs a file name.";
                        return null;
                    }

                    options.FrameTimesPath = timesPath;
                    break;
                case "--input":
                    // Checked here so that a mistyped step is reported at start-up and not when
                    // its frame comes round. Only the text is kept.
                    if (!TryValue(args, ref i, out var step) || !InputScript.IsValid(step))
                    {
                        error = "--input needs one step such as 'tap 270,900@60', 'drag 270,900:270,400@80', 'wheel -3,270,700@90', 'key ctrl+z@100' or 'size 270,480@120'.";
                        return null;
                    }

                    // Steps add up, whereas a repeated single-value option replaces the earlier
                    // value.
                    options.InputSteps.Add(step);
                    break;
                case "--dark":
                    options.DarkTheme = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--server-logging":
                    options.ServerLogging = true;
                    break;
                case "--module-logging":
                    options.ModuleLogging = true;
                    break;
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad option elsewhere on the line still
                    // gives an error instead of the help.
                    options.ShowHelp = true;
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        // A headless run draws nothing, so there would be no last frame to save.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return null;
        }

        // UsesServer is false only for Mock, which is why the message can name that environment.
        // Without this check the address would be accepted and then ignored by
        // StartsEmbeddedServer.
        if (options.ServerUrl is not null && !options.UsesServer)
        {
            error = "--env Mock runs without any server; --server-url needs another environment.";
            return null;
        }

        // With an address given, no server starts in this process, so settings for one would have
        // no effect; the error names the option that caused the conflict.
        if (options.ServerUrl is not null && embeddedServerOption is not null)
        {
            error = $"{embeddedServerOption} sets up the embedded server; it cannot be combined with --server-url.";
            return null;
        }

        return options;
    }

    /// <summary>
    /// Names match exactly, including case, so "FXAA" is refused. An unknown name also sets Fxaa,
    /// but only because the out parameter needs a value; the caller drops it when the result is
    /// false.
    /// </summary>
    private static bool TryParseAntiAliasing(string text, out ScreenAntiAliasing antiAliasing)
    {
        (var known, antiAliasing) = text switch
        {
            "fxaa" => (true, ScreenAntiAliasing.Fxaa),
            "msaa4" => (true, ScreenAntiAliasing.Msaa4x),
            "none" => (true, ScreenAntiAliasing.None),
            _ => (false, ScreenAntiAliasing.Fxaa),
        };
        return known;
    }

    // Only the five names: a number would be accepted by the module but means nothing to a person.
    private static bool TryParseEnvironmentName(string text, out AppEnvironment environment)
    {
        // Assigned up front because the && below skips TryParseEnvironment when the text is a
        // number, and the out parameter must have a value on that path too.
        environment = AppEnvironment.Sample;
        // Text that parses as a whole number, with or without a sign, is turned down before the
        // module's parser sees it: "2" and "-1" fail here, "Dev" goes on.
        return !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            && NecessaryDataManager.TryParseEnvironment(text, out environment);
    }

    /// <summary>
    /// Only ASCII letters and digits count, so "é" is refused although it is a letter. The length
    /// test also rules out an empty id, which All alone would accept.
    /// </summary>
    private static bool IsUserId(string text) =>
        text.Length is >= 1 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Fetches the argument after an option. It fails at the end of the list or when the next
    /// argument starts with "--", so "--data --headless" is reported as a missing folder instead of
    /// using "--headless" as one. A single dash is let through, which lets a value such as "-5"
    /// reach the caller's own check and message.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int index, out string value)
    {
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = string.Empty;
            return false;
        }

        // Moves the caller's loop index onto the value, so the next round starts after it. On
        // failure the index stays where it was.
        index++;
        value = args[index];
        return true;
    }
}
