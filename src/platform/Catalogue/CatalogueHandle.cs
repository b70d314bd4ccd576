using System.Runtime.CompilerServices;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// A caller's token for one catalogue request: poll <see cref="IsDone"/> once per frame or await it. Load handles
/// hold their content until released; the content is freed when the last handle of it is released.
/// </summary>
public sealed class CatalogueHandle<T>
{
    private readonly ContentCatalogue owner;
    private TaskCompletionSource<T>? completion;
    private bool released;

    internal CatalogueHandle(ContentCatalogue owner, CatalogueOperation operation)
    {
        this.owner = owner;
        Operation = operation;
        operation.Holders++;
    }

    /// <summary>True until the handle is released or its catalogue is disposed.</summary>
    public bool IsValid => !released && !owner.IsDisposed;

    public bool IsDone => Operation.IsDone;

    public CatalogueStatus Status => Operation.Status;

    /// <summary>The loaded object once the request succeeded; default before that or after a failure.</summary>
    public T? Result
    {
        get
        {
            ThrowIfReleased();
            return Operation.Status == CatalogueStatus.Succeeded ? (T?)Operation.Result : default;
        }
    }

    /// <summary>Why the request failed: <see cref="InvalidKeyException"/> for a key the catalogue lacks, else a download or format failure.</summary>
    public Exception? OperationException => Operation.Exception;

    /// <summary>Completes on the main thread with the result, or faults with <see cref="OperationException"/>.</summary>
    public Task<T> Task
    {
        get
        {
            if (completion is null)
            {
                var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
                completion = source;
                Operation.WhenDone(() =>
                {
                    if (Operation.Status == CatalogueStatus.Succeeded)
                    {
                        source.SetResult((T)Operation.Result!);
                    }
                    else
                    {
                        source.SetException(Operation.Exception!);
                    }
                });
            }

            return completion.Task;
        }
    }

    internal CatalogueOperation Operation { get; }

    public TaskAwaiter<T> GetAwaiter() => Task.GetAwaiter();

    /// <summary>Releases the handle; same as <see cref="ContentCatalogue.Release{T}"/>.</summary>
    public void Release() => owner.Release(this);

    internal bool MarkReleased()
    {
        if (released)
        {
            return false;
        }

        released = true;
        return true;
    }

    private void ThrowIfReleased()
    {
        if (!IsValid)
        {
            throw new InvalidOperationException("The catalogue handle was released; its result is no longer available.");
        }
    }
}
