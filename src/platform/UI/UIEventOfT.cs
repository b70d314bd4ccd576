namespace MyApp.Platform.UI;

/// <summary>A list of handlers of one argument called in order when the event fires; handlers can be dropped one by one or all at once.</summary>
public sealed class UIEvent<T>
{
    private readonly HandlerList<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler registered when the call began.</summary>
    public void Invoke(T value)
    {
        var handlers = listeners.BeginCall(out var length);
        try
        {
            for (var i = 0; i < length; i++)
            {
                handlers[i](value);
            }
        }
        finally
        {
            listeners.EndCall();
        }
    }
}
