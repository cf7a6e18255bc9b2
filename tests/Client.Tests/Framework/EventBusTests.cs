/*
 * Pins down how EventManager registers, raises and removes listeners. There is one shared bus per
 * payload type, holding listeners under an event identifier. These buses outlive a single test, so
 * each test takes its listeners off again and some confirm it through EntryCount. Listeners append
 * to a list, and the order of that list shows who ran and when.
 */
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Framework;

public class EventBusTests
{
    public EventBusTests() => Headless.Reset();

    /// <summary>
    /// Its methods are passed as method groups, so each use makes a new delegate; two of them are
    /// equal when they share the instance and the method.
    /// </summary>
    sealed class Listener
    {
        public readonly List<string> Calls;
        readonly string mName;
        public Listener(string name, List<string> calls) { mName = name; Calls = calls; }
        public void On(string s) => Calls.Add(mName + ":" + s);
        public void OnPair((string, object) p) => Calls.Add(mName + ":" + p.Item1 + "/" + p.Item2);
        public void OnTriple((string, object, Action) p) => Calls.Add(mName + ":" + p.Item1);
    }

    [Fact]
    public void Buses_of_different_payloads_are_separate()
    {
        var calls = new List<string>();
        var l = new Listener("l", calls);
        // A generic class has separate static state for each type argument, so the same identifier
        // on these three buses names three unrelated events.
        var text = EventManager<string>.GetInstance;
        var pair = EventManager<(string, object)>.GetInstance;
        var triple = EventManager<(string, object, Action)>.GetInstance;
        text.StartListening(MyEventType.OpenPanel, l.On);
        pair.StartListening(MyEventType.OpenPanel, l.OnPair);
        try
        {
            text.TriggerEvent(MyEventType.OpenPanel, "A");
            pair.TriggerEvent(MyEventType.OpenPanel, ("B", 3));
            // Nobody listens on this bus: the raise does nothing and does not reach the other two.
            triple.TriggerEvent(MyEventType.OpenPanel, ("C", null, null));
            Assert.Equal(new[] { "l:A", "l:B/3" }, calls);
            Assert.Same(text, EventManager<string>.GetInstance);
        }
        finally
        {
            text.StopListening(MyEventType.OpenPanel, l.On);
            pair.StopListening(MyEventType.OpenPanel, l.OnPair);
        }
        // An identifier's entry disappears with its last listener, so a cleaned-up bus counts 0.
        Assert.Equal(0, text.EntryCount);
        Assert.Equal(0, pair.EntryCount);
    }

    [Fact]
    public void Listeners_run_in_order_and_removal_matches_equal_listeners()
    {
        var calls = new List<string>();
        var bus = EventManager<string>.GetInstance;
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        bus.StartListening(MyEventType.NickUpdate, a.On);
        bus.StartListening(MyEventType.NickUpdate, b.On);
        bus.TriggerEvent(MyEventType.NickUpdate, "1");
        Assert.Equal(new[] { "a:1", "b:1" }, calls);

        // The same method on another instance is not equal, so the call removes nothing and does
        // not throw.
        bus.StopListening(MyEventType.NickUpdate, new Listener("x", calls).On); // never registered
        bus.StopListening(MyEventType.NickUpdate, a.On); // an equal delegate made later
        calls.Clear();
        bus.TriggerEvent(MyEventType.NickUpdate, "2");
        Assert.Equal(new[] { "b:2" }, calls);

        bus.StopListening(MyEventType.NickUpdate, b.On);
        Assert.Equal(0, bus.EntryCount);
        calls.Clear();
        bus.TriggerEvent(MyEventType.NickUpdate, "3");
        Assert.Empty(calls);

        // Added twice, removed once: still runs once.
        bus.StartListening(MyEventType.NickUpdate, a.On);
        bus.StartListening(MyEventType.NickUpdate, a.On);
        bus.TriggerEvent(MyEventType.NickUpdate, "4");
        // Removal takes off one registration, not all equal ones: "4" is heard twice and "5" once.
        bus.StopListening(MyEventType.NickUpdate, a.On);
        bus.TriggerEvent(MyEventType.NickUpdate, "5");
        bus.StopListening(MyEventType.NickUpdate, a.On);
        Assert.Equal(new[] { "a:4", "a:4", "a:5" }, calls);
        Assert.Equal(0, bus.EntryCount);
    }

    [Fact]
    public void The_listener_list_is_fixed_when_a_raise_starts()
    {
        var calls = new List<int>();
        var bus = EventManager<int>.GetInstance;
        // The added 100 or 200 tells which listener wrote an entry: 201 is the second one
        // receiving payload 1.
        EventCallBack<int> late = v => calls.Add(100 + v);
        EventCallBack<int> second = v => calls.Add(200 + v);
        EventCallBack<int> first = null;
        first = v =>
        {
            calls.Add(v);
            // Changes the list in the middle of a raise, and only for payload 1, so the raise with
            // 2 shows the changed list at work.
            if (v == 1) { bus.StartListening(MyEventType.AvararUpdate, late); bus.StopListening(MyEventType.AvararUpdate, second); }
        };
        bus.StartListening(MyEventType.AvararUpdate, first);
        bus.StartListening(MyEventType.AvararUpdate, second);
        try
        {
            bus.TriggerEvent(MyEventType.AvararUpdate, 1);
            Assert.Equal(new[] { 1, 201 }, calls); // the removed one still ran, the added one did not
            calls.Clear();
            bus.TriggerEvent(MyEventType.AvararUpdate, 2);
            // The changes made during the first raise now hold: the late listener answers with 102
            // and the second is gone.
            Assert.Equal(new[] { 2, 102 }, calls);

            // An error in a listener stops the rest and reaches the raiser.
            EventCallBack<int> bad = _ => throw new InvalidOperationException("boom");
            // Registered ahead of the second listener, so an empty list afterwards proves that the
            // exception kept the second from running.
            bus.StartListening(MyEventType.UpdateUsedProp, bad);
            bus.StartListening(MyEventType.UpdateUsedProp, second);
            calls.Clear();
            Assert.Throws<InvalidOperationException>(() => bus.TriggerEvent(MyEventType.UpdateUsedProp, 3));
            Assert.Empty(calls);
            bus.StopListening(MyEventType.UpdateUsedProp, bad);
            bus.StopListening(MyEventType.UpdateUsedProp, second);
        }
        finally
        {
            // The second listener is missing here because the first one already removed it while
            // handling payload 1.
            bus.StopListening(MyEventType.AvararUpdate, first);
            bus.StopListening(MyEventType.AvararUpdate, late);
        }
    }

    [Fact]
    public void Event_identifiers_keep_their_values()
    {
        // A member inserted or removed in the middle shifts the numbers after it; one added at the
        // end changes the count of 13.
        Assert.Equal(0, (int)MyEventType.OpenPanel);
        Assert.Equal(6, (int)MyEventType.AvararUpdate);
        Assert.Equal(12, (int)MyEventType.UpdateUsedBlade);
        Assert.Equal(13, Enum.GetValues<MyEventType>().Length);
    }
}
