using MyApp.Platform.Core;

namespace MyApp.Web;

/// <summary>The base URL that remote content locations are resolved against.</summary>
/// <remarks>Kept by the engine running on this thread and gone with it, so no later engine sees an earlier one's value.</remarks>
internal static class AddressablesRuntimeConfig
{
    /// <summary>The fallback host used until the content catalogue sets the chosen URL.</summary>
    public const string PLACEHOLDER_REMOTE_DATA_URL = "http://remote-data.invalid/content";

    public static string RemoteDataURL
    {
        get => Engine.CurrentOrNull?.Services.Find<RemoteDataAddress>()?.Url ?? PLACEHOLDER_REMOTE_DATA_URL;
        set => Engine.Current.Services.Get<RemoteDataAddress>().Url = value;
    }

    private sealed class RemoteDataAddress
    {
        public string? Url { get; set; }
    }
}
