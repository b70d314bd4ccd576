/*
 * Pins the enumeration order of SlotOrderedDictionary, a map whose entries sit in numbered
 * positions. Entries come out by position, a removal frees its position, and the next insertion
 * takes the position freed last before any new one is added at the end. Replacing a value leaves
 * positions alone and may happen during enumeration, while a removal there makes the enumeration
 * throw. Code that picks the first entry depends on these rules.
 */
using MyApp.Avatar;

namespace MyApp.Module.Tests.Avatar;

public class SlotOrderedDictionaryTests
{
    [Fact]
    public void Entries_enumerate_in_insertion_order_without_removals()
    {
        var map = new SlotOrderedDictionary<string, int> { ["c"] = 1, ["a"] = 2, ["b"] = 3 };

        Assert.Equal(["c", "a", "b"], map.Keys);
        Assert.Equal([1, 2, 3], map.Values);
    }

    [Fact]
    public void An_insertion_after_a_removal_takes_the_removed_entrys_position()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };

        // Position 0 becomes free, so "d" lands there and enumerates first although it was added
        // last.
        map.Remove("a");
        map["d"] = 4;

        Assert.Equal(["d", "b", "c"], map.Keys);
    }

    [Fact]
    public void Freed_positions_are_reused_most_recently_removed_first()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["d"] = 4 };

        // Positions 1 and then 3 are freed. "x" takes 3, the latest freed, "y" takes 1, and "z"
        // finds none free and goes to the end, which gives a, y, c, x, z.
        map.Remove("b");
        map.Remove("d");
        map.Add("x", 5);
        map.Add("y", 6);
        map.Add("z", 7);

        Assert.Equal(["a", "y", "c", "x", "z"], map.Keys);
    }

    [Fact]
    public void Removing_and_reinserting_the_same_key_puts_it_back_in_its_place()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };

        map.Remove("a");
        // Position 0 is the only free one, so the key returns to the front, now with the new
        // value.
        map["a"] = 9;

        Assert.Equal(["a", "b", "c"], map.Keys);
        Assert.Equal(9, map["a"]);
    }

    [Fact]
    public void Replacing_a_value_keeps_the_position_and_is_allowed_while_enumerating()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };

        foreach (var key in map.Keys)
        {
            // Writing to an existing key must not invalidate the running enumeration; otherwise
            // the second pass of this loop would throw.
            map[key] *= 10;
        }

        Assert.Equal([10, 20, 30], map.Values);
        Assert.Equal(["a", "b", "c"], map.Keys);
    }

    [Fact]
    public void Adding_or_removing_while_enumerating_throws()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var key in map.Keys)
            {
                // The first pass removes "a" and the exception comes when the loop asks for the
                // next key. The .NET Dictionary tolerates a removal here, so it is no drop-in
                // replacement.
                map.Remove(key);
            }
        });
    }

    [Fact]
    public void Lookups_removals_and_clearing_report_what_is_there()
    {
        var map = new SlotOrderedDictionary<string, int> { ["a"] = 1 };

        Assert.False(map.Remove("missing"));
        Assert.False(map.TryGetValue("missing", out _));
        Assert.Throws<KeyNotFoundException>(() => map["missing"]);
        // Add refuses a key that is present, unlike the indexer, which replaces the value.
        Assert.Throws<ArgumentException>(() => map.Add("a", 2));
        Assert.True(map.TryGetValue("a", out var value));
        Assert.Equal(1, value);

        map.Remove("a");
        // Clear runs while the position of "a" is still free. The entries added afterwards must
        // still come out in insertion order and be counted correctly.
        map.Clear();
        map.Add("b", 2);
        map.Add("c", 3);

        Assert.Equal(2, map.Count);
        Assert.Equal(["b", "c"], map.Keys);
    }

    [Fact]
    public void Keys_compare_with_the_given_comparer()
    {
        var map = new SlotOrderedDictionary<object, int>(ReferenceEqualityComparer.Instance);
        // Built at run time so that the two strings are equal in text but separate objects; two
        // equal literals would be one interned instance and the test would prove nothing.
        var first = new string('x', 3);
        var second = new string('x', 3);

        map[first] = 1;
        map[second] = 2;

        Assert.Equal(2, map.Count);
        Assert.Equal(1, map[first]);
    }
}
