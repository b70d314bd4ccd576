using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MyApp.Desktop;

/// <summary>
/// Keeps standard output for the host link alone: native libraries (the windowing and image code) print
/// their own notes to standard output, which would break the one-JSON-object-per-line contract. The real
/// standard output is duplicated for the program's own writer, and the process's standard output is then
/// pointed at standard error, where any other printing lands.
/// </summary>
internal static class StdoutGuard
{
    private const int StandardOutput = 1;
    private const int StandardError = 2;

    /// <summary>A writer on the real standard output, or null where the platform offers no descriptor duplication.</summary>
    public static TextWriter? Reserve()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }

        Console.Out.Flush();
        var linkDescriptor = Dup(StandardOutput);
        if (linkDescriptor < 0)
        {
            return null;
        }

        if (Dup2(StandardError, StandardOutput) < 0)
        {
            Close(linkDescriptor);
            return null;
        }

        var stream = new FileStream(new SafeFileHandle(linkDescriptor, ownsHandle: true), FileAccess.Write, bufferSize: 1);
        return TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" });
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int descriptor);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int descriptor, int target);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);
}
