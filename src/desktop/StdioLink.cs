using System.Globalization;
using System.Text.Json;
using MyApp.Bridge;

namespace MyApp.Desktop;

/// <summary>
/// Host → module half of the JSON-lines link: each line of standard input is one message
/// {"object":"...","method":"...","arg":"..."} delivered through the host message queue. Any other line is
/// reported on standard error by its number (never its content, which may hold a token) and ignored. A line
/// {"input":"tap X,Y"} (any step of the scripted input, without its frame, or with "@+N" for N frames from
/// now) is pointer input for the next frame, so an automated host can also play the user.
/// </summary>
internal sealed class StdioLink
{
    /// <summary>Longest host line read, in characters; a longer one is skipped to its end and reported.</summary>
    internal const int MaxLineLength = 1024 * 1024;

    private readonly TextReader input;
    private readonly ModuleHostLink host;
    private readonly TextWriter diagnostics;
    private readonly Action onClosed;
    private readonly Action<string>? pointerInput;

    public StdioLink(TextReader input, ModuleHostLink host, TextWriter diagnostics, Action onClosed, Action<string>? pointerInput = null)
    {
        this.input = input;
        this.host = host;
        this.diagnostics = diagnostics;
        this.onClosed = onClosed;
        this.pointerInput = pointerInput;
    }

    /// <summary>Starts reading on a background thread; the end of input calls the closing action once.</summary>
    public Thread Start()
    {
        var thread = new Thread(ReadAll) { IsBackground = true, Name = "stdio host link" };
        thread.Start();
        return thread;
    }

    /// <summary>Reads one line; true when it was a message and was queued.</summary>
    public bool Accept(string line, int lineNumber)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return false;
        }

        if (pointerInput is not null && TryParseInput(line, out var step))
        {
            if (!InputScript.IsValidNext(step))
            {
                diagnostics.WriteLine(string.Format(CultureInfo.InvariantCulture, "avatar-module: host line {0} ignored: not an input step", lineNumber));
                return false;
            }

            pointerInput(step);
            return true;
        }

        if (!TryParse(line, out var objectName, out var method, out var arg, out var reason))
        {
            Ignore(lineNumber, reason);
            return false;
        }

        host.SendMessage(objectName, method, arg);
        return true;
    }

    private void Ignore(int lineNumber, string reason) =>
        diagnostics.WriteLine(string.Format(CultureInfo.InvariantCulture, "avatar-module: host line {0} ignored: {1}", lineNumber, reason));

    /// <summary>Checks one line's form: a JSON object whose "object" and "method" are non-empty texts and whose "arg", if any, is a text or null.</summary>
    public static bool TryParse(string line, out string objectName, out string method, out string? arg, out string reason)
    {
        objectName = method = reason = string.Empty;
        arg = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return false;
        }
        catch (ArgumentException)
        {
            // Invalid UTF-16 in the line itself (a lone surrogate character) cannot be transcoded.
            reason = "not valid Unicode text";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "not a JSON object";
                return false;
            }

            try
            {
                if (!TryText(root, "object", out objectName) || !TryText(root, "method", out method))
                {
                    reason = "\"object\" and \"method\" must be non-empty texts";
                    return false;
                }

                if (root.TryGetProperty("arg", out var argElement))
                {
                    if (argElement.ValueKind == JsonValueKind.String)
                    {
                        arg = argElement.GetString();
                    }
                    else if (argElement.ValueKind != JsonValueKind.Null)
                    {
                        reason = "\"arg\" must be a text or null";
                        return false;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // A text escape naming half a surrogate pair (\ud800) is valid JSON but no valid string.
                objectName = method = string.Empty;
                arg = null;
                reason = "a text is not valid Unicode";
                return false;
            }

            return true;
        }
    }

    /// <summary>Whether a line is a JSON object with one text member "input"; gives that text.</summary>
    public static bool TryParseInput(string line, out string step)
    {
        step = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.EnumerateObject().Count() != 1 || !TryText(root, "input", out step))
            {
                return false;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryText(JsonElement root, string name, out string value)
    {
        value = string.Empty;
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString() ?? string.Empty;
        return value.Length > 0;
    }

    private void ReadAll()
    {
        var lineNumber = 0;
        var reader = new BoundedLineReader(input, MaxLineLength);
        try
        {
            while (reader.ReadLine() is { } line)
            {
                lineNumber++;
                if (line.TooLong)
                {
                    Ignore(lineNumber, string.Format(CultureInfo.InvariantCulture, "longer than {0} characters", MaxLineLength));
                    continue;
                }

                try
                {
                    Accept(line.Text, lineNumber);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Nothing a host sends ends the link; the type alone says what went wrong without echoing the line.
                    Ignore(lineNumber, "unreadable (" + ex.GetType().Name + ")");
                }
            }
        }
        catch (IOException ex)
        {
            diagnostics.WriteLine("avatar-module: the host link failed: " + ex.Message);
        }

        onClosed();
    }
}
