using System.Globalization;
using System.Text;

namespace MyApp.Desktop;

/// <summary>
/// How long each frame took, with the host calls the module made during it, so a frame can be tied to what the
/// module was doing ("GameSceneLoaded", "OnlineModeLoadSuccess"), and the garbage collections that ended in it. One
/// line per frame: the milliseconds, a tab, the calls as method:first argument separated by spaces (none may be
/// there), a tab and the collections (<see cref="FrameCollections"/>, "gc:0/0/0:0.0" in a frame without any).
/// </summary>
internal sealed class FrameTimeRecord
{
    private readonly object gate = new();
    private readonly List<double> times = [];
    private readonly List<string> calls = [];
    private readonly List<FrameCollections> collections = [];
    private readonly StringBuilder pending = new();

    /// <summary>Notes a host call against the frame in progress.</summary>
    public void NoteCall(string method, object?[] args)
    {
        var first = args.Length > 0 ? Convert.ToString(args[0], CultureInfo.InvariantCulture) : null;
        var note = string.IsNullOrEmpty(first) ? method : $"{method}:{first}";
        lock (gate)
        {
            if (pending.Length > 0)
            {
                pending.Append(' ');
            }

            pending.Append(note.Replace(' ', '_').Replace('\t', '_').Replace('\n', '_'));
        }
    }

    /// <summary>Closes the frame in progress with its duration and the collections that ended in it.</summary>
    public void EndFrame(double milliseconds, FrameCollections inFrame)
    {
        lock (gate)
        {
            times.Add(milliseconds);
            collections.Add(inFrame);
            calls.Add(pending.ToString());
            pending.Clear();
        }
    }

    public void Write(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var text = new StringBuilder();
        lock (gate)
        {
            for (var i = 0; i < times.Count; i++)
            {
                text.Append(times[i].ToString("0.000", CultureInfo.InvariantCulture))
                    .Append('\t').Append(calls[i])
                    .Append('\t').Append(collections[i].ToString())
                    .Append('\n');
            }
        }

        File.WriteAllText(path, text.ToString());
    }
}
