using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace MyApp.Avatar;

/// <summary>
/// A map that enumerates its entries by slot: new entries are appended, a removed entry frees its slot, and the
/// next insertion takes the most recently freed slot. Replacing the value of a key keeps its slot.
/// </summary>
/// <remarks>The registry's saved lists, cart order and rebuild order follow from this enumeration order.</remarks>
internal sealed class SlotOrderedDictionary<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly List<Slot> slots = [];
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<TKey, int> slotByKey;
    private int version;

    public SlotOrderedDictionary()
        : this(null)
    {
    }

    public SlotOrderedDictionary(IEqualityComparer<TKey>? comparer) => slotByKey = new Dictionary<TKey, int>(comparer);

    public int Count => slotByKey.Count;

    public IEqualityComparer<TKey> Comparer => slotByKey.Comparer;

    public IEnumerable<TKey> Keys => this.Select(pair => pair.Key);

    public IEnumerable<TValue> Values => this.Select(pair => pair.Value);

    /// <summary>Reads a value (throws for a missing key) or sets one: a new key takes a slot, an existing key keeps its slot.</summary>
    public TValue this[TKey key]
    {
        get => slotByKey.TryGetValue(key, out var index) ? slots[index].Value : throw new KeyNotFoundException($"The key {key} is not present.");
        set
        {
            if (slotByKey.TryGetValue(key, out var index))
            {
                slots[index] = new Slot(key, value, true);
                return;
            }

            Insert(key, value);
        }
    }

    /// <summary>Adds a new key; throws when it is present.</summary>
    public void Add(TKey key, TValue value)
    {
        if (slotByKey.ContainsKey(key))
        {
            throw new ArgumentException($"The key {key} is already present.", nameof(key));
        }

        Insert(key, value);
    }

    public bool ContainsKey(TKey key) => slotByKey.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (slotByKey.TryGetValue(key, out var index))
        {
            value = slots[index].Value;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>Removes a key and frees its slot for the next insertion; false when it was not present.</summary>
    public bool Remove(TKey key)
    {
        if (!slotByKey.Remove(key, out var index))
        {
            return false;
        }

        slots[index] = default;
        freeSlots.Push(index);
        version++;
        return true;
    }

    public void Clear()
    {
        slots.Clear();
        freeSlots.Clear();
        slotByKey.Clear();
        version++;
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        var startVersion = version;
        for (var i = 0; i < slots.Count; i++)
        {
            if (version != startVersion)
            {
                throw new InvalidOperationException("The map was changed while it was enumerated.");
            }

            var slot = slots[i];
            if (slot.Used)
            {
                yield return new KeyValuePair<TKey, TValue>(slot.Key, slot.Value);
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Insert(TKey key, TValue value)
    {
        int index;
        if (freeSlots.Count > 0)
        {
            index = freeSlots.Pop();
            slots[index] = new Slot(key, value, true);
        }
        else
        {
            index = slots.Count;
            slots.Add(new Slot(key, value, true));
        }

        slotByKey.Add(key, index);
        version++;
    }

    private readonly record struct Slot(TKey Key, TValue Value, bool Used);
}
