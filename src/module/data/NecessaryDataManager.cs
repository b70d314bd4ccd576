using System.Globalization;
using System.Text.Json;
using MyApp.App;
using MyApp.Bridge;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Web;

namespace MyApp.Data;

/// <summary>
/// What the module must know before going online: the host's initialisation data (environment, token,
/// top indent), the metadata rows and the set of owned assets. The token is never written to the log.
/// </summary>
internal sealed partial class NecessaryDataManager : Component
{
    /// <summary>Seconds the host has to answer a token request.</summary>
    public const int TOKEN_REQUEST_TIMEOUT_SECONDS = 5;

    private static readonly JsonSerializerOptions InitDataOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>The local test data source used in <see cref="AppEnvironment.Mock"/>.</summary>
    public LocalDataMocker? localDataMocker;

    public WebConfigsToEnvironmentContainerSO? configsContainerSO;

    private readonly TaskCompletionSource initializationDataReceivedSource = new();
    private HashSet<Guid>? purchasedAssetsGuids;
    private AssetMetadataStruct[] currentAssetsMetadata = [];
    private bool nativeInitDataRecived;
    private bool nativaDataError;
    private string? webAuthorizationToken;
    private float topIndentData;
    private AppEnvironment environmentData = AppEnvironment.Mock;

    /// <summary>Raised with the new environment when an initialisation message selects one.</summary>
    public event EventHandler<AppEnvironment>? OnAppEnvironmentChanged;

    /// <summary>Completed once the first initialisation message has been processed, valid or not.</summary>
    public TaskCompletionSource InitializationDataReceivedSource => initializationDataReceivedSource;

    /// <summary>GUIDs of the bought assets; absent until loaded.</summary>
    public HashSet<Guid>? PurchasedAssetsGuids => purchasedAssetsGuids;

    public AssetMetadataStruct[] CurrentAssetsMetadata => currentAssetsMetadata;

    public float TopIndentData => topIndentData;

    /// <summary>The bearer token last stored; for the module's own checks, never for logging.</summary>
    internal string? WebAuthorizationToken => webAuthorizationToken;

    public AppEnvironment GetCurrentAppEnviro() => environmentData;

    public bool IsNativeInitDataRecived() => nativeInitDataRecived;

    public bool NativeDataError() => nativaDataError;

    public void SetMetadataToDefault() => currentAssetsMetadata = [];

    /// <summary>
    /// Reads initialisation data with every member once, on any thread: the serializer's first read of a type costs more
    /// than a frame, and it makes each member's setter the first time that member is read.
    /// </summary>
    internal static void ReadyInitDataReader() =>
        JsonSerializer.Deserialize<NativeInitializationData>(""" {"token":"","topIndentData":0,"environmentData":""} """, InitDataOptions);

    /// <summary>The initialisation object with members matched without regard to case; absent (after 10026) when unreadable.</summary>
    public NativeInitializationData? DeserializeInitializationData(string? jsonData)
    {
        try
        {
            return JsonSerializer.Deserialize<NativeInitializationData>(jsonData ?? string.Empty, InitDataOptions);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // ArgumentException: the host's text itself is not valid UTF-16 (a lone surrogate).
            ErrorHandler.Singleton?.HandleInternalError(InternalError.NativeInitDataJsonParseFail, "DeserializeInitializationData json parse error.");
            return null;
        }
    }

    /// <summary>Processes one initialisation message; the first one, whatever its outcome, completes the wait for it.</summary>
    public void ReceiveNativeInitDataJson(string? jsonData)
    {
        var data = DeserializeInitializationData(jsonData);
        if (data is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.NativeInitDataJsonParseFail);
            MarkInitDataReceived(error: true);
            return;
        }

