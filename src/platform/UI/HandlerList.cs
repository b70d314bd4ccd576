namespace MyApp.Platform.UI;

/// <summary>
/// The handlers of one UI event, called without a copy per call: a call walks the array it began with, and a handler
/// added or removed during a call changes a fresh copy, so the running call still reaches exactly the handlers
/// registered when it began.
/// </summary>
internal sealed class HandlerList<THandler>
    where THandler : Delegate
{
    private THandler[] items = [];
    private int count;
    private int callDepth;
    private bool itemsInUse;

    public int Count => count;

    public void Add(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (count == items.Length || itemsInUse)
        {
            var grown = new THandler[count == items.Length ? Math.Max(4, count * 2) : items.Length];
            Array.Copy(items, grown, count);
            items = grown;
            itemsInUse = false;
        }

        items[count++] = handler;
    }

    /// <summary>Removes the first registration equal to the handler, as a list would.</summary>
    public void Remove(THandler handler)
    {
        var index = Array.IndexOf(items, handler, 0, count);
        if (index < 0)
        {
            return;
        }

        if (itemsInUse)
        {
            items = (THandler[])items.Clone();
            itemsInUse = false;
        }

        count--;
        Array.Copy(items, index + 1, items, index, count - index);
        items[count] = null!;
    }

    public void Clear()
    {
        if (itemsInUse)
        {
            items = [];
            itemsInUse = false;
        }
        else
        {
            Array.Clear(items, 0, count);
        }

        count = 0;
    }

    /// <summary>Starts a call: the handlers to call are the returned array's first <paramref name="length"/>.</summary>
    public THandler[] BeginCall(out int length)
    {
        callDepth++;
        itemsInUse = true;
        length = count;
        return items;
    }

    public void EndCall()
    {
        // Once no call runs, the current array may change in place again.
        if (--callDepth == 0)
        {
            itemsInUse = false;
        }
    }
}
