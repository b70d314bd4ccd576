namespace MyApp.Platform.Graphics;

/// <summary>Keeps raylib's own trace lines to warnings and errors, also when no window was opened (headless decoding).</summary>
internal static class QuietNativeLog
{
    private static int applied;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref applied, 1) == 0)
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
    }
}
