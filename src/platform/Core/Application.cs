namespace MyApp.Platform.Core;

/// <summary>Application-wide settings of the platform.</summary>
public static class Application
{
    /// <summary>The default data folder: "AvatarModule" under the user's local application data.</summary>
    public static string DefaultDataPath { get; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "AvatarModule");

    /// <summary>
    /// The data folder of the engine running on this thread: setting it affects that engine only and ends with it
    /// (a later engine, even on the same thread, starts from <see cref="DefaultDataPath"/>); without an engine it is
    /// the default. It is not created here; writers create it when they write.
    /// </summary>
    public static string DataPath
    {
        get => Engine.CurrentOrNull?.Services.Find<DataFolder>()?.Path ?? DefaultDataPath;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            Engine.Current.Services.Get<DataFolder>().Path = value;
        }
    }

    private sealed class DataFolder
    {
        public string? Path { get; set; }
    }
}
