using System.Globalization;
using MyApp.App;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Presentation;
using MyApp.Web;

namespace MyApp.State;

/// <summary>
/// Keeps the avatar state for the module's lifetime: loads the saved state text (from the game server, or the
/// local mock data in Mock), turns it into the current state, and falls back to the default state shipped with the module.
/// On every save it assembles a fresh state and keeps it with three snapshots as the last export record.
/// </summary>
internal sealed class AvatarStateDataManager : Component
{
    /// <summary>The loaded text that means "no saved state".</summary>
    public const string EMPTY_STATE_JSON_RESPONSE = "{}";

    /// <summary>Seconds a Mock export takes, standing in for the upload.</summary>
    public const float MOCK_EXPORT_DELAY_SECONDS = 2f;

    /// <summary>Supplies the bearer token.</summary>
    public NecessaryDataManager? necessaryDataManager;

    /// <summary>Renders the three snapshots of a save.</summary>
    public SnapshotCamera? snapshotCamera;

    /// <summary>Supplies the local state text in the Mock environment.</summary>
    public LocalDataMocker? localDataMocker;

    /// <summary>The default state document shipped with the module.</summary>
    public TextAsset? defaultAvatarStateJson;

    public WebConfigsToEnvironmentContainerSO? configsContainerSO;

    private string loadedUnparsedStateJson = string.Empty;

    // The built-in default until the shipped document is read, so callers always find a state with a list.
    private AvatarState currentAvatarState = AvatarStateSerializer.CreateDefaultState();

    private ExportAvatarData? currentExportAvatarData;

    /// <summary>The last saved record; absent until the first save.</summary>
    public ExportAvatarData? CurrentExportAvatarData => currentExportAvatarData;

    /// <summary>The state text as last loaded; empty until a load ran.</summary>
    public string LoadedUnparsedStateJson => loadedUnparsedStateJson;

    /// <summary>Loads the saved state text for an environment: the local mock text in Mock, else the game server's document.</summary>
    public async Task<bool> LoadAvatarStateDataAsync(AppEnvironment appEnv, WebRequestHandler? webRequestHandler)
    {
        // Looked up before the environment test, so Mock logs the container's invalid-environment warning.
        var config = configsContainerSO?.GetConfig(appEnv);
        if (appEnv == AppEnvironment.Mock)
        {
            LoadLocalAvatarStateData();
            return true;
        }

        return await LoadAvatarStateDataFromServerAsync(webRequestHandler, config);
    }

