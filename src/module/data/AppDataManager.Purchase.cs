/*
 * Buys one asset and reduces the outcome to true or false. PurchaseAssetAsync picks the way by
 * environment: Mock takes a local answer, any other environment gets a token from the host and
 * posts a request. Both answers end in ProcessPurchaseResponse, which has TryReadPurchaseResponse
 * split the text into an error code or the new points and then informs the host or the error
 * handler. These methods do not update the owned set themselves; they only return the result.
 */
using System.Globalization;
using System.Text.Json;
using MyApp.App;
using MyApp.Bridge;
using MyApp.Platform.Threading;
using MyApp.Web;

namespace MyApp.Data;

/// <summary>Buying an asset: the request (or the simulated answer in Mock) and the reading of the answer.</summary>
internal sealed partial class AppDataManager
{
    private const int ASSET_ALLREADY_BOUGHT_CODE = 302;
    private const int NOT_ENOUGH_POINTS_CODE = 303;

    /// <summary>
    /// Trailing commas pass, but comments in the answer still make it invalid, because the default
    /// setting refuses them.
    /// </summary>
    private static readonly JsonDocumentOptions PurchaseResponseOptions = new() { AllowTrailingCommas = true };

    /// <summary>True when the asset now counts as owned.</summary>
    public async Task<bool> PurchaseAssetAsync(Guid asssetIdGuid)
    {
        var necessary = necessaryDataManager;
        var environment = necessary?.GetCurrentAppEnviro() ?? Web.AppEnvironment.Mock;
        var config = configsContainerSO?.GetConfig(environment);
        if (environment == Web.AppEnvironment.Mock)
        {
            var mocker = localDataMocker;
            // Without a mocker the answer is null, which ProcessPurchaseResponse reports as a
            // failed purchase.
            var response = mocker is null ? null : await mocker.GetPurchaseMockResponseJsonAsync();
            return ProcessPurchaseResponse(response);
        }

        return await SendPurchaseRequestToServerAsync(asssetIdGuid.ToString("D"), config);
    }

