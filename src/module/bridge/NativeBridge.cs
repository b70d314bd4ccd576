using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Hosting;

namespace MyApp.Bridge;

/// <summary>The one place where the module and the native host meet: static calls into the host class, messages back.</summary>
internal sealed partial class NativeBridge : Component
{
    /// <summary>The host class's fully qualified name.</summary>
    public const string AndroidBridgeClassPath = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass";

    internal const string BridgeNotInitializedMessage = "Android bridge class is not initialized";

    public static NativeBridge? Singleton => SingleInstance.Live<NativeBridge>();

    // The host class belongs to the engine the bridge runs in, not to the thread, so a later engine opens its own.
    private static IHostClass? AndroidBridgeClass
    {
        get => Engine.CurrentOrNull?.Services.Find<HostClassSlot>()?.HostClass;
        set => Engine.Current.Services.Get<HostClassSlot>().HostClass = value;
    }

    public void SendError(string externalError, string internalError, string localizedMessage) =>
        CallHost("sendError", externalError, internalError, localizedMessage);

    public void SendInfo(string operation, string message) => CallHost("sendInfo", operation, message);

    public void SendToast(NativeToastType toastType, string? title, string? subtitle) =>
        CallHost("sendToast", toastType.ToString(), title, subtitle);

    /// <summary>Sends a points change; the host receives the type second, before the two balances.</summary>
    public void SendPointsChangedEvent(int assetCost, int individualPointsBalance, string type, int totalPointsGained) =>
        CallHost("sendPointsChangedEvent", assetCost, type, individualPointsBalance, totalPointsGained);

    /// <summary>Asks the host for a fresh token, to be answered with a message to this object's "ReceiveToken".</summary>
    public void RequestTokenFromNative() => CallHost("requestToken", SceneObject.Name, "ReceiveToken");

    public void SendGameSceneLoadedInfo() => SendInfo("GameSceneLoaded", "Done");

    public void SendOnlineModeLoadingSuccessInfo()
    {
        MyDebugLogger.Singleton?.Log("OnlineModeLoadSuccess!!!!");
        SendInfo("OnlineModeLoadSuccess", "Done");
    }

    public void SendOnlineModeFaileInfo()
    {
        var code = ((int)InternalError.OnlineModeFail).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SendError(code, code, "Failed to load online mode in avatarModule");
    }

    protected override void Awake()
    {
        if (!SingleInstance.TryRegister(this))
        {
            return;
        }

        OpenHostClass();
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);

    private static void OpenHostClass()
    {
        try
        {
            AndroidBridgeClass = HostInterop.OpenClass(AndroidBridgeClassPath);
        }
        catch (HostClassNotFoundException)
        {
            // Not running inside the host (or the host lacks the class): every later call only logs.
            AndroidBridgeClass = null;
        }
    }

    private static void CallHost(string methodName, params object?[] args)
    {
        var hostClass = AndroidBridgeClass;
        if (hostClass is null)
        {
            MyDebugLogger.Singleton?.LogError(BridgeNotInitializedMessage);
            return;
        }

        try
        {
            hostClass.CallStatic(methodName, args);
        }
        catch (Exception ex)
        {
            MyDebugLogger.Singleton?.LogError(methodName + " exception" + ex);
        }
    }

    private sealed class HostClassSlot
    {
        public IHostClass? HostClass { get; set; }
    }
}
