namespace MyApp.Platform.Core;

/// <summary>Application-wide settings of the platform.</summary>
public static class Application
{
    [ThreadStatic]
    private static string? threadDataPath;

    /// <summary>The process-wide data folder: "AvatarModule" under the user's local application data unless set.</summary>
    public static string DefaultDataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AvatarModule");

    /// <summary>
    /// The application's data folder as seen by the engine on this thread: setting it affects this thread only
    /// (each engine runs on its own thread, so parallel tests do not collide); otherwise <see cref="DefaultDataPath"/>.
    /// It is not created here; writers create it when they write.
    /// </summary>
    public static string DataPath
    {
        get => threadDataPath ?? DefaultDataPath;
        set => threadDataPath = value;
    }
}
