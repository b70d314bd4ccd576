/*
 * Checks two promises of ListenerList: a Tell reaches those who were listening when it began, in
 * the order they were added, and Remove goes by reference, not by equality. Listener is a record
 * that can run an action while it is being told, which lets a test change the list in the middle
 * of a Tell.
 */
using MyApp.Helpers;

namespace MyApp.Module.Tests.Helpers;

public sealed class ListenerListTests
{
    [Fact]
    public void Those_listening_when_told_are_told_in_order_even_when_one_adds_or_removes_listeners_meanwhile()
    {
        var list = new ListenerList<Listener>();
        var told = new List<string>();
        var (a, b, c, late) = (new Listener("a"), new Listener("b"), new Listener("c"), new Listener("late"));
        a.OnTold = () =>
        {
            list.Remove(b);
            list.Add(late);
        };
        list.Add(a);
        list.Add(b);
        list.Add(c);

        // While a is being told it removes b and adds late, yet b is still told and late is not;
        // both changes show in the next Tell.
        list.Tell(told, static (l, log) => l.Hear(log));
        Assert.Equal(["a", "b", "c"], told);

        told.Clear();
        // Without this, a would add late a second time during the next round.
        a.OnTold = null;
        list.Tell(told, static (l, log) => l.Hear(log));
        Assert.Equal(["a", "c", "late"], told);
    }

    [Fact]
    public void Remove_takes_out_the_very_listener_once_even_among_listeners_that_compare_equal()
    {
        var list = new ListenerList<Listener>();
        var (first, twin) = (new Listener("same"), new Listener("same"));
        list.Add(first);
        list.Add(twin);
        list.Add(first);

        // Removal by equality would take out the first entry, leaving first only once beside twin.
        // The next line passes an equal listener that was never added, which must remove nothing.
        list.Remove(twin);
        list.Remove(new Listener("same"));

        var told = new List<Listener>();
        list.Tell(told, static (l, log) => log.Add(l));
        Assert.Equal(2, told.Count);
        Assert.All(told, l => Assert.Same(first, l));
    }

    // Equal by name, as engine objects being destroyed are equal to one another.
    private sealed record Listener(string Name)
    {
        /// <summary>
        /// Record equality covers this property too, so two listeners of one name are equal only
        /// while their actions are equal, as when both are null.
        /// </summary>
        public Action? OnTold { get; set; }

        public void Hear(List<string> log)
        {
            log.Add(Name);
            OnTold?.Invoke();
        }
    }
}
