using System.Globalization;
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Purchases;
using MyApp.State;

namespace MyApp.App;

/// <summary>The switch from the demo avatar to the user's real data.</summary>
internal sealed partial class AppFlowManager
{
    /// <summary>Waits for the host's initialisation data, then starts online mode; returns at once.</summary>
    public void SetAppToWaitForInitData() => WaitForInitDataAndStartAsync().Forget();

    /// <summary>
    /// Starts online mode with a retry loop; true when online mode is (or already was) started. The start is bound to
    /// this component's lifetime: when the game scene is reloaded meanwhile, it ends in cancellation at its next step,
    /// touching neither the fresh scene nor the host (the fresh scene runs its own start).
    /// </summary>
    public async Task<bool> StartOnlineMode(int maxRetries, float retryDelaySeconds)
    {
        var lifetime = DestroyCancellationToken;
        if (onlineModeInitialized)
        {
            return true;
        }

        if (isOnlineModeLoading)
        {
            return false;
        }

        var attempt = 0;
        while (attempt < maxRetries)
        {
            SetLoadingIndicatorState(true);
            bool started;
            try
            {
                started = await TryStartingOnlineMode().BoundTo(lifetime);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                // A failing step must not leave the start marked as running, or no later request could go online.
                MyDebugLogger.Singleton?.LogError("The online start attempt failed: " + ex.Message);
                isOnlineModeLoading = false;
                started = false;
            }

            if (started)
            {
                uiManager.Alive()?.SetOfflineIndicator(false);
                SetLoadingIndicatorState(false);
                onlineModeInitialized = true;
                isOnlineModeLoading = false;
                return true;
            }

            attempt++;
            if (attempt < maxRetries)
            {
                await Frames.Delay(retryDelaySeconds, cancellationToken: lifetime);
            }
        }

        ErrorHandler.Singleton!.HandleInternalError(InternalError.StartOnlineModeWithInitDataFail, "Failed to start app in online mode after retries!");
        uiManager.Alive()?.SetOfflineIndicator(true);
        SetLoadingIndicatorState(false);
        uiManager.Alive()?.SetAvatarButtonRootState(false);
        isOnlineModeLoading = false;
        Bridge.NativeBridge.Singleton?.SendOnlineModeFaileInfo();
        return false;
    }

    /// <summary>One attempt at going online.</summary>
    public async Task<bool> TryStartingOnlineMode()
    {
        if (isOnlineModeLoading)
        {
            return false;
        }

        isOnlineModeLoading = true;
        MyDebugLogger.Singleton?.Log("Starting app in online mode!");
        var loaded = await LoadNecessaryOnlineDataAsync().BoundTo(DestroyCancellationToken);
        MyDebugLogger.Singleton?.Log("NECESSARY " + loaded);
        if (!loaded)
        {
            ErrorHandler.Singleton!.HandleInternalError(InternalError.NecessaryDataFail, "Error while geting necessary data!");
            isOnlineModeLoading = false;
            uiManager.Alive()?.SetAvatarButtonRootState(false);
            return false;
        }

        return await ContinueOnlineStart();
    }

    private async Task WaitForInitDataAndStartAsync()
    {
        await AppDataManager.Singleton!.WaitForNativeInitDataAsync().BoundTo(DestroyCancellationToken);
        await StartOnlineMode(1, 2.0f);
    }

    private static Task<bool> LoadNecessaryOnlineDataAsync() =>
        AppDataManager.Singleton?.LoadNecessaryOnlineDataAsync() ?? Task.FromResult(false);

    // Steps after the necessary data: hand the lists on, load the remote assets and the saved state,
    // rebuild the avatar, restart the undo history, then tell the host one frame later. Every wait is bound to
    // this component's lifetime, so an attempt whose game scene was reloaded meanwhile ends at its next step: it
    // neither touches the fresh scene's avatar and history nor tells the host about a start the fresh scene has not made.
    private async Task<bool> ContinueOnlineStart()
    {
        var lifetime = DestroyCancellationToken;
        var appData = AppDataManager.Singleton!;
        var purchased = appData.GetPurchasedAssetsGuidsHashSet();
        if (purchased is null)
        {
            ErrorHandler.Singleton!.HandleInternalError(InternalError.NecessaryDataFail, "Error: Purchased Assets Guids HashSet is null!");
            isOnlineModeLoading = false;
            uiManager.Alive()?.SetAvatarButtonRootState(false);
            return false;
        }

        var metadata = appData.GetCurrentAssetMetadata();
        RuntimeAssetsManager.Singleton?.UpdateAllRuntimeAssetsMetadataInfo(metadata);
        PurchaseManager.Singleton?.UpdatePurchasedData(purchased);
        uiManager.Alive()?.SetAssetDownloadingIndicatorPanelVisibility(true);
        MyDebugLogger.Singleton?.Log("STARTING LoadMetadataAssetsInParallel");

        var assetsLoaded = await appData.LoadMetadataAssetsInParallel(metadata).BoundTo(lifetime);

        // What did load is usable, so the start goes on; the host still hears once that assets are missing.
        var (missing, requested) = appData.GetRemoteAssetsMisses();
        if (missing > 0)
        {
            MyDebugLogger.Singleton?.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} of {1} remote assets could not be loaded", missing, requested));
        }

        if (!assetsLoaded || missing > 0)
        {
            ErrorHandler.Singleton!.HandleInternalError(InternalError.AdressablesAssetRemoteLoadFail, "Error while loading remote metadata Assets");
        }

        MyDebugLogger.Singleton?.Log("LoadMetadataAssetsInParallel finished with success = " + assetsLoaded);
        uiManager.Alive()?.SetAssetDownloadingIndicatorPanelVisibility(false);
        MyDebugLogger.Singleton?.Log("SetAssetDownloadingIndicatorPanelVisibility disabled");
        uiManager.Alive()?.SetAvatarButtonRootState(true);

        var stateLoaded = await appData.LoadAvatarStateAsync().BoundTo(lifetime);
        if (stateLoaded)
        {
            var state = appData.GetAvatarState(true);
            MyDebugLogger.Singleton?.Log("Rebuilding avatar from state!!!!!!!");
            RebuildAvatarFromState(state);
        }
        else
        {
            ErrorHandler.Singleton!.HandleInternalError(InternalError.AvatarStateDataLoadFail, "Failed to load avatarState Data");
        }

        MyDebugLogger.Singleton?.Log("avatarStateLoad finished with success = " + stateLoaded);

        var recorder = RuntimeStateRecorder.Singleton;
        recorder?.ClearStates();
        recorder?.RecordState(null);
        recorder?.UpdateStacks();

        UpdateCartStatus();
        isOnlineModeLoading = false;
        uiManager.Alive()?.SetAvatarButtonRootState(true);

        await Frames.NextFrame(lifetime);
        Bridge.NativeBridge.Singleton?.SendOnlineModeLoadingSuccessInfo();
        return true;
    }
}
