namespace MyApp.Platform.UI;

/// <summary>A list of handlers called in order when the event fires; handlers can be dropped one by one or all at once.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler registered when the call began.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}
