using MyApp.Data;
using MyApp.Platform;

namespace MyApp.AppLayer;

/// <summary>The switch from the demo avatar to the user's real data.</summary>
public sealed partial class AppFlowManager
{
    /// <summary>Waits for the host's initialisation data, then starts online mode; returns at once.</summary>
    public void SetAppToWaitForInitData() => WaitForInitDataAndStartAsync().Forget();

    /// <summary>Starts online mode with a retry loop; true when online mode is (or already was) started.</summary>
    public async Task<bool> StartOnlineMode(int maxRetries, float retryDelaySeconds)
    {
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
            if (await TryStartingOnlineMode())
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
                await Frames.Delay(retryDelaySeconds);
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
        var loaded = await LoadNecessaryOnlineDataAsync();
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
        await AppDataManager.Singleton!.WaitForNativeInitDataAsync();
        _ = await StartOnlineMode(1, 2.0f);
    }

    private static Task<bool> LoadNecessaryOnlineDataAsync() =>
        AppDataManager.Singleton?.LoadNecessaryOnlineDataAsync() ?? Task.FromResult(false);

    private Task<bool> ContinueOnlineStart()
    {
        isOnlineModeLoading = false;
        return Task.FromResult(false);
    }
}
