using System.Globalization;
using System.Text;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.Web;

/// <summary>
/// The one component through which the module talks HTTP: server lists, the saved state, purchases.
/// It keeps nothing between calls, so requests may overlap. The bearer token is never logged.
/// </summary>
internal sealed partial class WebRequestHandler : Component
{
    /// <summary>Line break of the multipart bodies.</summary>
    public const string CRLF_LINE_BREAK = "\r\n";

    /// <summary>Upload part names, file suffixes, content types and upload key names.</summary>
    public WebConfigsToEnvironmentContainerSO? configsContainerSO;

    /// <summary>Longest wait for any one request; one that takes longer fails as a connection failure (code 0).</summary>
    public TimeSpan requestTimeout = WebRequest.DefaultTimeout;

    /// <summary>The metadata list's body text, or absent after reporting 10006.</summary>
    public async Task<string?> FetchAssetsMetadataJson(WebRequestConfigSO? webConfigSO, string? webAuthorizationToken)
    {
        if (webConfigSO is null)
        {
            return null;
        }

        using var request = Timed(WebRequest.Get(webConfigSO.GAME_SERVER_URL + webConfigSO.GET_ASSETS_METADATA_ENDPOINT));
        SetAuthorization(request, webAuthorizationToken);
        MyDebugLogger.Singleton?.Log("SEND REQUEST TO " + request.Url);
        try
        {
            await request.SendWebRequest();
            return request.Text;
        }
        catch (WebRequestException)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetsMetadataJsonFetchFail, "Fetch Assets Metadata operation error.");
            return null;
        }
    }

    /// <summary>The purchased list's body text, or absent after reporting a web error with 10008.</summary>
    public async Task<string?> FetchUserPurchasedAssetsJson(WebRequestConfigSO? webConfigSO, string? webAuthorizationToken)
    {
        if (webConfigSO is null)
        {
            return null;
        }

        using var request = Timed(WebRequest.Get(webConfigSO.GAME_SERVER_URL + webConfigSO.AVATAR_GET_PURCHASED_ENDPOINT));
        SetAuthorization(request, webAuthorizationToken);
        try
        {
            await request.SendWebRequest();
            return request.Text;
        }
        catch (WebRequestException)
        {
            ReportWebError(request, InternalError.PurchasedAssetsJsonFetchFail);
            return null;
        }
    }

    /// <summary>
    /// The saved state in two steps: the game server answers with the document's address, which is then
    /// fetched without credentials. Absent when either request fails; an empty document is reported and returned.
    /// </summary>
    public async Task<string?> FetchAvatarStateJson(WebRequestConfigSO? webConfigSO, string? webAuthorizationToken)
    {
        if (webConfigSO is null)
        {
            return null;
        }

        using var request = Timed(WebRequest.Get(webConfigSO.GAME_SERVER_URL + webConfigSO.AVATAR_GET_STATE_ENDPOINT));
        SetAuthorization(request, webAuthorizationToken);
        try
        {
            await request.SendWebRequest();
            var document = await FetchJsonAsync(request.Text ?? string.Empty);
            if (string.IsNullOrEmpty(document))
            {
                ErrorHandler.Singleton?.HandleInternalError(InternalError.AvatarStateJsonFetchFail, "Fetch Avatar State Json from url operation has failed.");
            }

            return document;
        }
        catch (WebRequestException)
        {
            // Both steps report the first request's code and error text; after a successful first step that is its success code.
            ReportWebError(request, InternalError.AvatarStateJsonFetchFail);
            return null;
        }
    }

    /// <summary>GETs an address without extra headers; a failure leaves as a <see cref="WebRequestException"/>.</summary>
    public async Task<string?> FetchJsonAsync(string serverURL)
    {
        using var request = Timed(WebRequest.Get(serverURL));
        await request.SendWebRequest();
        return request.Text;
    }

    /// <summary>
    /// Posts a purchase. A refused purchase comes back with status 400 and a JSON body, so a failed response
    /// still returns its body (the empty text when none arrived); absent only without endpoint settings.
    /// </summary>
    public async Task<string?> PurchaseAsset(string? assetId, WebRequestConfigSO? webConfigSO, string? webAuthorizationToken)
    {
        if (webConfigSO is null)
        {
            return null;
        }

        var body = Encoding.UTF8.GetBytes(new PurchaseAssetCommand(assetId).ToJson());
        using var request = Timed(WebRequest.Post(webConfigSO.GAME_SERVER_URL + webConfigSO.AVATAR_POST_PURCHASE_ENDPOINT, body));
        request.SetRequestHeader("Content-Type", "application/json");
        SetAuthorization(request, webAuthorizationToken);
        try
        {
            await request.SendWebRequest();
            return request.Text;
        }
        catch (WebRequestException ex)
        {
            MyDebugLogger.Singleton?.LogWarning("[WEB REQUEST] Exception: " + ex.Message);
            return request.Text ?? string.Empty;
        }
    }

    /// <summary>Runs the action up to maxRetries times, waiting in engine time between attempts; true on the first success.</summary>
    public async Task<bool> RetryAsync(Func<Task<bool>> action, int maxRetries, TimeSpan delayBetweenRetries)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (var attempt = 0; attempt < maxRetries; attempt++)
        {
            MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "Retrying task for {0} time", attempt));
            if (await action())
            {
                return true;
            }

            if (attempt < maxRetries - 1)
            {
                await Frames.Delay((float)delayBetweenRetries.TotalSeconds, cancellationToken: DestroyCancellationToken);
            }
        }

        return false;
    }

    /// <summary>Logs a long text in pieces of chunkSize characters, one line each.</summary>
    public static void LogLongString(string? longString, int chunkSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var logger = MyDebugLogger.Singleton;
        if (string.IsNullOrEmpty(longString))
        {
            logger?.Log("The string is null or empty.");
            return;
        }

        for (var start = 0; start < longString.Length; start += chunkSize)
        {
            logger?.Log(longString.Substring(start, Math.Min(chunkSize, longString.Length - start)));
        }
    }

    // Every request of the handler has its time limit and ends with the handler's scene.
    private WebRequest Timed(WebRequest request)
    {
        request.Timeout = requestTimeout;
        request.Lifetime = DestroyCancellationToken;
        return request;
    }

    private static void SetAuthorization(WebRequest request, string? token) =>
        request.SetRequestHeader("Authorization", "Bearer " + token);

    private static void ReportWebError(WebRequest request, InternalError internalError)
    {
        var handler = ErrorHandler.Singleton;
        if (request.Error is null)
        {
            handler?.HandleWebError((int)request.ResponseCode, internalError);
        }
        else
        {
            handler?.HandleWebError((int)request.ResponseCode, internalError, request.Error);
        }
    }
}
