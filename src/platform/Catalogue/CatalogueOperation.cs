namespace MyApp.Platform.Catalogue;

/// <summary>The state behind one or more handles: finished once, on the main thread, with a result or a failure.</summary>
internal class CatalogueOperation
{
    private List<Action>? whenDone;

    public CatalogueStatus Status { get; private set; }

    public bool IsDone => Status != CatalogueStatus.None;

    public object? Result { get; private set; }

    public Exception? Exception { get; private set; }

    /// <summary>Handles that hold this operation and have not been released.</summary>
    public int Holders { get; set; }

    public static CatalogueOperation Succeeded(object? result)
    {
        var operation = new CatalogueOperation();
        operation.Succeed(result);
        return operation;
    }

    public static CatalogueOperation Failed(Exception exception)
    {
        var operation = new CatalogueOperation();
        operation.Fail(exception);
        return operation;
    }

    public void Succeed(object? result)
    {
        Result = result;
        Finish(CatalogueStatus.Succeeded);
    }

    public void Fail(Exception exception)
    {
        Exception = exception;
        Finish(CatalogueStatus.Failed);
    }

    /// <summary>Runs the action once the operation is done (at once when it already is).</summary>
    public void WhenDone(Action action)
    {
        if (IsDone)
        {
            action();
            return;
        }

        (whenDone ??= []).Add(action);
    }

    private void Finish(CatalogueStatus status)
    {
        if (IsDone)
        {
            throw new InvalidOperationException("A catalogue operation finishes once.");
        }

        Status = status;
        var actions = whenDone;
        whenDone = null;
        actions?.ForEach(static a => a());
    }
}
