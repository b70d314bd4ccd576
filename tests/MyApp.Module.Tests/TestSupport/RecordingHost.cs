using MyApp.Platform.Hosting;

namespace MyApp.Module.Tests.TestSupport;

/// <summary>A host that offers the bridge's class and records every call made on it.</summary>
internal sealed class RecordingHost : IHostInterop
{
    public const string BridgeClassName = "co.quorvane.tessiflomark.common.module.ModuleSharedHelpersClass";

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    /// <summary>When set, called with every host call after it was recorded, as a host answering at once would.</summary>
    public Action<string, object?[]>? Answer { get; set; }

    /// <summary>When set, every host call throws this exception after being recorded.</summary>
    public Exception? ThrowOnCall { get; set; }

    public IHostClass OpenClass(string qualifiedName) =>
        qualifiedName == BridgeClassName
            ? new RecordingClass(this)
            : throw new HostClassNotFoundException(qualifiedName);

    public IEnumerable<string[]> CallsTo(string method) =>
        Calls.Where(c => c.Method == method).Select(c => c.Args.Select(a => a?.ToString() ?? "<absent>").ToArray());

    private sealed class RecordingClass(RecordingHost host) : IHostClass
    {
        public void CallStatic(string methodName, params object?[] args)
        {
            host.Calls.Add((methodName, args));
            host.Answer?.Invoke(methodName, args);
            if (host.ThrowOnCall is { } ex)
            {
                throw ex;
            }
        }
    }
}
