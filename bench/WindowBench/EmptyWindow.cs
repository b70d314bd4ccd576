using Raylib_cs;

namespace WindowBench;

/// <summary>The memory baseline: a raylib window of the app's size drawing empty frames, nothing else loaded.</summary>
internal static class EmptyWindow
{
    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "empty");
        for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }
}
