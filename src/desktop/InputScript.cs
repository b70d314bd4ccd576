/*
 * Wraps another backend and replaces its input in the frames for which steps are scheduled.
 * Commands are parsed once, by Add, into actions stored under absolute frame numbers; a tap or
 * drag spreads over several frames. PollInput advances the frame count and either runs that
 * frame's actions or lets the inner backend poll. Everything else passes through to the inner
 * backend, which is disposed with this object.
 */
using System.Globalization;
using System.Numerics;
using MyApp.Platform.Backends;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.InputDevices;

namespace MyApp.Desktop;

/// <summary>
/// Unattended pointer and key input for the desktop app: taps, drags, wheel turns, shortcut keys and window sizes
/// at given frames, in window pixels. Frames without a scripted step take the real devices' input.
/// </summary>
internal sealed class InputScript : IPlatformBackend
{
    private readonly IPlatformBackend inner;
    /// <summary>
    /// Actions by the frame they run in. PollInput removes an entry as it runs it, so a step
    /// happens once, and one filed under a frame already passed would not run.
    /// </summary>
    private readonly SortedDictionary<int, List<Action<PointerInput>>> steps;
    /// <summary>
    /// Counts the PollInput calls so far: 0 before the first, so the earliest frame a step can name
    /// is 1.
    /// </summary>
    private int frame;

    public InputScript(IPlatformBackend inner, IReadOnlyList<string> commands)
    {
        this.inner = inner;
        steps = [];
        foreach (var command in commands)
        {
            Add(command);
        }
    }

    public bool IsHeadless => inner.IsHeadless;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public bool ShouldClose => inner.ShouldClose;

    public ScreenAntiAliasing AntiAliasing => inner.AntiAliasing;

