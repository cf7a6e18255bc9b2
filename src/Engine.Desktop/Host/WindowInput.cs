using Engine.Devices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window system's clipboard through raylib.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>
/// Pointer, touch and keys of the window, with the screen origin turned to the bottom left. Each
/// frame hands on every press, release, key and character since the frame before, in order:
/// through the X input extension where there is one (<see cref="XRawInput"/>), so a click or a
/// tap that falls between two frames still arrives whole; else from the window library, whose
/// key and character lists keep every tap but whose mouse buttons are one state per frame.
/// Characters come from the window library either way (it speaks to the input method); each is
/// placed after the key press that typed it.
/// </summary>
public sealed class WindowInput : IInputSource, IDisposable
{
    static readonly (Key key, KeyboardKey rl)[] sKeys = BuildKeys();
    static readonly Key[] sByRaylib = BuildByRaylib();
    readonly Dictionary<int, System.Numerics.Vector2> mLastTouch = new();
    readonly HashSet<int> mSeen = new();
    readonly List<int> mGone = new();
    XRawInput mRaw;
    int mLooksLeft, mLookIn;   // further looks for a window not shown yet, and frames to the next one
    readonly List<XRawInput.Raw> mRawEvents = new();
    readonly List<Pending> mPending = new();
    readonly Queue<int> mChars = new();
    readonly bool[] mHeld = new bool[3];
    readonly HashSet<Key> mKeysHeld = new();
    bool mAlt;

    /// <summary>How presses and keys are read, for the log and the tests.</summary>
    public string Mode { get; private set; }
    public bool UsesInputExtension => mRaw != null;

    // A raw event as it will be handed on: a key (with whether it types a character) or a button where it happened.
    struct Pending
    {
        public bool IsKey, Down, Types, Carried;
        public Key Key;
        public int Button;
        public System.Numerics.Vector2 At;
    }

    /// <param name="inputExtension">false reads the window library alone, as where the extension is missing.</param>
    public WindowInput(bool inputExtension = true)
    {
        string why = "not asked for";
        bool later = false;
        mRaw = inputExtension ? XRawInput.TryOpen(out why, out later) : null;
        // A window manager may show the window a moment after it was made: look again for a while.
        if (later) { mLooksLeft = 20; mLookIn = 30; }
        Mode = mRaw != null ? ExtensionMode : "presses as per-frame states and keys from the window's key list (" + why + ")";
        Log.Info("input: " + Mode + (later ? "; looking again for the window" : ""));
    }

    const string ExtensionMode = "presses, releases and keys from the X input extension";

    void LookAgain()
    {
        if (mLooksLeft <= 0 || --mLookIn > 0) return;
        mLookIn = 30;
        mLooksLeft--;
        mRaw = XRawInput.TryOpen(out _, out bool later);
        if (mRaw != null) { Mode = ExtensionMode; Log.Info("input: " + Mode); mLooksLeft = 0; }
        else if (!later) mLooksLeft = 0;
    }

