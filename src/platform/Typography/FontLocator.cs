/*
 * Turns a font family and style into a file path by running fontconfig's fc-match and checking its
 * answer, then by probing fixed folders for a given file name. Find drives both steps;
 * AskFontconfig turns a tool that cannot start, or a failed run, into null, so the search simply
 * moves on to the folders. Nothing is cached: each call starts a new process.
 */
using System.Diagnostics;

namespace MyApp.Platform.Typography;

/// <summary>Finds font files: fontconfig first, then the usual Debian paths.</summary>
internal static class FontLocator
{
    private static readonly string[] FallbackFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/local/share/fonts",
    ];

    /// <summary>The file of a family and style ("DejaVu Sans", "Bold"), or null when none is installed.</summary>
    public static string? Find(string family, string? style, string fallbackFileName)
    {
        // "DejaVu Sans" with "Bold" asks for "DejaVu Sans:style=Bold"; an answer of
        // DejaVuSans-Bold.ttf then passes the check below, which ignores spaces and case.
        var pattern = style is null ? family : $"{family}:style={style}";
        var matched = AskFontconfig(pattern);
        // fontconfig always answers with its best match; take it only when it is the family asked for.
        if (matched is not null && File.Exists(matched)
            && Path.GetFileNameWithoutExtension(matched).Replace(" ", string.Empty, StringComparison.Ordinal)
                .StartsWith(family.Replace(" ", string.Empty, StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase))
        {
            return matched;
        }

        // Folder order decides between duplicates, and subfolders are not searched.
        foreach (var folder in FallbackFolders)
        {
            var candidate = Path.Combine(folder, fallbackFileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The format limits the output to the bare path; ArgumentList keeps a pattern with
            // spaces as one argument.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            // Read before waiting: a child blocked on a full output pipe would never exit.
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
