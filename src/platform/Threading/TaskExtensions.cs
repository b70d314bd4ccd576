using MyApp.Platform.Core;

namespace MyApp.Platform.Threading;

/// <summary>Helpers for work that is started without being awaited.</summary>
public static class TaskExtensions
{
    /// <summary>Lets a task run on; a failure goes to the platform log instead of vanishing.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }

        var log = Engine.CurrentOrNull?.Log;
        task.ContinueWith(
            t => Report(t, log),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void Report(Task task, EngineLog? log = null)
    {
        if (task.IsFaulted && task.Exception is { } ex)
        {
            (log ?? Engine.CurrentOrNull?.Log ?? EngineLog.Fallback).Error($"Unhandled exception in a background operation: {ex.GetBaseException()}");
        }
    }
}