    /// <summary>Checks one command: tap X,Y@F; drag X,Y:X2,Y2@F; wheel D,X,Y@F; key ctrl+z@F; size W,H@F.</summary>
    public static bool IsValid(string command)
    {
        try
        {
            // Parsing in a throwaway script keeps the check and the real run on the same rules;
            // the actions are only stored, so no input is made.
            _ = new InputScript(new HeadlessBackend(), [command]);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Adds a step (without its frame) that starts in the next frame; call it on the frame loop's thread.</summary>
    /// <remarks>A step ending in "@+N" starts N frames after the current one instead.</remarks>
    public void AddNext(string step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var delay = 1;
        var at = step.LastIndexOf("@+", StringComparison.Ordinal);
        // With frame at 40, "tap 5,5@+3" becomes "tap 5,5@43" and "tap 5,5" becomes "tap 5,5@41".
        // A suffix that fails this test, such as "@+0", stays in the step and makes Add throw
        // FormatException.
        if (at >= 0 && int.TryParse(step[(at + 2)..], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1)
        {
            delay = frames;
            step = step[..at];
        }

        Add(step + "@" + (frame + delay).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Checks a step sent without its frame, or with "@+N" frames from now.</summary>
    public static bool IsValidNext(string step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var at = step.LastIndexOf("@+", StringComparison.Ordinal);
        return at >= 0 ? IsValid(step[..at] + "@" + step[(at + 2)..]) : IsValid(step + "@1");
    }

    public void Initialize(Engine engine) => inner.Initialize(engine);

    public void PollInput(PointerInput input)
    {
        frame++;
        // A scripted frame does not poll the inner backend unless an action does so itself, so
        // real pointer input does not mix with a tap or drag.
        if (!steps.Remove(frame, out var actions))
        {
            inner.PollInput(input);
            return;
        }

        // The window's close button still counts in a frame whose input comes from the script.
        (inner as RaylibWindowBackend)?.PollCloseRequest();
        // Steps sharing a frame run in the order they were added; where two set the same value,
        // the later one wins.
        foreach (var action in actions)
        {
            action(input);
        }
    }

    public void Render(Engine engine) => inner.Render(engine);

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => inner.Dispose();

    /// <summary>
    /// Parses "kind body@frame" and schedules it. Each kind checks its whole body before it
    /// schedules anything, so a command that throws FormatException leaves no half-added step.
    /// </summary>
    private void Add(string command)
    {
        var at = command.LastIndexOf('@');
        var space = command.IndexOf(' ', StringComparison.Ordinal);
        // NumberStyles.None takes digits only, so a sign or a blank after the "@" is refused.
        if (at < 0 || space < 0 || !int.TryParse(command[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var start) || start < 1)
        {
            throw new FormatException(command);
        }

        var kind = command[..space];
        var body = command[(space + 1)..at];
        switch (kind)
        {
            case "tap":
                var p = Point(body);
                // Held for two frames and released in the third: "tap 5,5@10" presses in 10 and 11
                // and lets go in 12.
                Pointer(start, p, true);
                Pointer(start + 1, p, true);
                Pointer(start + 2, p, false);
                break;
            case "drag":
                var ends = body.Split(':');
                if (ends.Length != 2)
                {
                    throw new FormatException(command);
                }

                var from = Point(ends[0]);
                var to = Point(ends[1]);
                const int moves = 12;
                // Thirteen held frames, both ends included: "drag 0,0:120,0@5" is at x = 0 in
                // frame 5, 10 in frame 6 and 120 in frame 17, then releases there in frame 18. The
                // float cast keeps the division from rounding down to 0.
                for (var i = 0; i <= moves; i++)
                {
                    Pointer(start + i, Vector2.Lerp(from, to, i / (float)moves), true);
                }

                Pointer(start + moves + 1, to, false);
                break;
            case "wheel":
                var parts = Numbers(body, 3);
                At(start, input =>
                {
                    input.MousePosition = new Vector2(parts[1], parts[2]);
                    input.ScrollDelta = parts[0];
                    input.SetFrame(false, false);
                });
                break;
            case "key":
                var names = body.ToLowerInvariant().Split('+');
                var held = new List<Key>();
                Key? pressed = null;
                foreach (var name in names)
                {
                    switch (name)
                    {
                        case "ctrl":
                            held.Add(Key.LeftControl);
                            break;
                        case "shift":
                            held.Add(Key.LeftShift);
                            break;
                        case var letter when letter.Length == 1 && char.IsAsciiLetterLower(letter[0]):
                            // Relies on Key numbering letters by their upper-case character codes,
                            // so "z" becomes 90. With several letters the last one counts.
                            pressed = (Key)char.ToUpperInvariant(letter[0]);
                            break;
                        default:
                            throw new FormatException(command);
                    }
                }

                // Modifiers alone, as in "ctrl+shift", are refused.
                if (pressed is null)
                {
                    throw new FormatException(command);
                }

                At(start, input =>
                {
                    input.ScrollDelta = 0;
                    input.SetFrame(false, false, [pressed.Value], held);
                });
                break;
            case "size":
                var size = Numbers(body, 2);
                At(start, input =>
                {
                    (inner as RaylibWindowBackend)?.RequestWindowSize((int)size[0], (int)size[1]);
                    // Polls the real devices after the resize request, so this frame keeps their
                    // input, unlike the other kinds. Fractions of a pixel are cut off by the casts
                    // above.
                    inner.PollInput(input);
                });
                break;
            default:
                throw new FormatException(command);
        }
    }

    private void Pointer(int at, Vector2 position, bool held) => At(at, input =>
    {
        input.HasMouse = true;
        input.HasTouchscreen = false;
        input.MousePosition = position;
        input.ScrollDelta = 0;
        input.SetFrame(held, false);
    });

    private void At(int at, Action<PointerInput> action)
    {
        if (!steps.TryGetValue(at, out var list))
        {
            steps[at] = list = [];
        }

        list.Add(action);
    }

    private static Vector2 Point(string text)
    {
        var n = Numbers(text, 2);
        return new Vector2(n[0], n[1]);
    }

    private static float[] Numbers(string text, int count)
    {
        var parts = text.Split(',');
        if (parts.Length != count)
        {
            throw new FormatException(text);
        }

        // Invariant culture makes "." the decimal point on every machine, which leaves "," free to
        // separate the numbers.
        return [.. parts.Select(part => float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException(text))];
    }
}
