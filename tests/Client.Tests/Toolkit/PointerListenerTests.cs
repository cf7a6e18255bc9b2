/*
 * Calls the pointer listeners' handlers directly while the headless game clock runs, and compares
 * the text, order and, for scripted clicks, the time of the callbacks. The constructor resets the
 * headless world and puts a click listener on a new button, and callbacks set by a test write to
 * mHeard through Heard. Play runs a script of timed acts and then turns the recorded times into
 * offsets from the script's start, so callbacks must be set before it is called. The drag and
 * all-in-one tests put other listeners on the same button and call them without Play, so they
 * compare only the text.
 */
using System.Numerics;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Toolkit;

/// <summary>Click listener timings on the game clock: presses, releases and clicks at set times, callbacks with the time they came.</summary>
public class PointerListenerTests : IDisposable
{
    readonly ClickEventTriggerListener mListener;
    /// <summary>
    /// Filled in the order the callbacks fire. The times are absolute game times until Play
    /// rewrites them as offsets.
    /// </summary>
    readonly List<(string what, float at)> mHeard = new();
    /// <summary>
    /// One event serves for the handler calls; its position is where the "40,30" in the expected
    /// texts comes from.
    /// </summary>
    readonly PointerEventData mEvent;

    public PointerListenerTests()
    {
        Headless.Reset();
        var o = UIObject.Create("button");
        mListener = ClickEventTriggerListener.Get(o.Transform);
        mEvent = new PointerEventData(null) { Position = new Vector2(40, 30) };
    }

    public void Dispose() => Headless.Reset();

    void Heard(string what) => mHeard.Add((what, Time.GameTime));

    // "d" press, "u" release, "c" click; each at a time in seconds from the start.
    void Play(params (string act, float at)[] script)
    {
        float start = Time.GameTime;
        // An act waits until the clock is within 0.1 ms of its time, so rounding in the summed
        // frame times does not cost an extra frame. Acts with equal times, such as a release and a
        // click at 0.05, run in the same frame.
        foreach (var (act, at) in script)
        {
            while (Time.GameTime - start < at - 1e-4f) Headless.Step();
            if (act == "d") mListener.OnPointerDown(mEvent);
            else if (act == "u") mListener.OnPointerUp(mEvent);
            else mListener.OnPointerClick(mEvent);
        }
        // Late callbacks, such as a click that waits 0.2 s, arrive in this extra time, and a long
        // press that did not stop at the release would show up too.
        Headless.RunFor(1.5f);
        // Call Play once per test: a second call would subtract its own start from the entries
        // already turned into offsets.
        for (int i = 0; i < mHeard.Count; i++) mHeard[i] = (mHeard[i].what, mHeard[i].at - start);
    }

