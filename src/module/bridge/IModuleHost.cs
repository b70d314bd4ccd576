namespace MyApp.Bridge;

/// <summary>
/// What a host application implements to receive the module's calls. Every call arrives on the frame loop's
/// thread; a host that blocks in one stalls the module, so long work (a login for a token) goes elsewhere
/// and answers through <see cref="ModuleHostLink"/>.
/// </summary>
public interface IModuleHost
{
    /// <summary>A notice: "GameSceneLoaded" (send the initialisation data now), "OnlineModeLoadSuccess", "StyleSaved"; the message is "Done".</summary>
    void OnInfo(string operation, string message);

    /// <summary>A failure: the external code, the module's internal code and a message, all texts.</summary>
    void OnError(string externalCode, string internalCode, string message);

    /// <summary>A short notice for the player; the type is "INFO", "ERROR" or "SUCCESS".</summary>
    void OnToast(string type, string title, string subtitle);

    /// <summary>A purchase changed the points: its cost, the change's type ("purchase"), the new balance and the points gained in total.</summary>
    void OnPointsChanged(int assetCost, string type, int pointsBalance, int totalPointsGained);

    /// <summary>
    /// The module needs a fresh token, to be answered within five seconds with <see cref="ModuleHostLink.SendToken"/>;
    /// the reply goes to the named object and method (the bridge's "ReceiveToken").
    /// </summary>
    void OnTokenRequested(string replyObject, string replyMethod);
}
