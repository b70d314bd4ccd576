using MyApp.App;
using MyApp.Data;
using MyApp.Platform.Threading;
using MyApp.UI.Theme;

namespace MyApp.Bridge;

/// <summary>Messages from the host, each addressed to the bridge's object by method name with one string.</summary>
internal sealed partial class NativeBridge
{
    /// <summary>The messages a host sends in the first frames of every game scene, looked up ahead on a worker.</summary>
    internal static readonly string[] HostMessageNames = [nameof(ReceiveInitializationData), nameof(ReceiveTheme), nameof(ReceiveToken)];

    /// <summary>Raised with the host's theme after a valid theme message.</summary>
    public event EventHandler<ThemeMode>? OnThemeReceived;

    /// <summary>The host's initialisation JSON (token, top indent, environment), handed to the data facade.</summary>
    public void ReceiveInitializationData(string jsonData) => AppDataManager.Singleton?.ReceiveNativeInitDataJson(jsonData);

    /// <summary>The theme as a "dark mode on" flag: "true" or "false" in any case, blanks around allowed.</summary>
    public void ReceiveTheme(string theme)
    {
        if (!bool.TryParse(theme, out var isDarkMode))
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.NativeThemeStringParseFail, "Failed to parse string = " + theme + " to is dark mode bool");
            return;
        }

        OnThemeReceived?.Invoke(this, isDarkMode ? ThemeMode.Dark : ThemeMode.Light);
    }

    /// <summary>Not supported: the top indent arrives only inside the initialisation data.</summary>
    public void ReceiveTopIndentData(string recivedDensityPixels) =>
        ErrorHandler.Singleton?.HandleInternalError(InternalError.NativeBridgeNotImplementedMethodError, "ReceiveTopIndentData not implemented!");

    /// <summary>Not supported: the environment arrives only inside the initialisation data.</summary>
    public void ReceiveEnvironmentData(string recivedEnviromentName) =>
        ErrorHandler.Singleton?.HandleInternalError(InternalError.NativeBridgeNotImplementedMethodError, "ReceiveEnvironmentData not implemented!");

    /// <summary>The host asks for another online start (one attempt); the outcome reaches the host on its own.</summary>
    public void RequestReloadOnlineMode() => AppFlowManager.Singleton?.StartOnlineMode(1, 2.0f).Forget();

    /// <summary>The host asks for the game scene to be built again with fresh managers.</summary>
    public void RequestGameSceneReload() => AppSceneManager.Singleton?.LoadGameScene();
}
