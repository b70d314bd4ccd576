using System.Buffers;

namespace MyApp.Helpers;

/// <summary>
/// Elements told of one source's notifications through a single subscription of their own, instead of each adding a
/// handler to the source's event: adding a handler to an event copies its whole list of handlers, so a grid of a
/// hundred and more elements that each subscribe copies that growing list once per element. Listeners are told in the
/// order they were added; those listening when a notification comes are told, even when one of them adds or removes
/// listeners meanwhile.
/// </summary>
internal sealed class ListenerList<T>
    where T : class
{
    private readonly List<T> listeners = [];

    public int Count => listeners.Count;

    public void Add(T listener) => listeners.Add(listener);

    /// <summary>Removes one entry of a listener, found by reference (an engine object being destroyed already equals other destroyed ones).</summary>
    public void Remove(T listener)
    {
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(listeners[i], listener))
            {
                listeners.RemoveAt(i);
                return;
            }
        }
    }

    public void Tell<TArgument>(TArgument argument, Action<T, TArgument> tell)
    {
        ArgumentNullException.ThrowIfNull(tell);
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        var told = ArrayPool<T>.Shared.Rent(count);
        try
        {
            listeners.CopyTo(told);
            for (var i = 0; i < count; i++)
            {
                tell(told[i], argument);
            }
        }
        finally
        {
            ArrayPool<T>.Shared.Return(told, clearArray: true);
        }
    }
}
