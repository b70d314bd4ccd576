namespace MyApp.Platform.UI;

/// <summary>A list of handlers called in order when the event fires; handlers can be dropped one by one or all at once.</summary>
public sealed class UIEvent
{
    private readonly HandlerList<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler registered when the call began.</summary>
    public void Invoke()
    {
        var handlers = listeners.BeginCall(out var length);
        try
        {
            for (var i = 0; i < length; i++)
            {
                handlers[i]();
            }
        }
        finally
        {
            listeners.EndCall();
        }
    }
}
