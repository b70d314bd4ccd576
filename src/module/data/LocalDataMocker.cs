using System.Text.Json;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;

namespace MyApp.Data;

/// <summary>
/// The server's stand-in in the Mock environment: local metadata, owned assets and saved state from text
/// assets, simulated purchase answers after a delay, and the base URL of remote content for testing.
/// </summary>
internal sealed class LocalDataMocker : Component
{
    /// <summary>Placeholder bearer token; it is never sent anywhere and nothing checks it.</summary>
    public const string LOCAL_WEB_TOKEN_MOCK = "LOCAL_WEB_TOKEN";

    private const string AssetAllredyBoughtResponse = """

        {
            "data": "null",
            "errors": [
                302
            ]
        }
        """;

    private const string PurchaseSuccessResponse = """

        {
            "data": {
                "individualPointsBalance": 20,
                "totalPointsGained": 530,
                "assetCost": 10,
            },
            "errors": "null"
        }
        """;

    private const string NotEnoughPointsResponse = """

        {
            "data": "null",
            "errors": [
                303
            ]
        }
        """;

    private const string WebErrorResponse = """

        {
            "data": "null",
            "errors": [
                400
            ]
        }
        """;

    /// <summary>A metadata list in the server's response form.</summary>
    public TextAsset? localMetadataJson;

    /// <summary>A JSON array of GUID texts: the assets counted as bought.</summary>
    public TextAsset? localPurchasedJson;

    /// <summary>A saved avatar state document.</summary>
    public TextAsset? avatarStateJsonAsset;

    public PurchaseMockResponse purchaseMockResponseMode = PurchaseMockResponse.PurchaseSuccess;

    /// <summary>Seconds before a simulated purchase answer arrives.</summary>
    public float debugPurchaseResponseDelay = 1.0f;

    /// <summary>Base URL of the remote content in Mock.</summary>
    public string mockedRemoteDataUrl = string.Empty;

    public static string GetLocalWebToken() => LOCAL_WEB_TOKEN_MOCK;

    /// <summary>The metadata asset; reports 10004 and gives absent when it is not set.</summary>
    public TextAsset? GetAssetsMetadataLocalJson()
    {
        if (localMetadataJson is null)
        {
            ReportMissing(nameof(localMetadataJson));
        }

        return localMetadataJson;
    }

    /// <summary>The bought assets of the local list; an empty list (with a warning) when it is missing or unreadable.</summary>
    public List<Guid> GetPurchasedAssetsGuidsListFromLocalJson()
    {
        if (localPurchasedJson is null)
        {
            ReportMissing(nameof(localPurchasedJson));
        }

        try
        {
            var text = localPurchasedJson?.Text;
            if (string.IsNullOrWhiteSpace(text))
            {
                throw new JsonException("The local purchased list is empty.");
            }

            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("The local purchased list is not an array.");
            }

            var guids = new List<Guid>();
            foreach (var element in document.RootElement.EnumerateArray())
            {
                guids.Add(Guid.Parse(element.GetString() ?? throw new JsonException("A purchased id is null.")));
            }

            return guids;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            MyDebugLogger.Singleton?.LogWarning("Local purchase data serialization error. Loading empty purchased list");
            return [];
        }
    }

    /// <summary>The local saved state, or absent when no state asset is set.</summary>
    public string? GetLocalAvatarStateJson() => avatarStateJsonAsset?.Text;

    /// <summary>The simulated purchase answer of the mode current once the delay has passed.</summary>
    public async Task<string?> GetPurchaseMockResponseJsonAsync()
    {
        await Frames.Delay(debugPurchaseResponseDelay, cancellationToken: DestroyCancellationToken);
        return purchaseMockResponseMode switch
        {
            PurchaseMockResponse.JsonNull => null,
            PurchaseMockResponse.AssetAllredyBought => AssetAllredyBoughtResponse,
            PurchaseMockResponse.PurchaseSuccess => PurchaseSuccessResponse,
            PurchaseMockResponse.NotEnoughPoints => NotEnoughPointsResponse,
            PurchaseMockResponse.WebError => WebErrorResponse,
            _ => string.Empty,
        };
    }

    public string GetMockedRemoteDataUrl() => mockedRemoteDataUrl;

    public void SetMockedRemotaDataUrl(string url) => mockedRemoteDataUrl = url ?? string.Empty;

    public PurchaseMockResponse GetPurchaseMockResponse() => purchaseMockResponseMode;

    public void SetPurchaseMockResponse(PurchaseMockResponse mode) => purchaseMockResponseMode = mode;

    /// <summary>Replaces the metadata asset when the new one is present.</summary>
    public void SetLocalMetadataJson(TextAsset? asset)
    {
        if (asset is not null)
        {
            localMetadataJson = asset;
        }
    }

    private void ReportMissing(string fieldName) =>
        ErrorHandler.Singleton?.HandleInternalError(
            InternalError.SceneNullReference, "Null reference in " + SceneObject.Name + ": " + fieldName + " not set!");
}