    /// <summary>A fresh token, then the saved document; an empty answer is stored as "{}" and gives false.</summary>
    public async Task<bool> LoadAvatarStateDataFromServerAsync(WebRequestHandler? webRequestHandler, WebRequestConfigSO? webConfigSO)
    {
        var token = await FreshTokenOrReportAsync("LoadAvatarStateDataFromServerAsync failed when requesting native token!");
        if (token is null)
        {
            return false;
        }

        if (webConfigSO is null)
        {
            return false;
        }

        var handler = webRequestHandler.Alive() ?? throw new InvalidOperationException("The web request handler is not set.");
        var stateJson = await handler.FetchAvatarStateJson(webConfigSO, token);
        if (string.IsNullOrEmpty(stateJson))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.AvatarStateJsonFetchFail);
            MyDebugLogger.Singleton?.Log("AVATAR/STATE json empty or null");
            loadedUnparsedStateJson = EMPTY_STATE_JSON_RESPONSE;
            return false;
        }

        MyDebugLogger.Singleton?.Log("AVATAR/STATE json fetched = " + stateJson);
        loadedUnparsedStateJson = stateJson;
        return true;
    }

    /// <summary>Takes the local mock state text, or "{}" when there is none; reports 10004 and throws without the mock source.</summary>
    public void LoadLocalAvatarStateData()
    {
        var mocker = localDataMocker.Alive();
        if (mocker is null)
        {
            ReportMissingReference(nameof(localDataMocker));
            throw new InvalidOperationException("The local data mocker of " + Name + " is not set.");
        }

        loadedUnparsedStateJson = mocker.GetLocalAvatarStateJson() ?? EMPTY_STATE_JSON_RESPONSE;
    }

    /// <summary>Whether the loaded text is exactly "{}".</summary>
    public bool CurrentAvatarStateJsonIsEmptyResponseType() =>
        string.Equals(loadedUnparsedStateJson, EMPTY_STATE_JSON_RESPONSE, StringComparison.Ordinal);

    /// <summary>
    /// Reads the loaded text into the current state; false, with the state unchanged, when nothing usable was loaded.
    /// An unreadable document still gives true: the reader falls back to the built-in default state.
    /// </summary>
    public bool ParseStateJsonToAvatarState()
    {
        if (string.IsNullOrEmpty(loadedUnparsedStateJson) || CurrentAvatarStateJsonIsEmptyResponseType())
        {
            return false;
        }

        currentAvatarState = RequireSerializer().DeserializeAvatarStateFromJson(loadedUnparsedStateJson);
        var logger = MyDebugLogger.Singleton;
        logger?.Log("State json after parsing array count = " + currentAvatarState.AvatarAssetInfoList.Count.ToString(CultureInfo.InvariantCulture));
        logger?.Log("State json after parsing bg id = " + currentAvatarState.BackgroundAssetMetadataGuid.ToString("D"));
        return true;
    }

    /// <summary>Makes the shipped default document the current state; without it reports 10036 and keeps the current state.</summary>
    public void SetCurrentAvatarToDefault()
    {
        if (defaultAvatarStateJson is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.DefaultAvatarStateTextFileIsMissing, "Text file for default AvatarState is missing!");
            return;
        }

        currentAvatarState = RequireSerializer().DeserializeAvatarStateFromJson(defaultAvatarStateJson.Text);
    }

    /// <summary>A copy of the current state; the copy shares its asset list.</summary>
    public AvatarState GetCurrentAvatarState() => currentAvatarState;

    /// <summary>
    /// Renders the snapshots, assembles and writes the live state, and keeps them as the export record. False when a
    /// snapshot is missing (or there is no snapshot camera); a record stamped at or after the current time is kept as it is.
    /// </summary>
    public async Task<bool> SaveCurrentAvatar()
    {
        var camera = snapshotCamera.Alive();
        if (camera is null)
        {
            ReportMissingReference(nameof(snapshotCamera));
            return false;
        }

        var snapshots = await camera.GetSnapshotData();
        if (snapshots.smallAvatarSnapshot is not { Length: > 0 } small
            || snapshots.mediumAvatarSnapshot is not { Length: > 0 } medium
            || snapshots.fullAvatarSnapshot is not { Length: > 0 } full)
        {
            return false;
        }

        var serializer = RequireSerializer();
        currentAvatarState = serializer.CreateCurrentAvatarState();
        var stateJson = serializer.SerializeAvatarState(currentAvatarState);
        if (currentExportAvatarData is null)
        {
            currentExportAvatarData = new ExportAvatarData(small, medium, full, stateJson);
            MyDebugLogger.Singleton?.Log("Avatar data updated.");
        }
        else if (DateTime.Now > currentExportAvatarData.LastUpdated)
        {
            currentExportAvatarData.UpdateAvatarData(small, medium, full, stateJson);
        }
        else
        {
            MyDebugLogger.Singleton?.Log("Avatar data is already up-to-date.");
        }

        return true;
    }

    /// <summary>
    /// Hands the last saved record on, saving first when there is none; an existing record goes unchanged.
    /// In Mock nothing is sent and the export succeeds after two seconds.
    /// </summary>
    public async Task<bool> ExportSavedAvatarData(AppEnvironment appEnv, WebRequestHandler? webRequestHandler)
    {
        if (currentExportAvatarData is null && !await SaveCurrentAvatar())
        {
            return false;
        }

        var config = configsContainerSO?.GetConfig(appEnv);
        if (appEnv != AppEnvironment.Mock)
        {
            return await ExportAvatarDataToServer(webRequestHandler, config);
        }

        await Frames.Delay(MOCK_EXPORT_DELAY_SECONDS, cancellationToken: DestroyCancellationToken);
        return true;
    }

    /// <summary>Sends the last saved record with a fresh token; false after reporting 10005 without one, or silently without a configuration.</summary>
    public async Task<bool> ExportAvatarDataToServer(WebRequestHandler? webRequestHandler, WebRequestConfigSO? webConfigSO)
    {
        var token = await FreshTokenOrReportAsync("ExportAvatarDataToServer failed when requesting native token!");
        if (token is null)
        {
            return false;
        }

        if (webConfigSO is null)
        {
            return false;
        }

        var record = currentExportAvatarData ?? throw new InvalidOperationException("There is no saved avatar to export.");
        var handler = webRequestHandler.Alive() ?? throw new InvalidOperationException("The web request handler is not set.");
        return await handler.PostAvatarDataToServer(record, webConfigSO, token);
    }

    // A fresh token from the host; null (after reporting 10005 with the caller's text) when none came. When this
    // component is destroyed while it waits, the wait ends in cancellation and nothing is reported.
    private async Task<string?> FreshTokenOrReportAsync(string failureMessage)
    {
        var necessary = necessaryDataManager.Alive();
        var token = necessary is null ? null : await necessary.GetTokenAsync().BoundTo(DestroyCancellationToken);
        if (string.IsNullOrEmpty(token))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.TokenFromNativeRequestFail, failureMessage);
            return null;
        }

        return token;
    }

    protected override void Awake() => SetCurrentAvatarToDefault();

    private void ReportMissingReference(string fieldName) =>
        ErrorHandler.Singleton?.HandleInternalError(InternalError.SceneNullReference, "Null reference in " + Name + ": " + fieldName + " not set!");

    private static AvatarStateSerializer RequireSerializer() =>
        AvatarStateSerializer.Singleton ?? throw new InvalidOperationException("Cannot read an avatar state: no avatar state serializer is registered.");
}
