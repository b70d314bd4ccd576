using System.Globalization;
using MyApp.Bridge;
using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>Reports failures: one error line to the switchable log, then the code to the host through the bridge.</summary>
internal sealed class ErrorHandler : Component
{
    /// <summary>The external code sent to the host for every internal error.</summary>
    public const int MODULE_INTERNAL_ERROR_CODE = 606;

    private const string InternalErrorFormat = "INTERNAL ERROR {0} {1}! Message: {2}";
    private const string WebErrorFormat = "WEB ERROR {0}; Internal error {1}; Message: {2}";
    private const string NoMessage = "none";

    public static ErrorHandler? Singleton => SingleInstance.Live<ErrorHandler>();

    /// <summary>The log line of an internal error report.</summary>
    public static string FormatInternalError(InternalError internalError, string errorMessage) =>
        string.Format(CultureInfo.InvariantCulture, InternalErrorFormat, (int)internalError, NameOf(internalError), errorMessage);

    /// <summary>The log line of a web error report.</summary>
    public static string FormatWebError(int webErrorCode, InternalError internalError, string errorMessage) =>
        string.Format(CultureInfo.InvariantCulture, WebErrorFormat, webErrorCode, NameOf(internalError), errorMessage);

    public void HandleInternalError(InternalError internalError) => HandleInternalError(internalError, NoMessage);

    public void HandleInternalError(InternalError internalError, string errorMessage)
    {
        MyDebugLogger.Singleton?.LogError(FormatInternalError(internalError, errorMessage));
        SendToHost(MODULE_INTERNAL_ERROR_CODE.ToString(CultureInfo.InvariantCulture), internalError, errorMessage);
    }

    public void HandleWebError(int webErrorCode, InternalError internalError) => HandleWebError(webErrorCode, internalError, NoMessage);

    public void HandleWebError(int webErrorCode, InternalError internalError, string errorMessage)
    {
        MyDebugLogger.Singleton?.LogError(FormatWebError(webErrorCode, internalError, errorMessage));
        SendToHost(webErrorCode.ToString(CultureInfo.InvariantCulture), internalError, errorMessage);
    }

    protected override void Awake() => SingleInstance.TryRegister(this);

    protected override void OnDestroy() => SingleInstance.Clear(this);

    // A value without a name prints as its decimal number.
    private static string NameOf(InternalError internalError) =>
        Enum.IsDefined(internalError) ? internalError.ToString() : ((int)internalError).ToString(CultureInfo.InvariantCulture);

    private static void SendToHost(string externalError, InternalError internalError, string errorMessage)
    {
        var bridge = NativeBridge.Singleton;
        var code = ((int)internalError).ToString(CultureInfo.InvariantCulture);
        if (bridge is null)
        {
            // Without a bridge component the host cannot be reached; say so the way the bridge itself would.
            MyDebugLogger.Singleton?.LogError(NativeBridge.BridgeNotInitializedMessage);
            return;
        }

        bridge.SendError(externalError, code, errorMessage);
    }
}