        if (!TryParseEnvironment(data.environmentData, out var environment))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.InvalidEnvironmentData);
            MarkInitDataReceived(error: true);
            return;
        }

        environmentData = environment;
        OnAppEnvironmentChanged?.Invoke(this, environment);

        // A message without a token keeps its environment and top indent; the online start asks the host for a fresh token anyway.
        webAuthorizationToken = NativeBridge.PrepareTokenToStore(data.token);
        topIndentData = data.topIndentData;

        var logger = MyDebugLogger.Singleton;
        logger?.Log("Received initialization data:");
        logger?.Log("Top Indent Data: " + topIndentData.ToString(CultureInfo.InvariantCulture));
        logger?.Log("Environment Data: " + EnvironmentName(environment));
        logger?.Log("Config used will be " + (configsContainerSO?.GetConfig(environment)?.name ?? "none"));

        ApplyTopIndentToScreen(topIndentData);
        MarkInitDataReceived(error: false);
    }

    /// <summary>
    /// An environment by its name in any letter case, or by its value written as a decimal number
    /// (a value without a slot then falls back to slot 0 in the container).
    /// </summary>
    public static bool TryParseEnvironment(string? text, out AppEnvironment environment)
    {
        environment = AppEnvironment.Mock;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var value in Enum.GetValues<AppEnvironment>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                environment = value;
                return true;
            }
        }

        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            environment = (AppEnvironment)number;
            return true;
        }

        return false;
    }

    /// <summary>Loads the metadata rows and the owned set for the current environment: local test data in Mock, else the server.</summary>
    public async Task<bool> LoadStartingUserDataAsync(WebRequestHandler? webRequestHandler)
    {
        var config = configsContainerSO?.GetConfig(environmentData);
        if (environmentData == AppEnvironment.Mock)
        {
            LoadLocalStartingUserData();
            return true;
        }

        return await LoadStartingUserDataFromServerAsync(webRequestHandler, config);
    }

    /// <summary>The Mock branch: the placeholder token and the local test lists; the host is not asked.</summary>
    public void LoadLocalStartingUserData()
    {
        webAuthorizationToken = LocalDataMocker.LOCAL_WEB_TOKEN_MOCK;
        var mocker = localDataMocker.Alive();
        if (mocker is null)
        {
            ReportMissingReference(nameof(localDataMocker));
            return;
        }

        var metadataJson = mocker.GetAssetsMetadataLocalJson()?.Text;
        if (string.IsNullOrEmpty(metadataJson))
        {
            return;
        }

        var arrayPart = ExtractArrayPartFromJson(metadataJson);
        if (string.IsNullOrEmpty(arrayPart))
        {
            return;
        }

        MyDebugLogger.Singleton?.Log("LOCAL: Array part of reponse " + arrayPart);
        try
        {
            currentAssetsMetadata = MetadataRowsReader.ReadMetadataRows(arrayPart);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            MyDebugLogger.Singleton?.LogWarning("Error with DeserializeObject: " + ex.Message);
            currentAssetsMetadata = [];
        }

        purchasedAssetsGuids = [.. mocker.GetPurchasedAssetsGuidsListFromLocalJson()];
    }

    /// <summary>A fresh token, then the metadata list and the purchased list, one after the other; true when both loaded.</summary>
    public async Task<bool> LoadStartingUserDataFromServerAsync(WebRequestHandler? webRequestHandler, WebRequestConfigSO? webConfigSO)
    {
        var freshToken = await GetTokenAsync();
        if (string.IsNullOrEmpty(freshToken))
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.TokenFromNativeRequestFail, "LoadStartingUserDataFromServerAsync failed when requesting native token!");
            return false;
        }

        if (webConfigSO is null)
        {
            return false;
        }

        try
        {
            var metadataLoaded = await FetchAndLoadAssetsMetadataAsync(webRequestHandler, webConfigSO);
            var purchasedLoaded = await FetchAndLoadPurchasedAssetsAsync(webRequestHandler, webConfigSO);
            return metadataLoaded && purchasedLoaded;
        }
        catch (Exception ex) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.NecessaryDataFail, "GetNecessaryDataFromServer unsepcified error " + ex.Message + ".");
            return false;
        }
    }

    /// <summary>Asks the host for a fresh token (at most five seconds); the empty text when none came.</summary>
    public async Task<string> GetTokenAsync()
    {
        var bridge = NativeBridge.Singleton;
        var answer = bridge is null ? null : await bridge.RequestTokenAsync(TOKEN_REQUEST_TIMEOUT_SECONDS).BoundTo(DestroyCancellationToken);

        // Also an absent answer is stored, so a failed request drops the previous token.
        webAuthorizationToken = answer;
        if (string.IsNullOrEmpty(answer))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.TokenFromNativeRequestFail, "Error while requesting web token from native!");
            return string.Empty;
        }

        return answer;
    }

    public async Task<bool> FetchAndLoadAssetsMetadataAsync(WebRequestHandler? webRequestHandler, WebRequestConfigSO? webConfigSO)
    {
        var handler = RequireHandler(webRequestHandler);
        var body = await handler.FetchAssetsMetadataJson(webConfigSO, webAuthorizationToken);
        if (string.IsNullOrEmpty(body))
        {
            return false;
        }

        var arrayPart = ExtractArrayPartFromJson(body);
        if (string.IsNullOrEmpty(arrayPart))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetsMetadataJsonParseFail, "FetchAndLoadAssetsMetadataAsync metadata json parse error.");
            return false;
        }

        MyDebugLogger.Singleton?.Log("Array part of reponse " + arrayPart);
        AssetMetadataStruct[] rows;
        try
        {
            rows = MetadataRowsReader.ReadMetadataRows(arrayPart);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AssetsMetadataJsonParseFail, "GetNecessaryDataFromServer assets metadata json parse error.");
            return false;
        }

        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "Assets metadata after parse count {0}", rows.Length));
        currentAssetsMetadata = rows;
        return true;
    }

    public async Task<bool> FetchAndLoadPurchasedAssetsAsync(WebRequestHandler? webRequestHandler, WebRequestConfigSO? webConfigSO)
    {
        var handler = RequireHandler(webRequestHandler);
        var body = await handler.FetchUserPurchasedAssetsJson(webConfigSO, webAuthorizationToken);
        if (string.IsNullOrEmpty(body))
        {
            return false;
        }

        const string ParseFailMessage = "GetNecessaryDataFromServer purchase json parse error.";
        var arrayPart = ExtractArrayPartFromJson(body);
        if (string.IsNullOrEmpty(arrayPart))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.PurchasedAssetsJsonParseFail, ParseFailMessage);
            return false;
        }

        MyDebugLogger.Singleton?.Log("Array part of reponse " + arrayPart);
        PurchasedAssetsStruct[] rows;
        try
        {
            rows = MetadataRowsReader.ReadPurchasedRows(arrayPart);
        }
        catch (JsonException)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.PurchasedAssetsJsonParseFail, ParseFailMessage);
            return false;
        }

        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "Purchase json after parsing as array count {0}", rows.Length));
        var guids = new List<Guid>(rows.Length);
        foreach (var row in rows)
        {
            if (Guid.TryParse(row.id, out var guid))
            {
                guids.Add(guid);
            }
            else
            {
                ErrorHandler.Singleton?.HandleInternalError(
                    InternalError.PurchasedAssetJsonStringToGuidParseFail, "Error while parsing josn purchased asset id string to Guid.");
            }
        }

        purchasedAssetsGuids = [.. guids];
        return true;
    }

    /// <summary>The text from the first "[" to the last "]", both included; absent when there is no such pair.</summary>
    public static string? ExtractArrayPartFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        var first = json.IndexOf('[', StringComparison.Ordinal);
        if (first < 0)
        {
            return null;
        }

        var last = json.LastIndexOf(']');
        if (last < first)
        {
            return null;
        }

        return json.Substring(first, last - first + 1);
    }

    private static string EnvironmentName(AppEnvironment environment) =>
        Enum.IsDefined(environment) ? environment.ToString() : ((int)environment).ToString(CultureInfo.InvariantCulture);

    private static WebRequestHandler RequireHandler(WebRequestHandler? handler) =>
        handler.Alive() ?? throw new InvalidOperationException("The web request handler is not set.");

    private void MarkInitDataReceived(bool error)
    {
        nativeInitDataRecived = true;
        nativaDataError = error;
        initializationDataReceivedSource.TrySetResult();
    }

    private void ReportMissingReference(string fieldName) =>
        ErrorHandler.Singleton?.HandleInternalError(
            InternalError.SceneNullReference, "Null reference in " + SceneObject.Name + ": " + fieldName + " not set!");
}