    public void Dispose() => mRaw?.Dispose();

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.BackQuote, KeyboardKey.Grave),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    static Key[] BuildByRaylib()
    {
        var by = new Key[400];
        foreach (var (key, rl) in sKeys) by[(int)rl] = key;
        return by;
    }

    /// <summary>Our key for an X key symbol (first level), or none.</summary>
    internal static Key KeyOfKeysym(ulong ks) => ks switch
    {
        >= 'a' and <= 'z' => Key.A + (int)(ks - 'a'),
        >= '0' and <= '9' => Key.Alpha0 + (int)(ks - '0'),
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(ks - 0xffbe),
        ' ' => Key.Space, '`' => Key.BackQuote,
        0xff0d => Key.Enter, 0xff1b => Key.Escape, 0xff08 => Key.Backspace, 0xff09 => Key.Tab,
        0xff51 => Key.Left, 0xff52 => Key.Up, 0xff53 => Key.Right, 0xff54 => Key.Down,
        0xffff => Key.Delete, 0xff50 => Key.Home, 0xff57 => Key.End,
        0xffe1 => Key.LeftShift, 0xffe2 => Key.RightShift, 0xffe3 => Key.LeftControl, 0xffe4 => Key.RightControl,
        0xff8d => Key.KeypadEnter,
        _ => Key.None,
    };

    // Key symbols that type a character when no control or alt key is held: Latin-1 and the other
    // legacy character sets, Unicode key symbols and the keypad's characters.
    static bool Types(ulong ks)
        => ks is (>= 0x20 and <= 0x7e) or (>= 0xa0 and <= 0xff) or (>= 0x1a1 and <= 0x20ff) or (>= 0x1000100 and <= 0x110ffff)
            or (>= 0xffaa and <= 0xffb9) or 0xff80 or 0xffbd;

    public void Poll(InputState s)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        s.MousePosition = new System.Numerics.Vector2(mp.X, h - mp.Y);
        s.ScrollDelta = Raylib.GetMouseWheelMove();
        mChars.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) mChars.Enqueue(c);

        if (mRaw == null) LookAgain();
        if (mRaw != null) PollRaw(s, w, h);
        else PollStates(s);
        while (mChars.Count > 0) s.Events.Add(InputEvent.Typed(mChars.Dequeue()));
        for (int b = 0; b < 3; b++) s.MouseHeld[b] = mHeld[b];
        s.KeysHeld.Clear();
        foreach (var k in mKeysHeld) s.KeysHeld.Add(k);
        PollTouches(s, h);
    }

    // The window library's lists and states: every key press with its character, the buttons as they are now.
    void PollStates(InputState s)
    {
        bool ctrlOrAlt = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = k > 0 && k < sByRaylib.Length ? sByRaylib[k] : Key.None;
            if (key != Key.None) s.Events.Add(InputEvent.KeyPress(key));
            bool types = (k >= 32 && k <= 96) || (k >= 320 && k <= 336);
            if (types && !ctrlOrAlt && mChars.Count > 0) s.Events.Add(InputEvent.Typed(mChars.Dequeue()));
        }
        mHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        mHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        mHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        mKeysHeld.Clear();
        foreach (var (key, rl) in sKeys) if (Raylib.IsKeyDown(rl)) mKeysHeld.Add(key);
    }

    void PollRaw(InputState s, int w, int h)
    {
        mRawEvents.Clear();
        mRaw.Drain(mRawEvents);
        if (mRawEvents.Count > 0)
        {
            // The pointer now is where the frame's presses were (a press sets no position of its own).
            bool over = mRaw.Pointer(w, h, out int px, out int py);
            var at = new System.Numerics.Vector2(px, h - py);
            bool keyboard = false, askedKeyboard = false;
            if (over) s.MousePosition = at;
            foreach (var r in mRawEvents)
            {
                if (r.IsKey)
                {
                    ulong ks = mRaw.KeysymOf(r.Detail);
                    if (r.Down && !askedKeyboard) { keyboard = mRaw.HasKeyboard(over); askedKeyboard = true; }
                    if (ks is 0xffe9 or 0xffea or 0xffe7 or 0xffe8) { mAlt = r.Down && keyboard; continue; } // alt and meta: no characters while held
                    var key = KeyOfKeysym(ks);
                    // A key pressed while another window has the keyboard is not ours; its release neither.
                    if (r.Down && !keyboard) continue;
                    mPending.Add(new Pending { IsKey = true, Down = r.Down, Key = key, Types = r.Down && Types(ks) });
                }
                else
                {
                    int button = r.Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button < 0) continue;   // the wheel comes with the window's own scroll amount
                    if (r.Down && !over) continue;
                    mPending.Add(new Pending { Down = r.Down, Button = button, At = at });
                }
            }
        }
        Hand(s);
    }

    // Hands the pending raw events on. A press that types a character gets it from the window
    // library's list; one whose character has not reached that list yet (it came in after the
    // window library read its events) waits with everything after it for one frame.
    void Hand(InputState s)
    {
        int i = 0;
        bool ctrl = mKeysHeld.Contains(Key.LeftControl) || mKeysHeld.Contains(Key.RightControl);
        for (; i < mPending.Count; i++)
        {
            var p = mPending[i];
            if (!p.IsKey)
            {
                if (p.Down == mHeld[p.Button] && !p.Down) continue;   // a release of a press made elsewhere
                mHeld[p.Button] = p.Down;
                s.Events.Add(p.Down ? InputEvent.Press(p.Button, p.At) : InputEvent.Release(p.Button, p.At));
                continue;
            }
            bool typing = p.Types && !ctrl && !mAlt;
            if (typing && mChars.Count == 0 && !p.Carried) break;
            if (p.Down)
            {
                if (p.Key != Key.None) { mKeysHeld.Add(p.Key); s.Events.Add(InputEvent.KeyPress(p.Key)); }
                if (typing && mChars.Count > 0) s.Events.Add(InputEvent.Typed(mChars.Dequeue()));
            }
            else if (p.Key != Key.None && mKeysHeld.Remove(p.Key)) s.Events.Add(InputEvent.KeyRelease(p.Key));
            ctrl = mKeysHeld.Contains(Key.LeftControl) || mKeysHeld.Contains(Key.RightControl);
        }
        if (i == 0 && mPending.Count == 0) return;
        mPending.RemoveRange(0, i);
        for (int k = 0; k < mPending.Count; k++) { var p = mPending[k]; p.Carried = true; mPending[k] = p; }
    }

    // Real touch screens report touch points; the mouse is not repeated as a touch.
    void PollTouches(InputState s, int h)
    {
        int n = Raylib.GetTouchPointCount();
        var seen = mSeen;
        seen.Clear();
        bool mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mp = Raylib.GetMousePosition();
        var mouse = new System.Numerics.Vector2(mp.X, h - mp.Y);
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new System.Numerics.Vector2(p.X, h - p.Y);
            if (n == 1 && mouseHeld && System.Numerics.Vector2.Distance(pos, mouse) < 0.5f && id == 0) continue;
            seen.Add(id);
            bool had = mLastTouch.TryGetValue(id, out var last);
            s.Touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = had ? pos - last : default,
                Phase = !had ? TouchPhase.Began : (pos == last ? TouchPhase.Stationary : TouchPhase.Moved) });
            mLastTouch[id] = pos;
        }
        if (mLastTouch.Count == 0) return;
        mGone.Clear();
        mGone.AddRange(mLastTouch.Keys);
        foreach (var id in mGone)
        {
            if (seen.Contains(id)) continue;
            s.Touches.Add(new Touch { FingerId = id, Position = mLastTouch[id], Phase = TouchPhase.Ended });
            mLastTouch.Remove(id);
        }
    }
}
