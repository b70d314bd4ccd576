using MyApp.Platform.Gallery;

namespace MyApp.Scenes;

/// <summary>Scene settings the embedding application chooses: where content lives, the bridge's object name, logging.</summary>
public sealed class ModuleSettings
{
    private DeviceGallery? gallery;

    /// <summary>Folder of the module's authored text assets.</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Folder of the generated content (avatar, starting assets); see <see cref="ContentLocator"/>.</summary>
    public string ContentFolder { get; set; } = ContentLocator.FindContentFolder();

    /// <summary>Name of the bridge's scene object; the host addresses its messages to it.</summary>
    public string BridgeObjectName { get; set; } = "NativeBridge";

    /// <summary>Turns the module's switchable logger on (it is off in a running module by default).</summary>
    public bool EnableModuleLogging { get; set; }

    /// <summary>When set, the Sample environment's addresses move from their own server onto this base URL (another port, a test server).</summary>
    public string? SampleServerUrl { get; set; }

    /// <summary>When set, whether the Sample environment saves through storage upload grants (true) or one server form (false).</summary>
    public bool? SampleUsesStorageUpload { get; set; }

    /// <summary>Pictures folder of the screenshot gallery; unset follows $XDG_PICTURES_DIR, else ~/Pictures.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>
    /// The screenshot gallery: the one the embedding application sets, otherwise one in <see cref="PicturesFolder"/>,
    /// made when first asked for and kept, so every load of the game scene saves through the same gallery.
    /// </summary>
    public DeviceGallery Gallery
    {
        get => gallery ??= new DeviceGallery(PicturesFolder);
        set => gallery = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Base URL of the remote content in the Mock environment; empty by default.</summary>
    public string MockedRemoteDataUrl { get; set; } = string.Empty;

    /// <summary>Longest wait for one request to the game server or the state storage (60 s by default).</summary>
    public TimeSpan RequestTimeout { get; set; } = MyApp.Web.WebRequest.DefaultTimeout;

    internal string AssetPath(string fileName) => Path.Combine(AssetsFolder, fileName);

    internal string ContentPath(string relativePath) => Path.Combine(ContentFolder, relativePath);
}
