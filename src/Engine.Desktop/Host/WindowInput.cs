/*
 * Copies raylib's mouse, key, text and touch state into the engine's input state, and passes
 * clipboard text to and from the window system. Poll overwrites the mouse, key and text values but
 * only appends to the touch list it is given. Touch phases come from comparing the current points
 * with positions kept from earlier polls, so one instance must see a touch from start to end.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window system's clipboard through raylib.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>Pointer, touch and keys of the window, with the screen origin turned to the bottom left.</summary>
public sealed class WindowInput : IInputSource
{
    static readonly (Key key, KeyboardKey rl)[] sKeys = BuildKeys();
    /// <summary>
    /// Last position by touch id, kept between polls; an id present here has begun and not yet
    /// ended.
    /// </summary>
    readonly Dictionary<int, System.Numerics.Vector2> mLastTouch = new();
    readonly System.Text.StringBuilder mTyped = new();
    readonly HashSet<int> mSeen = new();
    readonly List<int> mGone = new();

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
        };
        // Relies on both enums numbering these keys consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    public void Poll(InputState s)
    {
        int h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        // Flips y against the window height: at height 750, a raylib y of 100 becomes 650.
        s.MousePosition = new System.Numerics.Vector2(mp.X, h - mp.Y);
        s.MouseHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.KeysHeld.Clear();
        foreach (var (key, rl) in sKeys) if (Raylib.IsKeyDown(rl)) s.KeysHeld.Add(key);
        s.ScrollDelta = Raylib.GetMouseWheelMove();
        // Reused buffers: a frame without typing or touches allocates nothing.
        mTyped.Clear();
        // Drains raylib's queue until it returns 0; a code point above U+FFFF appends two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) mTyped.Append(char.ConvertFromUtf32(c));
        s.TypedText = mTyped.Length == 0 ? "" : mTyped.ToString();

        // Real touch screens report touch points; the mouse is not repeated as a touch.
        int n = Raylib.GetTouchPointCount();
        var seen = mSeen;
        seen.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new System.Numerics.Vector2(p.X, h - p.Y);
            // A lone touch 0 within half a pixel of the held left button counts as the mouse. It
            // stays out of the seen set, so a tracked touch 0 ends below.
            if (n == 1 && s.MouseHeld[0] && System.Numerics.Vector2.Distance(pos, s.MousePosition) < 0.5f && id == 0) continue;
            seen.Add(id);
            bool had = mLastTouch.TryGetValue(id, out var last);
            s.Touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = had ? pos - last : default,
                Phase = !had ? TouchPhase.Began : (pos == last ? TouchPhase.Stationary : TouchPhase.Moved) });
            mLastTouch[id] = pos;
        }
        if (mLastTouch.Count == 0) return;
        mGone.Clear();
        // Ids are copied because the loop removes entries from the dictionary.
        mGone.AddRange(mLastTouch.Keys);
        foreach (var id in mGone)
        {
            if (seen.Contains(id)) continue;
            // Ends at its last known position; removal lets a reused id start again as Began.
            s.Touches.Add(new Touch { FingerId = id, Position = mLastTouch[id], Phase = TouchPhase.Ended });
            mLastTouch.Remove(id);
        }
    }
}