    public async Task<bool> SendPurchaseRequestToServerAsync(string assetId, WebRequestConfigSO? webConfigSO)
    {
        var necessary = necessaryDataManager;
        var token = necessary is null ? string.Empty : await necessary.GetTokenAsync().BoundTo(DestroyCancellationToken);
        // Covers both a host that gave no token and missing necessary data, which yields an empty
        // token above. The configuration is checked only afterwards, so a missing token is
        // reported even when there is none.
        if (string.IsNullOrEmpty(token))
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.TokenFromNativeRequestFail, "SendPurchaseRequestToServerAsync failed when requesting native token!");
            return false;
        }

        if (webConfigSO is null)
        {
            return false;
        }

        // A missing handler throws instead of returning false, so webRequestHandler must be set
        // before a purchase outside Mock.
        var handler = webRequestHandler ?? throw new InvalidOperationException("The web request handler is not set.");
        var body = await handler.PurchaseAsset(assetId, webConfigSO, token);
        if (body is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetPurchaseFail, "PurchaseJsonResponse is null");
            return false;
        }

        return ProcessPurchaseResponse(body);
    }

    /// <summary>
    /// Reads a purchase answer: the first element of an "errors" array decides (302 owned, 303 not enough
    /// points, anything else a failure); otherwise "data" carries the new points, sent to the host with a toast.
    /// </summary>
    public bool ProcessPurchaseResponse(string? jsonResponse)
    {
        if (string.IsNullOrEmpty(jsonResponse))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetPurchaseFail, "PurchaseJsonResponse is null or empty");
            return false;
        }

        // Both may be null. The messages are then skipped, but the returned result stays the same.
        var logger = MyDebugLogger.Singleton;
        var bridge = NativeBridge.Singleton;
        // A true result comes with either a code or points, and each of those branches returns.
        // The lines after this block are therefore reached when the text could not be read as an
        // answer.
        if (TryReadPurchaseResponse(jsonResponse, out var errorCode, out var points))
        {
            if (errorCode is { } code)
            {
                switch (code)
                {
                    case NOT_ENOUGH_POINTS_CODE:
                        logger?.Log("Not enough points to buy.");
                        bridge?.SendToast(
                            NativeToastType.ERROR,
                            toastContainer.PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_TITLE,
                            toastContainer.PURCHASE_FAIL_NOT_ENOUGH_POINTS_TOAST_SUBTITLE);
                        return false;
                    // The user already has the asset, so this error counts as success. The answer
                    // gives only a code and no balance, so no points event is sent.
                    case ASSET_ALLREADY_BOUGHT_CODE:
                        logger?.Log("Asset already bought.");
                        bridge?.SendToast(
                            NativeToastType.SUCCESS,
                            toastContainer.PURCHASE_SUCCESS_TOAST_TITLE,
                            toastContainer.PURCHASE_SUCCESS_ASSET_ALLREADY_BOUGHT_TOAST_SUBTITLE);
                        return true;
                    default:
                        logger?.Log(string.Format(CultureInfo.InvariantCulture, "Received error code: {0}", code));
                        ErrorHandler.Singleton?.HandleInternalError(
                            InternalError.AssetPurchaseFail, string.Format(CultureInfo.InvariantCulture, "Error code from response = {0}", code));
                        return false;
                }
            }

            if (points is { } data)
            {
                logger?.Log("Purchased Success Response:");
                logger?.Log(string.Format(CultureInfo.InvariantCulture, "Individual Points Balance: {0}", data.Balance));
                logger?.Log(string.Format(CultureInfo.InvariantCulture, "Total Points Gained: {0}", data.TotalGained));
                logger?.Log(string.Format(CultureInfo.InvariantCulture, "Asset Cost: {0}", data.Cost));
                // The order differs from the tuple's, and all three numbers are ints, so the
                // compiler would not notice a swap. A balance of 70, a total gained of 200 and a
                // cost of 30 are sent as 30, 70, "purchase", 200.
                bridge?.SendPointsChangedEvent(data.Cost, data.Balance, "purchase", data.TotalGained);
                bridge?.SendToast(NativeToastType.SUCCESS, toastContainer.PURCHASE_SUCCESS_TOAST_TITLE, toastContainer.PURCHASE_SUCCESS_TOAST_SUBTITLE);
                return true;
            }
        }

        logger?.Log("Unexpected response format.");
        ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetPurchaseFail, "Unexpected response format");
        return false;
    }

    /// <summary>False when the text is not a purchase answer; otherwise the outcome code (when errors has one) or the points.</summary>
    private static bool TryReadPurchaseResponse(string json, out int? errorCode, out (int Balance, int TotalGained, int Cost)? points)
    {
        // Cleared first, so that both are null on every path that returns false.
        errorCode = null;
        points = null;
        try
        {
            using var document = JsonDocument.Parse(json, PurchaseResponseOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            // Errors are looked at before data and win when both are present: [302, 303] gives 302
            // whatever data holds. An absent, null or empty "errors" falls through to the points.
            if (root.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Array && errors.GetArrayLength() > 0)
            {
                var first = errors[0];
                // A code sent as text, such as "302" in quotes, is not converted; the whole answer
                // then counts as unreadable.
                if (first.ValueKind != JsonValueKind.Number || !first.TryGetInt32(out var code))
                {
                    return false;
                }

                errorCode = code;
                return true;
            }

            if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null)
            {
                return false;
            }

            if (data.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            // All three numbers are required. If one is missing or is not a 32-bit whole number,
            // no points are returned at all.
            if (TryInt(data, "individualPointsBalance", out var balance)
                && TryInt(data, "totalPointsGained", out var totalGained)
                && TryInt(data, "assetCost", out var cost))
            {
                points = (balance, totalGained, cost);
                return true;
            }

            return false;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Besides broken JSON: names or texts with lone surrogates (escaped in the body, or in the text itself).
            return false;
        }
    }

    /// <summary>
    /// The kind test has to come before TryGetInt32, which throws on a value that is not a number.
    /// value stays 0 when the member is absent or of another kind.
    /// </summary>
    private static bool TryInt(JsonElement parent, string name, out int value)
    {
        value = 0;
        return parent.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }
}
