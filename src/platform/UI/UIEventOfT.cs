namespace MyApp.Platform.UI;

/// <summary>A list of handlers of one argument called in order when the event fires; handlers can be dropped one by one or all at once.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler registered when the call began.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