    /// <summary>
    /// A waiting click is heard 0.2 s after it was made: 0.05 + 0.2 = 0.25. Long press counts begin
    /// at 0.3 s and follow every 0.1 s, so a hold of 0.95 s gives 7 of them, the last at 0.9.
    /// </summary>
    public static TheoryData<string, bool, bool, (string, float)[], string[]> Cases => new()
    {
        // name, double-click set, long press set, script, what is heard (with times to one frame)
        { "only onClick: at once with the position", false, false, new[] { ("d", 0f), ("u", 0.05f), ("c", 0.05f) }, new[] { "click 40,30 @0.05" } },
        { "with onDoubleClick: the click waits 0.2 s", true, false, new[] { ("d", 0f), ("u", 0.05f), ("c", 0.05f) }, new[] { "click 40,30 @0.25" } },
        { "two clicks 0.1 s apart: one double click, no click", true, false,
            new[] { ("d", 0f), ("u", 0.02f), ("c", 0.02f), ("d", 0.1f), ("u", 0.12f), ("c", 0.12f) }, new[] { "double @0.12" } },
        { "held 0.95 s: counts 1 to 7, one end, click ignored", false, true, new[] { ("d", 0f), ("u", 0.95f), ("c", 0.95f) },
            new[] { "long 1 @0.3", "long 2 @0.4", "long 3 @0.5", "long 4 @0.6", "long 5 @0.7", "long 6 @0.8", "long 7 @0.9", "end @0.95" } },
        { "released after 0.25 s: no long press, the click passes", false, true, new[] { ("d", 0f), ("u", 0.25f), ("c", 0.25f) }, new[] { "click 40,30 @0.25" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Click_listener_timings(string name, bool doubleClick, bool longPress, (string, float)[] script, string[] expected)
    {
        _ = name;
        mListener.onClick = (x, y) => Heard($"click {x},{y}");
        // Set only when the case asks for it, because having this callback is what makes a single
        // click wait: the same script gives 0.05 without it and 0.25 with it.
        if (doubleClick) mListener.onDoubleClick = () => Heard("double");
        if (longPress)
        {
            mListener.onLongPress = n => Heard("long " + n);
            mListener.onLongPressEnd = () => Heard("end");
        }
        Play(script);
        // The count is compared first, so a missing or extra callback fails here and the loop can
        // index both lists.
        Assert.Equal(expected.Length, mHeard.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var parts = expected[i].Split(" @");
            Assert.Equal(parts[0], mHeard[i].what);
            Assert.InRange(mHeard[i].at, float.Parse(parts[1]) - 0.02f, float.Parse(parts[1]) + 0.02f);
        }
    }

    /// <summary>
    /// The hold of 0.45 s passes the counts at 0.3 and 0.4 and ends before the one at 0.5, hence
    /// exactly two entries.
    /// </summary>
    [Fact]
    public void Touch_switch_off_still_long_presses_but_silences_the_rest()
    {
        mListener.SetTouchEnable(false);
        mListener.onClick = (x, y) => Heard("click");
        mListener.onTouchDown = (x, y) => Heard("down");
        mListener.onTouchUp = (x, y) => Heard("up");
        mListener.onLongPress = n => Heard("long " + n);
        Play(("d", 0f), ("u", 0.45f), ("c", 0.45f));
        Assert.Equal(new[] { "long 1", "long 2" }, mHeard.Select(h => h.what));
    }

    [Fact]
    public void Get_returns_the_listener_already_there_and_a_callback_replaces_the_last()
    {
        Assert.Same(mListener, ClickEventTriggerListener.Get(mListener.Transform));
        Assert.Single(mListener.Owner.GetComponents<ClickEventTriggerListener>());
        mListener.onClick = (x, y) => Heard("first");
        mListener.onClick = (x, y) => Heard("second");
        Play(("c", 0f));
        Assert.Equal(new[] { "second" }, mHeard.Select(h => h.what));
    }

    [Fact]
    public void A_disabled_listener_drops_its_pending_long_press()
    {
        mListener.onLongPress = n => Heard("long " + n);
        mListener.OnPointerDown(mEvent);
        Headless.RunFor(0.35f);
        // Switched off at 0.35 s, between the first count at 0.3 and the second at 0.4. The press
        // is never released, so a pending one would go on counting in the next 0.5 s.
        mListener.Enabled = false;
        Headless.RunFor(0.5f);
        Assert.Equal(new[] { "long 1" }, mHeard.Select(h => h.what));
    }

    [Theory]
    [InlineData(true, new[] { "begin 40,30", "drag 40,30", "end 40,30" })]
    [InlineData(false, new string[0])]
    public void Drag_listener_reports_positions_while_touch_is_on(bool touch, string[] expected)
    {
        var drag = DragEventTriggerListener.Get(mListener.Transform);
        drag.SetTouchEnable(touch);
        drag.onDragBegin = (x, y) => Heard($"begin {x},{y}");
        drag.onDrag = (x, y) => Heard($"drag {x},{y}");
        drag.onDragEnd = (x, y) => Heard($"end {x},{y}");
        drag.OnBeginDrag(mEvent); drag.OnDrag(mEvent); drag.OnEndDrag(mEvent);
        Assert.Equal(expected, mHeard.Select(h => h.what));
    }

    [Fact]
    public void All_in_one_listener_clicks_without_position_and_tells_a_double_click()
    {
        var all = EventTriggerListener.Get(mListener.Transform);
        all.onClick = () => Heard("click");
        all.onDoubleClick = () => Heard("double");
        all.OnPointerClick(mEvent);
        // The second click comes 0.1 s after the first, so the two make one double click and no
        // single click is heard.
        Headless.RunFor(0.1f);
        all.OnPointerClick(mEvent);
        // After this pause the third click stands alone instead of joining the pair before it.
        Headless.RunFor(0.5f);
        all.OnPointerClick(mEvent);
        Headless.RunFor(0.5f);
        Assert.Equal(new[] { "double", "click" }, mHeard.Select(h => h.what));
    }
}
