/*
 * Checks how `EventDispatcher` orders, removes and runs listeners, which it keeps per event id in
 * two chains: one for plain `Action` and one for `Action<Event>`. Listeners append to the shared
 * `calls` list, so a test registers them, dispatches and compares the recorded order, clearing the
 * list before a second round. Other tests cover changes made during a dispatch, a listener that
 * throws, null or unknown input, and the static `GED` dispatchers. The session gives access to the
 * logged errors.
 */
using Base;
using Engine;

namespace Framework.Tests.Core.Events;

public sealed class EventDispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the session, list and dispatcher
    /// start fresh each time. Field initialisers run in textual order, so the session is started
    /// before the dispatcher is built.
    /// </summary>
    private readonly FrameworkSession session = FrameworkSession.Start();
    private readonly List<string> calls = new();
    private readonly EventDispatcher ed = new();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// `b` is registered first but takes the event argument, so it runs after both calls of `a`.
    /// One removal then takes away a single appearance of `a.On`, not both.
    /// </summary>
    [Fact]
    public void Listeners_without_argument_run_first_and_repeats_run_per_appearance()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        ed.addListener(1, b.OnEvent);
        ed.addListener(1, a.On);
        ed.addListener(1, a.On);
        ed.dispatchEvent(1, null);
        Assert.Equal(new[] { "a", "a", "b:1" }, calls);

        calls.Clear();
        ed.removeListener(1, a.On);
        ed.dispatchEvent(1, null);
        Assert.Equal(new[] { "a", "b:1" }, calls);
    }

    /// <summary>
    /// A combined listener is taken apart and its parts are removed one by one. For "ABCA" minus
    /// "AB", the last A goes first, leaving "ABC", then B, leaving "AC". Plain delegate subtraction
    /// would instead cut the adjacent run "AB" and leave "CA".
    /// </summary>
    public static TheoryData<string, string, string> Removals => new()
    {
        // chain, removed (a combined listener in order), calls left
        { "ABA", "A", "AB" },
        { "ABCA", "AB", "AC" },
        { "AB", "C", "AB" },
        { "AAB", "AA", "B" },
        { "ABAB", "BA", "AB" },
        { "", "A", "" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Remove_takes_the_last_appearance_of_each_listener_carried(string chain, string removed, string left)
    {
        var listeners = new Dictionary<char, Listener>();
        foreach (var c in "ABC")
        {
            listeners[c] = new Listener(c.ToString(), calls);
        }

        // This silent listener keeps the chain from being empty, even for the "" case, and records
        // nothing, so the expected text is unaffected.
        ed.addListener(7, (Action)(() => { }));
        foreach (var c in chain)
        {
            ed.addListener(7, listeners[c].On);
        }

        Action? combined = null;
        foreach (var c in removed)
        {
            // `+=` on a null delegate yields the added one, so the combined listener lists its
            // parts in the order of `removed`.
            combined += listeners[c].On;
        }

        ed.removeListener(7, combined);
        ed.dispatchEvent(7, null);
        Assert.Equal(left, string.Concat(calls));
    }

    [Fact]
    public void Same_listener_means_same_method_on_same_object()
    {
        var one = new Listener("1", calls);
        var two = new Listener("2", calls);
        ed.addListener(3, one.On);
        ed.addListener(3, two.On);
        // Neither removal matches: the first has the same name but another target object, the
        // second the same object but another method.
        ed.removeListener(3, new Listener("1", calls).On);
        ed.removeListener(3, one.OnOther);
        ed.dispatchEvent(3, null);
        Assert.Equal(new[] { "1", "2" }, calls);

        calls.Clear();
        ed.removeListener(3, one.On);
        ed.dispatchEvent(3, null);
        Assert.Equal(new[] { "2" }, calls);
    }

    /// <summary>
    /// The plain chain is fixed once it starts: `second` still runs though removed, and `late`
    /// waits for the next dispatch. The event chain is read only after the plain one ends, so
    /// `lateEvent` runs at once. The second dispatch adds it again, hence its two calls.
    /// </summary>
    [Fact]
    public void A_running_chain_is_a_snapshot_but_the_second_chain_sees_changes_of_the_first()
    {
        Action late = () => calls.Add("late");
        Action<Event> lateEvent = e => calls.Add("lateEvent:" + e.EventId);
        Action second = () => calls.Add("second");
        ed.addListener(5, () =>
        {
            calls.Add("first");
            ed.addListener(5, late);
            ed.removeListener(5, second);
            ed.addListener(5, lateEvent);
        });
        ed.addListener(5, second);

        ed.dispatchEvent(5, null);
        Assert.Equal(new[] { "first", "second", "lateEvent:5" }, calls);

        calls.Clear();
        ed.dispatchEvent(5, null);
        Assert.Equal(new[] { "first", "late", "lateEvent:5", "lateEvent:5" }, calls);
    }

    /// <summary>
    /// Dropping the whole id differs from editing its chains: the dispatch under way still runs the
    /// event listener, while the next one finds nothing and `infoOf` returns null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Removing_the_id_inside_the_first_chain_still_runs_the_second_chain_taken(bool clearAll)
    {
        ed.addListener(9, () =>
        {
            calls.Add("first");
            if (clearAll)
            {
                ed.clear();
            }
            else
            {
                ed.removeListeners(9);
            }
        });
        ed.addListener(9, e => calls.Add("event"));
        ed.dispatchEvent(9, null);
        Assert.Equal(new[] { "first", "event" }, calls);

        calls.Clear();
        ed.dispatchEvent(9, null);
        Assert.Empty(calls);
        Assert.Null(ed.infoOf(9));
    }

    /// <summary>
    /// The exception does not reach the caller of `dispatchEvent`. It skips the rest of the plain
    /// chain and the whole event chain, but the listeners stay registered, so the next dispatch
    /// runs them all once `fail` is false.
    /// </summary>
    [Fact]
    public void A_failing_listener_ends_the_dispatch_and_is_logged_once()
    {
        var fail = true;
        ed.addListener(-997, () => calls.Add("before"));
        ed.addListener(-997, () =>
        {
            if (fail)
            {
                throw new InvalidOperationException("listener broke");
            }
        });
        ed.addListener(-997, () => calls.Add("after"));
        ed.addListener(-997, e => calls.Add("event"));

        ed.dispatchEvent(BaseEventID.LoginHistory, null);
        Assert.Equal(new[] { "before" }, calls);
        var errors = session.Engine.Logged(LogKind.Error).FindAll(e => e.StartsWith("evtId=", StringComparison.Ordinal));
        Assert.Single(errors);
        Assert.StartsWith("evtId=-997 System.InvalidOperationException: listener broke", errors[0]);
        // The message does not contain the test's name, so finding it shows that the stack trace
        // is logged too.
        Assert.Contains(nameof(A_failing_listener_ends_the_dispatch_and_is_logged_once), errors[0]);

        calls.Clear();
        fail = false;
        ed.dispatchEvent(BaseEventID.LoginHistory, null);
        Assert.Equal(new[] { "before", "after", "event" }, calls);
    }

    [Fact]
    public void Dispatch_builds_the_event_and_unknown_ids_do_nothing()
    {
        Event? got = null;
        ed.addListener((int)BaseEventID.LoginHistory, e => got = e);
        ed.dispatchEvent(BaseEventID.LoginHistory, null);
        Assert.Equal(new Event(-997, null), got);

        var payload = new object();
        ed.dispatchEvent(new Event(-997, payload));
        Assert.Same(payload, got!.Value.Data);

        // Unknown ids and null listeners are ignored without a logged error, and adding null
        // creates no entry, so `infoOf(1)` stays null. The casts on null choose between the two
        // overloads.
        ed.dispatchEvent(12345, "nobody");
        ed.removeListener(12345, (Action?)null);
        ed.removeListener(12345, () => { });
        ed.addListener(1, (Action?)null);
        ed.addListener(1, (Action<Event>?)null);
        Assert.Null(ed.infoOf(1));
        Assert.Empty(session.Engine.Logged(LogKind.Error));
        Assert.Equal(new Event(0, null), Event.NULL);
    }

    /// <summary>
    /// Removing the last listener leaves an entry with both counts at 0, unlike `removeListeners`
    /// and `clear`, after which `infoOf` gives null.
    /// </summary>
    [Fact]
    public void Emptied_chains_keep_their_id()
    {
        Action a = () => calls.Add("a");
        ed.addListener(2, a);
        ed.removeListener(2, a);
        var info = ed.infoOf(2);
        Assert.NotNull(info);
        Assert.Equal(0, info!.Count1);
        Assert.Equal(0, info.Count2);
    }

    [Fact]
    public void Global_dispatchers_are_replaceable_and_distinct()
    {
        Assert.NotSame(GED.ED, GED.NED);
        Assert.NotSame(GED.NED, GED.NED2);
        Assert.NotSame(GED.NED2, GED.GuideED);
        var mine = new EventDispatcher();
        GED.ED = mine;
        Assert.Same(mine, GED.ED);
        // Listeners can be registered by plain int and dispatched by enum, so a changed enum
        // number would silently stop them from matching.
        Assert.Equal(-1000, (int)BaseEventID.ServerListLoaded);
        Assert.Equal(-999, (int)BaseEventID.NoticeLoaded);
        Assert.Equal(-998, (int)BaseEventID.MainCityDollyCmp);
    }

    /// <summary>
    /// Named methods on an object give delegates that compare equal when made again from the same
    /// instance, which removal by `a.On` depends on; two separately written lambdas would not
    /// match.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public void On() => calls.Add(name);

        public void OnOther() => calls.Add(name + "!");

        public void OnEvent(Event e) => calls.Add(name + ":" + e.EventId);
    }
}
