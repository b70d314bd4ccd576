namespace MyApp.Web;

/// <summary>Server addresses and endpoint paths of one environment.</summary>
internal sealed class WebRequestConfigSO
{
    /// <summary>The record's name, written to the log when an environment is chosen.</summary>
    public string name = "WebRequestConfig";

    public string CDN_SERVER_ANDROID_URL = "https://cdn.avatar.invalid/test/Android";
    public string CDN_SERVER_IOS_URL = "https://cdn.avatar.invalid/test/iOS";
    public string? GET_ASSETS_METADATA_ENDPOINT;
    public string? GAME_SERVER_URL;
    public string? AVATAR_GET_PURCHASED_ENDPOINT;
    public string? AVATAR_GET_STATE_ENDPOINT;
    public string? AVATAR_POST_DATA_ENDPOINT;
    public string? AVATAR_GET_PRESIGNED_URLS_ENDPOINT;
    public string? AVATAR_POST_PURCHASE_ENDPOINT;

    /// <summary>True: uploads go to object storage through presigned forms; false: one multipart request to the game server.</summary>
    public bool IsUsingS3UploadFormat;

    public override string ToString() => name;
}
