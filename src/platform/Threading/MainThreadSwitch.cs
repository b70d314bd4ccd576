using System.Runtime.CompilerServices;

namespace MyApp.Platform.Threading;

/// <summary>Awaiting it resumes on the engine's main thread, whatever context the awaiting code ran under.</summary>
internal readonly struct MainThreadSwitch(MainThreadContext context) : ICriticalNotifyCompletion
{
    public bool IsCompleted => context.IsMainThread;

    public MainThreadSwitch GetAwaiter() => this;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) => context.Post(static c => ((Action)c!)(), continuation);

    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}
