using System.Runtime.CompilerServices;

namespace MyApp.Server.Hosting;

/// <summary>
/// A process that hosts the server alone runs socket completions on the sockets' own event threads, and with
/// Kestrel's inline scheduling a request then runs there from its bytes to its answer, with no hand-over to the
/// thread pool and back: that hand-over, a sleeping thread woken, is most of a lone client's round trip. An event
/// thread serves every connection given to it, so the answers that take microseconds stay there (marked
/// <see cref="QuickAnswer"/>) and everything else, and any write, moves to the thread pool first.
/// </summary>
public static class SocketEventThreads
{
    /// <summary>The runtime's switch, read once when the first socket is made.</summary>
    public const string InlineCompletionsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// Turns on inline socket completions for this process unless its environment already sets the switch (so
    /// "0" turns them off); call it first, before any socket exists. True when they are on.
    /// </summary>
    public static bool RunCompletionsInline()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletionsVariable) is null)
        {
            Environment.SetEnvironmentVariable(InlineCompletionsVariable, "1");
        }
        return Environment.GetEnvironmentVariable(InlineCompletionsVariable) == "1";
    }

    /// <summary>Whether the caller runs off the thread pool: on an event thread when completions run inline.</summary>
    internal static bool OnEventThread => !Thread.CurrentThread.IsThreadPoolThread;

    /// <summary>Nothing on a thread-pool thread; elsewhere the work after it continues on the thread pool.</summary>
    internal static LeaveAwaitable LeaveEventThread() => new(OnEventThread);

    /// <summary>
    /// Sends every request to the thread pool before its endpoint runs, unless it is already there or its endpoint
    /// answers at once (<see cref="QuickAnswer"/>).
    /// </summary>
    internal static void UseThreadPoolForSlowEndpoints(this IApplicationBuilder app) =>
        app.Use((context, next) =>
        {
            if (!OnEventThread || context.GetEndpoint()?.Metadata.GetMetadata<QuickAnswer>() is not null)
            {
                return next(context);
            }
            return OnThreadPoolAsync(context, next);
        });

    private static async Task OnThreadPoolAsync(HttpContext context, RequestDelegate next)
    {
        await LeaveEventThread();
        await next(context);
    }

    /// <summary>Completed at once on the thread pool; otherwise its continuation is queued there.</summary>
    internal readonly struct LeaveAwaitable(bool leave) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => !leave;

        public LeaveAwaitable GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static run => run(), continuation, preferLocal: false);

        public void UnsafeOnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static run => run(), continuation, preferLocal: false);
    }
}
