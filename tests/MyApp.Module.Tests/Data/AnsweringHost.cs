using MyApp.Bridge;
using MyApp.Platform.Core;
using MyApp.Platform.Hosting;

namespace MyApp.Module.Tests.Data;

/// <summary>A host that records every bridge call and, when given a token, answers token requests with it.</summary>
internal sealed class AnsweringHost : IHostInterop
{
    public const string BridgeClassName = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass";

    private readonly Engine engine;

    public AnsweringHost(Engine engine) => this.engine = engine;

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>The token sent back for every "requestToken", in the host's rearranged form; none means no answer.</summary>
    public string? TokenToSend { get; set; }

    public IHostClass OpenClass(string qualifiedName) =>
        qualifiedName == BridgeClassName ? new HostClass(this) : throw new HostClassNotFoundException(qualifiedName);

    public IEnumerable<string[]> CallsTo(string method) =>
        Calls.Where(c => c.Method == method).Select(c => c.Args.Select(a => a?.ToString() ?? "<absent>").ToArray());

    /// <summary>The codes of every error sent to the host, as (external, internal, message).</summary>
    public List<string[]> Errors => [.. CallsTo("sendError")];

    private void OnCall(string method, object?[] args)
    {
        Calls.Add((method, args));
        if (method == "requestToken" && TokenToSend is { } token)
        {
            // The reply arrives like a real host's: as a message delivered between frames.
            engine.HostMessages.Send((string)args[0]!, (string)args[1]!, NativeBridge.PrepareTokenToStore(token));
        }
    }

    private sealed class HostClass(AnsweringHost host) : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args) => host.OnCall(methodName, args);
    }
}
