/*
 * Pins down the order and the list handling of EventDispatcher by letting small handlers append
 * letters to a shared call record and comparing that record after each dispatch. Parameterless
 * handlers and handlers taking an Event sit in separate lists under one integer id, and a dispatch
 * walks the parameterless list first. xUnit builds a new instance per test, so the dispatcher and
 * the record start empty; tests that dispatch again clear the record in between where they compare
 * it whole.
 */
using Framework;

namespace Framework.Tests.framework;

public class EventDispatcherTests
{
    private readonly EventDispatcher _ed = new();
    private readonly List<string> _calls = new();

    private void A() => _calls.Add("a");
    private void B() => _calls.Add("b");
    private void X() => _calls.Add("x");

    [Fact]
    public void Calls_parameterless_handlers_then_record_handlers_with_the_dispatched_values()
    {
        var data = new object();
        Event seen = Event.NULL;
        // Registered before A on purpose: the result is still "a" then "e", so the kind of handler
        // decides the order, not the time of registration.
        _ed.addListener(-1000, e => { seen = e; _calls.Add("e"); });
        _ed.addListener(-1000, A);
        _ed.dispatchEvent(BaseEventID.ServerListLoaded, data);
        Assert.Equal(["a", "e"], _calls);
        Assert.Equal(-1000, seen.EventId);
        Assert.Same(data, seen.Data);

        _ed.dispatchEvent(5); // nobody registered: nothing happens
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_handler_added_twice_is_called_twice_and_removed_once_per_removal()
    {
        _ed.addListener(1, A);
        _ed.addListener(1, A);
        _ed.dispatchEvent(1);
        Assert.Equal(2, _calls.Count);

        _ed.removeListener(1, A);
        _calls.Clear();
        _ed.dispatchEvent(1);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_combined_handler_removes_each_member_once_even_when_they_sit_apart()
    {
        _ed.addListener(1, A);
        _ed.addListener(1, X);
        _ed.addListener(1, B);
        _ed.addListener(1, A);
        // The cast gives the method group a delegate type so that + can combine it. From A, X, B,
        // A the removal takes the last A and then B, leaving A, X; looking for A and B side by
        // side would find nothing, as X stands between them.
        _ed.removeListener(1, (Action)A + B);
        _ed.dispatchEvent(1);
        Assert.Equal(["a", "x"], _calls); // the last "a" went, the first stayed

        // Adding a combined handler adds its members, so it can be taken out the same way.
        _calls.Clear();
        _ed.clear();
        Action both = (Action)A + B;
        _ed.addListener(2, both);
        _ed.addListener(2, X);
        _ed.removeListener(2, both);
        _ed.dispatchEvent(2);
        Assert.Equal(["x"], _calls);
    }

    [Fact]
    public void An_emptied_id_stays_registered_until_removeListeners()
    {
        _ed.addListener(3, A);
        _ed.removeListener(3, A);
        _ed.removeListener(3, B);          // not registered: ignored
        _ed.removeListener(99, A);         // unknown id: ignored
        _ed.dispatchEvent(3);
        Assert.Empty(_calls);
        // Removing the last handler leaves an empty list under the id, so ContainsKey alone does
        // not mean that somebody is listening.
        Assert.True(_ed.mEventHandlers.ContainsKey(3));
        _ed.removeListeners(3);
        Assert.False(_ed.mEventHandlers.ContainsKey(3));
    }

    [Fact]
    public void A_throwing_handler_ends_the_dispatch_and_logs_the_id()
    {
        // The exception is caught inside the dispatch, so the caller sees none, yet it stops both
        // lists: neither A nor the Event handler runs.
        _ed.addListener(7, () => throw new InvalidOperationException("boom"));
        _ed.addListener(7, A);
        _ed.addListener(7, _ => _calls.Add("e"));
        using var log = new CapturedLog();
        _ed.dispatchEvent(7);
        Assert.Empty(_calls);
        Assert.Contains("evtId=7 System.InvalidOperationException: boom", log.Text);
    }

    [Fact]
    public void Changes_during_a_dispatch_reach_the_next_list_but_not_the_list_being_walked()
    {
        _ed.addListener(4, () =>
        {
            _calls.Add("first");
            _ed.addListener(4, A);                       // same list: from the next dispatch on
            _ed.addListener(4, _ => _calls.Add("late")); // second list: already this dispatch
        });
        _ed.dispatchEvent(4);
        Assert.Equal(["first", "late"], _calls);

        _calls.Clear();
        // The list now holds the first handler and one A, so "a" is called once although another A
        // is being added. The second list is fetched after the first is done and by then has two
        // "late" handlers.
        _ed.dispatchEvent(4);
        Assert.Equal(["first", "a", "late", "late"], _calls);
    }
}
