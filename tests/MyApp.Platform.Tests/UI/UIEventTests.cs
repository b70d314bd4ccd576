/*
 * Checks how UIEvent calls its listeners when the list changes during a call, when a listener
 * throws and when one is registered twice. Handlers append to a shared list, whose order shows who
 * was called and when. The rule behind most cases is that a call reaches the listeners present
 * when it began, while changes count from the next call, including one nested inside. The last
 * test measures that calls allocate no memory.
 */
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void A_handler_removed_during_a_call_still_hears_that_call_and_not_the_next()
    {
        var heard = new List<string>();
        var uiEvent = new UIEvent();
        Action second = () => heard.Add("second");
        uiEvent.AddListener(() =>
        {
            // The removal happens before "second" has had its turn, so "second" is heard in this
            // call only because the call keeps to its starting list.
            heard.Add("first");
            uiEvent.RemoveListener(second);
        });
        uiEvent.AddListener(second);
        uiEvent.AddListener(() => heard.Add("third"));

        uiEvent.Invoke();
        uiEvent.Invoke();

        Assert.Equal(["first", "second", "third", "first", "third"], heard);
        Assert.Equal(2, uiEvent.ListenerCount);
    }

    [Fact]
    public void A_handler_added_during_a_call_hears_only_the_next_call()
    {
        var heard = new List<string>();
        var uiEvent = new UIEvent();
        var added = false;
        uiEvent.AddListener(() =>
        {
            heard.Add("first");
            // Lets only the first call add a handler; it is then heard once, at the end of the
            // second call.
            if (!added)
            {
                added = true;
                uiEvent.AddListener(() => heard.Add("added"));
            }
        });
        uiEvent.AddListener(() => heard.Add("second"));

        uiEvent.Invoke();
        uiEvent.Invoke();

        Assert.Equal(["first", "second", "first", "second", "added"], heard);
    }

    [Fact]
    public void Removing_all_handlers_during_a_call_lets_that_call_finish()
    {
        var heard = new List<string>();
        var uiEvent = new UIEvent();
        uiEvent.AddListener(() =>
        {
            heard.Add("first");
            // Clears the list and then refills it within the same call: "second" is still heard
            // now, and the next call reaches only "new".
            uiEvent.RemoveAllListeners();
            uiEvent.AddListener(() => heard.Add("new"));
        });
        uiEvent.AddListener(() => heard.Add("second"));

        uiEvent.Invoke();
        uiEvent.Invoke();

        Assert.Equal(["first", "second", "new"], heard);
    }

    [Fact]
    public void A_call_made_inside_a_call_sees_the_handlers_as_they_stand_then()
    {
        var heard = new List<string>();
        var uiEvent = new UIEvent();
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        Action? first = null;
        first = () =>
        {
            heard.Add("first");
            uiEvent.RemoveListener(first!);
            uiEvent.Invoke();
        };
        uiEvent.AddListener(first);
        uiEvent.AddListener(() => heard.Add("second"));

        // The outer call logs "first"; the nested call then logs "second", and the outer one goes
        // on to log "second" again. The next call adds the last "second".
        uiEvent.Invoke();
        uiEvent.Invoke();

        // The inner call no longer reaches the removed handler; the outer one still reaches the second.
        Assert.Equal(["first", "second", "second", "second"], heard);
    }

    [Fact]
    public void A_failing_handler_stops_the_call_and_the_event_works_on_afterwards()
    {
        var heard = new List<string>();
        var uiEvent = new UIEvent<int>();
        Action<int> failing = _ => throw new InvalidOperationException("no");
        uiEvent.AddListener(v => heard.Add("first " + v));
        uiEvent.AddListener(failing);
        uiEvent.AddListener(v => heard.Add("third " + v));

        // The exception leaves Invoke, so "third" is not heard for 1. Invoking again with 2 shows
        // the event was not left in a half-finished state.
        Assert.Throws<InvalidOperationException>(() => uiEvent.Invoke(1));
        uiEvent.RemoveListener(failing);
        uiEvent.Invoke(2);

        Assert.Equal(["first 1", "first 2", "third 2"], heard);
    }

    [Fact]
    public void Removing_a_handler_registered_twice_removes_its_first_registration()
    {
        var heard = new List<int>();
        var uiEvent = new UIEvent<int>();
        Action<int> twice = v => heard.Add(v);
        uiEvent.AddListener(twice);
        uiEvent.AddListener(v => heard.Add(-v));
        uiEvent.AddListener(twice);

        // Leaves the negating handler ahead of the second registration, giving -5, 5. Dropping the
        // later registration would give 5, -5.
        uiEvent.RemoveListener(twice);
        // A handler that was never added is ignored.
        uiEvent.RemoveListener(_ => { });
        uiEvent.Invoke(5);

        Assert.Equal([-5, 5], heard);
        Assert.Throws<ArgumentNullException>(() => uiEvent.AddListener(null!));
    }

    [Fact]
    public void A_call_allocates_nothing()
    {
        var count = 0;
        var plain = new UIEvent();
        var withValue = new UIEvent<int>();
        for (var i = 0; i < 200; i++)
        {
            plain.AddListener(() => count++);
            withValue.AddListener(v => count += v);
        }

        // Invoked once before measuring, so that work done only on a first call is not counted.
        plain.Invoke();
        withValue.Invoke(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        plain.Invoke();
        withValue.Invoke(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two plain calls add 400 and the calls with 1 and 2 add 200 and 400, so every listener
        // ran each time.
        Assert.Equal(1000, count);
    }
}
