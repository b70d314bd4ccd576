/*
 * Checks ModuleHostLink, which joins a host and the module in both directions. Calls the module
 * makes by method name on the opened host class arrive at IModuleHost as typed calls, recorded as
 * text by RecordingHost. Messages from the host go through the engine's HostMessages to a scene
 * object and method found by name, where a Recorder notes them once the driver has stepped a
 * frame. One test starts the real module in process and runs both directions together.
 */
using MyApp.Bridge;
using MyApp.Platform.Core;
using MyApp.Platform.Hosting;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Bridge;

public sealed class ModuleHostLinkTests
{
    /// <summary>
    /// Each row gives a method name, its loose arguments and the text RecordingHost should note.
    /// The last two rows leave arguments out: requestToken then falls back to NativeBridge and
    /// ReceiveToken, and sendToast fills the title and subtitle with empty text.
    /// </summary>
    [Theory]
    [InlineData("sendInfo", new object[] { "StyleSaved", "Done" }, "info StyleSaved|Done")]
    [InlineData("sendError", new object[] { "606", "10032", "bad theme" }, "error 606|10032|bad theme")]
    [InlineData("sendToast", new object[] { "SUCCESS", "Saved", "" }, "toast SUCCESS|Saved|")]
    [InlineData("sendPointsChangedEvent", new object[] { 30, "purchase", 470, 500 }, "points 30|purchase|470|500")]
    [InlineData("requestToken", new object[] { "OtherBridge", "Take" }, "token OtherBridge|Take")]
    [InlineData("requestToken", new object[] { }, "token NativeBridge|ReceiveToken")]
    [InlineData("sendToast", new object[] { "INFO" }, "toast INFO||")]
    public void Each_module_call_reaches_the_host_as_its_typed_call(string method, object[] args, string expected)
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        var link = new ModuleHostLink(driver.Engine.HostMessages, host);

        link.OpenClass(NativeBridge.AndroidBridgeClassPath).CallStatic(method, args);

