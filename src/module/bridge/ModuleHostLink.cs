using System.Globalization;
using System.Text.Json;
using MyApp.Platform.Core;
using MyApp.Platform.Hosting;
using MyApp.Scenes;

namespace MyApp.Bridge;

/// <summary>
/// The host application's end of the bridge: it offers the module the host class the bridge opens, turns each
/// of the module's calls into a call on an <see cref="IModuleHost"/>, and sends the host's messages to the
/// bridge's scene object. Sending is safe from any thread; messages are delivered between frames, in order.
/// </summary>
public sealed class ModuleHostLink : IHostInterop
{
    private readonly HostMessageQueue messages;
    private readonly IModuleHost host;
    // Written on the frame loop's thread by a request, read by a reply that may come from any thread.
    private volatile TokenReply? tokenReply;

    /// <summary>A link that delivers into the given message queue; attach it with <see cref="Engine.HostInterop"/>, or use <see cref="Start"/>.</summary>
    public ModuleHostLink(HostMessageQueue messages, IModuleHost host)
    {
        ArgumentNullException.ThrowIfNull(messages);
        ArgumentNullException.ThrowIfNull(host);
        this.messages = messages;
        this.host = host;
    }

    /// <summary>Name of the bridge's scene object; it must match the module's <see cref="ModuleSettings.BridgeObjectName"/>.</summary>
    public string BridgeObjectName { get; init; } = "NativeBridge";

    /// <summary>Attaches a link for the host to the engine and starts the module's scenes; the first frame opens them.</summary>
    public static ModuleHostLink Start(Engine engine, ModuleSettings settings, IModuleHost host)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var link = new ModuleHostLink(engine.HostMessages, host) { BridgeObjectName = settings.BridgeObjectName };
        engine.HostInterop = link;
        ModuleScenes.Start(engine, settings);
        return link;
    }

    /// <summary>The host class the bridge opens; any other name is not offered.</summary>
    public IHostClass OpenClass(string qualifiedName) =>
        qualifiedName == NativeBridge.AndroidBridgeClassPath
            ? new BridgeClass(this)
            : throw new HostClassNotFoundException($"The host has no class '{qualifiedName}'.");

    /// <summary>
    /// Sends the initialisation data the module waits for after every "GameSceneLoaded": the token as the server
    /// issued it (empty in Mock), the status bar's height as a fraction of the screen, the environment name.
    /// </summary>
    public void SendInitializationData(string token, float topIndent, string environmentName) =>
        SendMessage(BridgeObjectName, "ReceiveInitializationData", BuildInitializationJson(token, topIndent, environmentName));

    /// <summary>Answers the latest token request with a token as the server issued it.</summary>
    public void SendToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var reply = tokenReply;
        SendMessage(reply?.Object ?? BridgeObjectName, reply?.Method ?? "ReceiveToken", RearrangeToken(token));
    }

    /// <summary>Switches the module between its light and its dark look.</summary>
    public void SendTheme(bool dark) => SendMessage(BridgeObjectName, "ReceiveTheme", dark ? "true" : "false");

    /// <summary>Asks the module to start online mode again (one attempt); the outcome comes as a notice or an error.</summary>
    public void RequestOnlineModeReload() => SendMessage(BridgeObjectName, "RequestReloadOnlineMode", null);

    /// <summary>Asks the module to rebuild its game scene; send the initialisation data again after the next "GameSceneLoaded".</summary>
    public void RequestGameSceneReload() => SendMessage(BridgeObjectName, "RequestGameSceneReload", null);

    /// <summary>
    /// Sends a message as it stands, for hosts that relay messages written elsewhere (the JSON-lines link):
    /// a token in it must already be rearranged.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? argument) => messages.Send(objectName, methodName, argument);

    /// <summary>The initialisation JSON: the token in the rearranged form the bridge expects, the top indent, the environment.</summary>
    public static string BuildInitializationJson(string token, float topIndent, string environmentName)
    {
        ArgumentNullException.ThrowIfNull(environmentName);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("token", RearrangeToken(token));
            writer.WriteNumber("topIndentData", topIndent);
            writer.WriteString("environmentData", environmentName);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// The host's half of the token agreement: the run that starts at index n / 4 and is n / 2 units long (n the
    /// token's length in UTF-16 units, both rounded down) is reversed. The bridge reverses the same run to
    /// restore it, so the arrangement is its own inverse.
    /// </summary>
    public static string RearrangeToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return NativeBridge.PrepareTokenToStore(token);
    }

    private void Dispatch(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "sendInfo":
                host.OnInfo(Text(args, 0), Text(args, 1));
                break;
            case "sendError":
                host.OnError(Text(args, 0), Text(args, 1), Text(args, 2));
                break;
            case "sendToast":
                host.OnToast(Text(args, 0), Text(args, 1), Text(args, 2));
                break;
            case "sendPointsChangedEvent":
                host.OnPointsChanged(Number(args, 0), Text(args, 1), Number(args, 2), Number(args, 3));
                break;
            case "requestToken":
                var reply = new TokenReply(NonEmpty(Text(args, 0), BridgeObjectName), NonEmpty(Text(args, 1), "ReceiveToken"));
                tokenReply = reply;
                host.OnTokenRequested(reply.Object, reply.Method);
                break;
            default:
                throw new MissingMethodException(NativeBridge.AndroidBridgeClassPath, methodName);
        }
    }

    private static string NonEmpty(string text, string fallback) => text.Length > 0 ? text : fallback;

    private static string Text(object?[] args, int index) =>
        index < args.Length ? Convert.ToString(args[index], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;

    private static int Number(object?[] args, int index) =>
        index < args.Length && args[index] is int value ? value : 0;

    private sealed record TokenReply(string Object, string Method);

    private sealed class BridgeClass(ModuleHostLink link) : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args) => link.Dispatch(methodName, args ?? []);
    }
}
