using System.Numerics;
using System.Text;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game and its development shortcuts use.</summary>
public enum Key
{
    None = 0, Space, Enter, Escape, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    BackQuote,
    Delete, Home, End, LeftShift, RightShift, LeftControl, RightControl, KeypadEnter,
}

/// <summary>What the platform (window, or a test script) reports about the pointer and keys.</summary>
public interface IInputSource
{
    /// <summary>Fills the state of this frame.</summary>
    void Poll(InputState state);
}

public enum InputEventKind { ButtonDown, ButtonUp, KeyDown, KeyUp, Char }

/// <summary>One press, release or typed character, as the window received it.</summary>
public struct InputEvent
{
    public InputEventKind Kind;
    /// <summary>Pointer events: 0 the primary button, 1 the secondary, 2 the middle one.</summary>
    public int Button;
    /// <summary>Key events.</summary>
    public Key Key;
    /// <summary>Char events: the Unicode code point typed.</summary>
    public int Codepoint;
    /// <summary>Pointer events: where the press or release happened (screen pixels, origin bottom left).</summary>
    public Vector2 Position;
    /// <summary>Either shift key, or either control key, held when the event happened.</summary>
    public bool Shift, Control;

    public static InputEvent Press(int button, Vector2 at) => new() { Kind = InputEventKind.ButtonDown, Button = button, Position = at };
    public static InputEvent Release(int button, Vector2 at) => new() { Kind = InputEventKind.ButtonUp, Button = button, Position = at };
    public static InputEvent KeyPress(Key k) => new() { Kind = InputEventKind.KeyDown, Key = k };
    public static InputEvent KeyRelease(Key k) => new() { Kind = InputEventKind.KeyUp, Key = k };
    public static InputEvent Typed(int codepoint) => new() { Kind = InputEventKind.Char, Codepoint = codepoint };
}

public sealed class InputState
{
    public Vector2 MousePosition;
    /// <summary>The buttons held at the end of the frame's events.</summary>
    public readonly bool[] MouseHeld = new bool[3];
    public readonly List<Touch> Touches = new();
    /// <summary>The keys held at the end of the frame's events.</summary>
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame.</summary>
    public string TypedText = "";
    public float ScrollDelta;
    /// <summary>
    /// Every press, release and character since the last frame, in the order they happened. A
    /// source that only knows states may leave it empty: the input layer then adds the changes its
    /// states show, so the two always agree.
    /// </summary>
    public readonly List<InputEvent> Events = new();
}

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

/// <summary>A scripted pointer and keyboard for headless runs: tests set the state before each frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 MousePosition;
    public bool MouseHeld;
    public readonly HashSet<Key> Keys = new();
    public readonly List<Touch> Touches = new();
    public string Typed = "";
    /// <summary>Wheel notches for the next frame only (positive: turned away from the player).</summary>
    public float Scroll;
    /// <summary>Presses, releases and characters for the next frame only, in order; the states above are where they end.</summary>
    public readonly List<InputEvent> Events = new();

    /// <summary>A press and its release at a point within the next frame.</summary>
    public void Click(Vector2 at)
    {
        MousePosition = at;
        Events.Add(InputEvent.Press(0, at));
        Events.Add(InputEvent.Release(0, at));
        MouseHeld = false;
    }

    /// <summary>A key pressed and released within the next frame, <paramref name="times"/> over.</summary>
    public void Tap(Key k, int times = 1)
    {
        for (int i = 0; i < times; i++) { Events.Add(InputEvent.KeyPress(k)); Events.Add(InputEvent.KeyRelease(k)); }
        Keys.Remove(k);
    }

    public void Poll(InputState s)
    {
        s.Events.AddRange(Events);
        Events.Clear();
        s.MousePosition = MousePosition;
        s.MouseHeld[0] = MouseHeld;
        s.KeysHeld.Clear();
        foreach (var k in Keys) s.KeysHeld.Add(k);
        s.Touches.AddRange(Touches);
        s.TypedText = Typed;
        Typed = "";
        s.ScrollDelta = Scroll;
        Scroll = 0;
    }
}

/// <summary>Where the clipboard's text lives: the window system's clipboard, or memory when headless.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>The system clipboard as the UI sees it (paste into and copy from input fields).</summary>
public static class Clipboard
{
    sealed class MemoryClipboard : IClipboard
    {
        string mText = "";
        public string GetText() => mText;
        public void SetText(string text) => mText = text ?? "";
    }

    static IClipboard sBackend = new MemoryClipboard();

    /// <summary>The backend in use (<see cref="EngineBackends.Clipboard"/>); without one, an in-memory clipboard.</summary>
    public static IClipboard Backend => sBackend;

    internal static void UseBackend(IClipboard backend) => sBackend = backend ?? new MemoryClipboard();

    public static string Text
    {
        get { try { return sBackend.GetText() ?? ""; } catch (Exception e) { Log.Warning("clipboard: " + e.Message); return ""; } }
        set { try { sBackend.SetText(value ?? ""); } catch (Exception e) { Log.Warning("clipboard: " + e.Message); } }
    }
}

/// <summary>Size of the screen (window) in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1334;
    public static int Height { get; set; } = 750;
    public static float Dpi { get; set; } = 96;
    /// <summary>Raised when the backend reports a new size.</summary>
    public static event Action<int, int> Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == Width && h == Height)) return;
        Width = w; Height = h;
        Resized?.Invoke(w, h);
    }
}