        Assert.Equal([expected], host.Calls);
    }

    [Fact]
    public void An_unknown_call_or_class_throws_so_the_bridge_logs_it()
    {
        using var driver = new FrameDriver();
        var link = new ModuleHostLink(driver.Engine.HostMessages, new RecordingHost());

        Assert.Throws<MissingMethodException>(() => link.OpenClass(NativeBridge.AndroidBridgeClassPath).CallStatic("vibrate"));
        // An unknown class already fails on opening, whereas an unknown method fails only when it
        // is called, so the two raise different exceptions.
        Assert.Throws<HostClassNotFoundException>(() => link.OpenClass("com.example.Other"));
    }

    [Fact]
    public void A_token_goes_rearranged_to_the_object_and_method_of_the_latest_request()
    {
        using var driver = new FrameDriver();
        var received = new List<(string Object, string Method, string? Arg)>();
        new SceneObject("NativeBridge").AddComponent<Recorder>().Received = received;
        new SceneObject("OtherBridge").AddComponent<Recorder>().Received = received;
        var link = new ModuleHostLink(driver.Engine.HostMessages, new RecordingHost());
        var hostClass = link.OpenClass(NativeBridge.AndroidBridgeClassPath);

        // No request has been made yet, so this token goes to the default target. The target is
        // settled when the token is sent: the request below comes before the frame step, yet does
        // not redirect this one.
        link.SendToken("abcdefgh");
        hostClass.CallStatic("requestToken", "OtherBridge", "ReceiveToken");
        link.SendToken("abcdefgh");
        driver.Step();

        // Of eight characters the first two and last two stay and the middle four are reversed: ab
        // + cdef + gh becomes ab + fedc + gh.
        Assert.Equal([("NativeBridge", "ReceiveToken", "abfedcgh"), ("OtherBridge", "ReceiveToken", "abfedcgh")], received);
    }

    [Fact]
    public void The_host_messages_name_the_bridge_methods_with_their_texts()
    {
        using var driver = new FrameDriver();
        var received = new List<(string Object, string Method, string? Arg)>();
        new SceneObject("Bridge2").AddComponent<Recorder>().Received = received;
        // The changed object name must apply to every message sent below; a Recorder on "Bridge2"
        // is the only receiver in the scene.
        var link = new ModuleHostLink(driver.Engine.HostMessages, new RecordingHost()) { BridgeObjectName = "Bridge2" };

        link.SendInitializationData("abcdefgh", 0.05f, "Sample");
        link.SendTheme(dark: true);
        link.SendTheme(dark: false);
        link.RequestOnlineModeReload();
        link.RequestGameSceneReload();
        driver.Step();

        // Messages arrive in the order sent. The token inside the JSON is rearranged just as in
        // SendToken, the theme flag travels as lower-case text, and the two reload requests carry
        // no argument.
        Assert.Equal(
            [
                ("Bridge2", "ReceiveInitializationData", """{"token":"abfedcgh","topIndentData":0.05,"environmentData":"Sample"}"""),
                ("Bridge2", "ReceiveTheme", "true"),
                ("Bridge2", "ReceiveTheme", "false"),
                ("Bridge2", "RequestReloadOnlineMode", null),
                ("Bridge2", "RequestGameSceneReload", null),
            ],
            received);
    }

    [Fact]
    public void An_in_process_host_starts_the_module_in_mock_answers_each_scene_load_and_hears_a_bad_theme()
    {
        using var driver = new FrameDriver();
        var host = new RecordingHost();
        var link = ModuleHostLink.Start(driver.Engine, new ModuleSettings(), host);
        // Set only after Start returns, because the callback needs the link. This relies on
        // GameSceneLoaded being raised in a later frame, not during Start.
        host.OnLoaded = () => link.SendInitializationData(string.Empty, 0.05f, "Mock");

        driver.StepUntil(() => host.Calls.Contains("info OnlineModeLoadSuccess|Done"), maxFrames: 600);
        Assert.Equal("info GameSceneLoaded|Done", host.Calls[0]);

        // SendTheme can produce only "true" or "false", so the raw SendMessage is needed to get
        // unreadable text to the bridge and see its error come back to the host.
        link.SendMessage(link.BridgeObjectName, "ReceiveTheme", "maybe");
        driver.StepUntil(() => host.Calls.Contains("error 606|10032|Failed to parse string = maybe to is dark mode bool"), maxFrames: 60);

        // Without clearing, the entries of the first load would satisfy the wait below at once and
        // the reload would go untested.
        host.Calls.Clear();
        link.RequestGameSceneReload();
        driver.StepUntil(() => host.Calls.Contains("info OnlineModeLoadSuccess|Done"), maxFrames: 600);
        Assert.Equal("info GameSceneLoaded|Done", host.Calls[0]);
    }

    /// <summary>
    /// Flattens each typed call into one line, with the kind first and the arguments joined by "|",
    /// so that a single list shows both content and order.
    /// </summary>
    private sealed class RecordingHost : IModuleHost
    {
        public List<string> Calls { get; } = [];

        public Action? OnLoaded { get; set; }

        public void OnInfo(string operation, string message)
        {
            Calls.Add($"info {operation}|{message}");
            // The call is recorded before the callback runs, so whatever the callback sets off is
            // listed after it. The callback runs on every scene load, which is how the reloaded
            // scene gets its initialization data too.
            if (operation == "GameSceneLoaded")
            {
                OnLoaded?.Invoke();
            }
        }

        public void OnError(string externalCode, string internalCode, string message) => Calls.Add($"error {externalCode}|{internalCode}|{message}");

        public void OnToast(string type, string title, string subtitle) => Calls.Add($"toast {type}|{title}|{subtitle}");

        public void OnPointsChanged(int assetCost, string type, int pointsBalance, int totalPointsGained) =>
            Calls.Add($"points {assetCost}|{type}|{pointsBalance}|{totalPointsGained}");

        public void OnTokenRequested(string replyObject, string replyMethod) => Calls.Add($"token {replyObject}|{replyMethod}");
    }

    /// <summary>
    /// Stands in for the bridge component. Messages are matched by method name, so these names must
    /// stay equal to the ones the link sends; each entry also notes the scene object's name, to
    /// tell several receivers apart.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<(string Object, string Method, string? Arg)> Received { get; set; } = [];

        public void ReceiveInitializationData(string arg) => Received.Add((SceneObject.Name, nameof(ReceiveInitializationData), arg));

        public void ReceiveTheme(string arg) => Received.Add((SceneObject.Name, nameof(ReceiveTheme), arg));

        public void ReceiveToken(string arg) => Received.Add((SceneObject.Name, nameof(ReceiveToken), arg));

        /// <summary>
        /// The argument is nullable because a reload request arrives without text.
        /// </summary>
        public void RequestReloadOnlineMode(string? arg) => Received.Add((SceneObject.Name, nameof(RequestReloadOnlineMode), arg));

        public void RequestGameSceneReload(string? arg) => Received.Add((SceneObject.Name, nameof(RequestGameSceneReload), arg));
    }
}
