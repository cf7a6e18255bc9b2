/*
 * Drives the UI event system and calls by name frame by frame with simulated input. Scene builds a
 * canvas with one image, Pointer feeds one frame of mouse state, and the nested components write
 * what they hear into the shared Calls list. The tests compare that list whole, so a missing,
 * extra or misplaced event fails. The constructor resets the engine, clears the list and fixes the
 * screen size on which the pointer positions depend.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Drags after the start threshold, arrow keys and Enter on the selected object, and calls by name on game time.</summary>
public class DragKeysAndInvokeTests : IDisposable
{
    /// <summary>
    /// Static so that the nested components can write to it; it outlives a test, hence the Clear in
    /// the constructor.
    /// </summary>
    static readonly List<string> Calls = new();

    /// <summary>
    /// The middle of this screen is (667, 375), where the pointer tests press.
    /// </summary>
    public DragKeysAndInvokeTests() { Headless.Reset(); Calls.Clear(); Screen.SetSize(1334, 750); }
    public void Dispose() => Headless.Reset();

    /// <summary>
    /// Has no pointer-up handler, so a release shows only as an end of drag or a click.
    /// </summary>
    sealed class Dragged : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler, IMoveHandler
    {
        public void OnPointerDown(PointerEventData e) => Calls.Add(Name + ":down");
        public void OnPointerClick(PointerEventData e) => Calls.Add(Name + ":click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add(Name + ":begin " + e.Position.X);
        public void OnDrag(PointerEventData e) => Calls.Add(Name + ":drag " + e.Position.X);
        public void OnEndDrag(PointerEventData e) => Calls.Add(Name + ":end " + e.Position.X);
        public void OnSubmit(BaseEventData e) => Calls.Add(Name + ":submit");
        public void OnMove(AxisEventData e) => Calls.Add(Name + ":move " + e.MoveVector.X + "," + e.MoveVector.Y);
    }

    /// <summary>
    /// Handles presses but no drags, so a drag begun on it has to be offered to its parents.
    /// </summary>
    sealed class Pressable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData e) => Calls.Add(Name + ":down");
        public void OnPointerUp(PointerEventData e) => Calls.Add(Name + ":up");
        public void OnPointerClick(PointerEventData e) => Calls.Add(Name + ":click");
    }

    /// <summary>
    /// Input needs all of these together: the event system and its module to read devices, the
    /// canvas and raycaster to find what lies under the pointer. The image is large enough to hold
    /// the pointer positions in use.
    /// </summary>
    static Image Scene()
    {
        var es = new SceneObject("_EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var o = new SceneObject("canvas") { Layer = Layers.UI };
        o.AddComponent<Canvas>();
        o.AddComponent<GraphicRaycaster>();
        var img = UIObject.Create<Image>("list", o.Transform);
        img.RectTransform.SizeDelta = new Vector2(400, 400);
        return img;
    }

    /// <summary>
    /// One call is one frame. A press or release is seen as the change of held between two calls,
    /// so the order of the calls matters.
    /// </summary>
    static void Pointer(float x, bool held) { Headless.Input.MousePosition = new Vector2(x, 375); Headless.Input.MouseHeld = held; Headless.Step(); }

    [Fact]
    public void A_drag_begins_past_the_threshold_follows_moves_and_ends_on_release_without_a_click()
    {
        Scene().Owner.AddComponent<Dragged>();
        Pointer(667, true);
        Pointer(672, true);   // 5 px: still a press
        Pointer(690, true);   // 23 px: the drag begins
        Pointer(700, true);
        Pointer(700, false);
        // The frame at 690 gives both begin and the first drag. The release at 700 adds no drag,
        // as the pointer did not move, and no click, as the press became a drag.
        Assert.Equal(new[] { "list:down", "list:begin 690", "list:drag 690", "list:drag 700", "list:end 700" }, Calls);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_ends_the_press_on_the_child_without_a_click()
    {
        var list = Scene();
        list.Owner.AddComponent<Dragged>();
        var item = UIObject.Create<Image>("item", list.Transform);
        item.RectTransform.SizeDelta = new Vector2(100, 100);
        item.Owner.AddComponent<Pressable>();
        Pointer(667, true);
        Pointer(690, true);
        Pointer(690, false);
        // The item gets its up as soon as the list takes the drag, between begin and the first
        // drag, so it does not stay pressed. The real release then concerns only the list.
        Assert.Equal(new[] { "item:down", "list:begin 690", "item:up", "list:drag 690", "list:end 690" }, Calls);
    }

    [Theory]
    [InlineData(Key.Enter, "list:submit")]
    [InlineData(Key.Right, "list:move 1,0")]
    [InlineData(Key.Down, "list:move 0,-1")]
    public void Keys_go_to_the_selected_object(Key key, string heard)
    {
        Scene().Owner.AddComponent<Dragged>();
        // The key is let go for a frame as well, so that pressing it again below counts as a new
        // press.
        Headless.Input.Keys.Add(key); Headless.Step(); Headless.Input.Keys.Clear(); Headless.Step();
        Assert.Empty(Calls); // nothing selected yet
        Pointer(667, true); Pointer(667, false); // pressing selects it
        // Drops the down and click entries of the selecting press, leaving only what the key
        // causes.
        Calls.Clear();
        Headless.Input.Keys.Add(key); Headless.Step();
        Headless.Step(); // held: no repeat
        Assert.Equal(new[] { heard }, Calls);
    }

    sealed class Caller : Component
    {
        /// <summary>
        /// Rounded because adding 0.05 again and again in floating point does not land exactly on
        /// 0.1 or 0.6.
        /// </summary>
        public void Ping() => Calls.Add("ping " + MathF.Round(Time.GameTime, 2));
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Calls_by_name_run_on_game_time_and_stop_when_cancelled_or_disabled()
    {
        Headless.FrameTime = 0.05f;
        var c = new SceneObject("caller").AddComponent<Caller>();
        c.Invoke("Ping", 0.1f);
        c.InvokeRepeating("Ping", 0.2f, 0.2f);
        // Thirteen frames of 0.05 s: the single call comes at 0.1, the repeating one at 0.2, 0.4
        // and 0.6, and the next would be due at 0.8.
        Headless.RunFor(0.65f);
        Assert.Equal(new[] { "ping 0.1", "ping 0.2", "ping 0.4", "ping 0.6" }, Calls);
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        c.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Two frames, enough for one call at about 0.75, the fifth in the list.
        Headless.RunFor(0.1f);
        c.Enabled = false;
        Headless.RunFor(0.5f);
        // Ten frames pass while the component is disabled, and the repeating call adds nothing to
        // the five.
        Assert.Equal(5, Calls.Count);
        c.Enabled = true;
        c.Invoke("Boom", 0f); // a throwing call is logged, the frame goes on
        c.Invoke("NoSuchMethod", 0f);
        // Nothing is asserted after this: the test passes if neither the exception nor the unknown
        // method name escapes from the frame.
        Headless.Step();
    }
}
