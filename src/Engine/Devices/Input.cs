using System.Numerics;
using System.Text;
using Engine.Host;
using Engine.Timing;

namespace Engine.Devices;

/// <summary>
/// The per-frame input snapshot; screen coordinates have their origin at the bottom left. A press
/// and its release within one frame both count: <see cref="GetMouseButtonDown"/> and
/// <see cref="GetMouseButtonUp"/> are then true together, and <see cref="Events"/> has them in order.
/// </summary>
public static class Input
{
    /// <summary>The world's input: this frame's, the last frame's and its changes; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal readonly InputState Now = new();
        internal readonly bool[] PrevMouse = new bool[3];
        internal readonly HashSet<Key> PrevKeys = new();
        // What the source reported last frame, before a host box took it.
        internal readonly bool[] SourceMouse = new bool[3];
        internal readonly HashSet<Key> SourceKeys = new();
        internal readonly List<Touch> Touches = new();
        internal readonly bool[] Down = new bool[3], Up = new bool[3];
        internal readonly HashSet<Key> KeyDown = new(), KeyUp = new();
    }
    static State S => EngineState.Current.Input;
    // Working state of the event pass, kept between frames.
    static readonly bool[] sHeldWalk = new bool[3];
    static readonly HashSet<Key> sKeysWalk = new();
    static readonly List<InputEvent> sWalk = new();
    static readonly StringBuilder sTyped = new();

    /// <summary>Where each frame's input comes from (<see cref="EngineBackends.Input"/>); none gives no input.</summary>
    public static IInputSource Source => EngineBackends.Current.Input;

    internal static void BeginFrame()
    {
        var s = S;
        InputState now = s.Now;
        bool[] prevMouse = s.PrevMouse, sourceMouse = s.SourceMouse, down = s.Down, up = s.Up;
        HashSet<Key> prevKeys = s.PrevKeys, sourceKeys = s.SourceKeys, keyDown = s.KeyDown, keyUp = s.KeyUp;
        var touches = s.Touches;
        for (int i = 0; i < 3; i++) prevMouse[i] = now.MouseHeld[i];
        prevKeys.Clear();
        foreach (var k in now.KeysHeld) prevKeys.Add(k);
        now.Touches.Clear();
        now.TypedText = "";
        now.ScrollDelta = 0;
        now.Events.Clear();
        Source?.Poll(now);
        // Changes are counted against what the source itself reported last frame, so a key held
        // all along under the host's box is no new press for it.
        Complete(now, sourceMouse, sourceKeys);
        for (int i = 0; i < 3; i++) sourceMouse[i] = now.MouseHeld[i];
        sourceKeys.Clear();
        foreach (var k in now.KeysHeld) sourceKeys.Add(k);
        if (HostDialog.IsOpen)
        {
            HostDialog.TakeInput(now); // a modal box of the host takes the pointer and keys
            Complete(now, prevMouse, prevKeys);
        }
        touches.Clear();
        touches.AddRange(now.Touches);
        Array.Clear(down); Array.Clear(up);
        keyDown.Clear(); keyUp.Clear();
        foreach (var e in now.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.ButtonDown: down[e.Button] = true; break;
                case InputEventKind.ButtonUp: up[e.Button] = true; break;
                case InputEventKind.KeyDown: keyDown.Add(e.Key); break;
                case InputEventKind.KeyUp: keyUp.Add(e.Key); break;
            }
        }
    }

    /// <summary>
    /// Makes the events and the states of a frame agree: a second press without its release gets
    /// the release before it, each event learns the modifiers held at its moment, a change the
    /// states show that no event reported is added at the end, and typed text reported only as a
    /// string becomes characters.
    /// </summary>
    static void Complete(InputState s, bool[] prevMouse, HashSet<Key> prevKeys)
    {
        var events = s.Events;
        sWalk.Clear();
        for (int i = 0; i < 3; i++) sHeldWalk[i] = prevMouse[i];
        sKeysWalk.Clear();
        foreach (var k in prevKeys) sKeysWalk.Add(k);
        bool anyChar = false;
        foreach (var ev in events)
        {
            var e = ev;
            switch (e.Kind)
            {
                case InputEventKind.ButtonDown:
                case InputEventKind.ButtonUp:
                    if (e.Button < 0 || e.Button >= 3) continue;
                    bool down = e.Kind == InputEventKind.ButtonDown;
                    if (sHeldWalk[e.Button] == down) { if (!down) continue; Add(InputEvent.Release(e.Button, e.Position)); }
                    sHeldWalk[e.Button] = down;
                    break;
                case InputEventKind.KeyDown:
                    if (e.Key == Key.None) continue;
                    if (sKeysWalk.Contains(e.Key)) Add(InputEvent.KeyRelease(e.Key));
                    break;
                case InputEventKind.KeyUp:
                    if (!sKeysWalk.Contains(e.Key)) continue;
                    break;
                case InputEventKind.Char:
                    if (!Rune.IsValid(e.Codepoint)) continue;
                    anyChar = true;
                    break;
            }
            Add(e);
        }
        for (int b = 0; b < 3; b++)
            if (sHeldWalk[b] != s.MouseHeld[b])
                Add(s.MouseHeld[b] ? InputEvent.Press(b, s.MousePosition) : InputEvent.Release(b, s.MousePosition));
        foreach (var k in s.KeysHeld) if (!sKeysWalk.Contains(k)) Add(InputEvent.KeyPress(k));
        foreach (var k in sKeysWalk) if (!s.KeysHeld.Contains(k)) Add(InputEvent.KeyRelease(k));
        if (!anyChar && !string.IsNullOrEmpty(s.TypedText))
            foreach (var r in s.TypedText.EnumerateRunes()) Add(InputEvent.Typed(r.Value));
        else if (anyChar)
        {
            sTyped.Clear();
            Span<char> units = stackalloc char[2];
            foreach (var e in sWalk)
                if (e.Kind == InputEventKind.Char) sTyped.Append(units[..new Rune(e.Codepoint).EncodeToUtf16(units)]);
            s.TypedText = sTyped.ToString();
        }
        events.Clear();
        events.AddRange(sWalk);
    }

    // Adds an event to the pass with the modifiers held at its moment.
    static void Add(InputEvent e)
    {
        if (e.Kind == InputEventKind.KeyDown) sKeysWalk.Add(e.Key);
        else if (e.Kind == InputEventKind.KeyUp) sKeysWalk.Remove(e.Key);
        e.Shift = sKeysWalk.Contains(Key.LeftShift) || sKeysWalk.Contains(Key.RightShift);
        e.Control = sKeysWalk.Contains(Key.LeftControl) || sKeysWalk.Contains(Key.RightControl);
        sWalk.Add(e);
    }

    public static Vector2 MousePosition => S.Now.MousePosition;
    public static bool GetMouseButton(int b) => b >= 0 && b < 3 && S.Now.MouseHeld[b];
    /// <summary>The button was pressed this frame (it may have been released again since).</summary>
    public static bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && S.Down[b];
    /// <summary>The button was released this frame.</summary>
    public static bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && S.Up[b];
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int i) => S.Touches[i];
    public static bool GetKey(Key k) => S.Now.KeysHeld.Contains(k);
    /// <summary>The key was pressed this frame (it may have been released again since).</summary>
    public static bool GetKeyDown(Key k) => S.KeyDown.Contains(k);
    public static bool GetKeyUp(Key k) => S.KeyUp.Contains(k);
    public static string TypedText => S.Now.TypedText;
    public static float ScrollDelta => S.Now.ScrollDelta;
    /// <summary>This frame's presses, releases and characters in the order they happened.</summary>
    public static IReadOnlyList<InputEvent> Events => S.Now.Events;
    public static bool MultiTouchEnabled { get; set; } = true;
    /// <summary>Either shift key held.</summary>
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    /// <summary>Either control key held.</summary>
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
}
