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

    /// <summary>
    /// Awaits the task while its owner lives: when the lifetime token fires first, or has fired by the time the await
    /// resumes, the await throws <see cref="OperationCanceledException"/> instead of handing back the result.
    /// </summary>
    public static async Task<T> BoundTo<T>(this Task<T> task, CancellationToken lifetime)
    {
        ArgumentNullException.ThrowIfNull(task);
        var result = await task.WaitAsync(lifetime);
        lifetime.ThrowIfCancellationRequested();
        return result;
    }

    /// <inheritdoc cref="BoundTo{T}(Task{T}, CancellationToken)"/>
    public static async Task BoundTo(this Task task, CancellationToken lifetime)
    {
        ArgumentNullException.ThrowIfNull(task);
        await task.WaitAsync(lifetime);
        lifetime.ThrowIfCancellationRequested();
    }

    private static void Report(Task task, EngineLog? log = null)
    {
        if (task.IsFaulted && task.Exception is { } ex)
        {
            (log ?? Engine.CurrentOrNull?.Log ?? EngineLog.Fallback).Error($"Unhandled exception in a background operation: {ex.GetBaseException()}");
        }
    }
}
