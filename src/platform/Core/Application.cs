namespace MyApp.Platform;

/// <summary>Application-wide settings of the platform.</summary>
public static class Application
{
    /// <summary>
    /// The application's data folder: "AvatarModule" under the user's local application data unless set
    /// (tests point it at a temporary folder). It is not created here; writers create it when they write.
    /// </summary>
    public static string DataPath { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AvatarModule");
}
