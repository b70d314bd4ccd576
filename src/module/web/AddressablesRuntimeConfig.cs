namespace MyApp.Web;

/// <summary>The base URL that remote content locations are resolved against.</summary>
/// <remarks>Kept per thread, so engines on separate test threads never see each other's value.</remarks>
internal static class AddressablesRuntimeConfig
{
    /// <summary>The fallback host used until the content catalogue sets the chosen URL.</summary>
    public const string PLACEHOLDER_REMOTE_DATA_URL = "http://remote-data.invalid/content";

    [ThreadStatic]
    private static string? remoteDataURL;

    public static string RemoteDataURL
    {
        get => remoteDataURL ?? PLACEHOLDER_REMOTE_DATA_URL;
        set => remoteDataURL = value;
    }
}
