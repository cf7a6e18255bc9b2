using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;

namespace Engine.Host;

/// <summary>
/// The host's modal message box: a title, a message and two buttons in a box over the dimmed
/// window. While it is open it takes the pointer and the keys: the game below sees the pointer
/// released, no touches and no keys. Escape answers as the second button, Enter as the first.
/// </summary>
public static class HostDialog
{
    internal sealed class Box
    {
        public string Title, Message, Ok, Cancel;
        public Action OnOk, OnCancel;
    }

    /// <summary>The open box and the press on it; a world reset starts a new one (no box open).</summary>
    internal sealed class State
    {
        internal Box Box;
        internal bool Held;
        internal Vector2? PressAt;
    }
    static State S => EngineState.Current.Dialog;
    static Vector2 sPointer;           // top-left origin, like the overlay

    public static bool IsOpen => S.Box != null;
    public static string Title => S.Box?.Title;
    public static string Message => S.Box?.Message;

    /// <summary>Opens the box; while one is open a second request is ignored (the host shows one at a time).</summary>
    public static bool Show(string title, string message, string ok, string cancel, Action onOk, Action onCancel = null)
    {
        if (S.Box != null) return false;
        S.Box = new Box { Title = title ?? "", Message = message ?? "", Ok = ok ?? "", Cancel = cancel ?? "", OnOk = onOk, OnCancel = onCancel };
        // A press or key already down when the box opens counts only once released and pressed again.
        S.PressAt = null;
        S.Held = true;
        return true;
    }

    public static void Close() => EngineState.Current.Dialog = new State();

    /// <summary>
    /// Called with each frame's raw input while the box is open: answers a click or key, then
    /// leaves the game a released pointer and no touches or keys. Presses, releases and keys are
    /// taken in the order they came, so a quick click within one frame answers too.
    /// </summary>
    internal static void TakeInput(InputState s)
    {
        var box = S.Box;
        if (box == null) return;
        Action answer = null;
        bool answered = false;
        void Pointer(Vector2 screen) => sPointer = new Vector2(screen.X, Screen.Height - screen.Y);
        void Press() => S.PressAt = sPointer;
        void Release()
        {
            Layout(out _, out _, out _, out var okRect, out var cancelRect);
            if (!answered && S.PressAt.HasValue)
            {
                if (okRect.Contains(S.PressAt.Value) && okRect.Contains(sPointer)) { answer = box.OnOk; answered = true; }
                else if (cancelRect.Contains(S.PressAt.Value) && cancelRect.Contains(sPointer)) { answer = box.OnCancel; answered = true; }
            }
            S.PressAt = null;
        }
        if (s.Touches.Count > 0)
        {
            var t = s.Touches[0];
            Pointer(t.Position);
            bool held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            if (held && !S.Held) Press();
            if (!held && S.Held) Release();
            S.Held = held;
        }
        else
        {
            Pointer(s.MousePosition);
            foreach (var e in s.Events)
            {
                if (answered) break;
                switch (e.Kind)
                {
                    // A press already down when the box opened has no press here: its release answers nothing.
                    case InputEventKind.ButtonDown when e.Button == 0:
                        Pointer(e.Position);
                        Press();
                        break;
                    case InputEventKind.ButtonUp when e.Button == 0:
                        Pointer(e.Position);
                        Release();
                        break;
                    case InputEventKind.KeyDown when e.Key is Key.Enter or Key.KeypadEnter:
                        answer = box.OnOk; answered = true;
                        break;
                    case InputEventKind.KeyDown when e.Key == Key.Escape:
                        answer = box.OnCancel; answered = true;
                        break;
                }
            }
            S.Held = s.MouseHeld[0];
            Pointer(s.MousePosition);
        }

        s.MouseHeld[0] = s.MouseHeld[1] = s.MouseHeld[2] = false;
        s.Touches.Clear();
        s.KeysHeld.Clear();
        s.Events.Clear();
        s.TypedText = "";
        s.ScrollDelta = 0;
        if (!answered) return;
        Close();
        try { answer?.Invoke(); } catch (Exception e) { Log.Exception("dialog answer", e); }
    }

    /// <summary>The box's rectangles in window pixels (top-left origin), scaled with the window.</summary>
    public static void Layout(out Rect box, out Rect title, out Rect message, out Rect ok, out Rect cancel)
    {
        float k = MathF.Min(Screen.Width / 1334f, Screen.Height / 750f);
        float w = 600 * k, h = 320 * k;
        float x = (Screen.Width - w) * 0.5f, y = (Screen.Height - h) * 0.5f;
        box = new Rect(x, y, w, h);
        title = new Rect(x, y + 18 * k, w, 64 * k);
        message = new Rect(x + 30 * k, y + 96 * k, w - 60 * k, 100 * k);
        float bw = 220 * k, bh = 76 * k, by = y + h - bh - 28 * k, gap = 40 * k;
        // The second answer on the left, the first on the right, as the host's own dialogs place them.
        cancel = new Rect(x + w * 0.5f - gap * 0.5f - bw, by, bw, bh);
        ok = new Rect(x + w * 0.5f + gap * 0.5f, by, bw, bh);
    }

    /// <summary>Adds the box to the overlay's items of this frame (drawn over everything else).</summary>
    internal static void AddOverlayItems(List<OverlayItem> items)
    {
        var b = S.Box;
        if (b == null) return;
        float k = MathF.Min(Screen.Width / 1334f, Screen.Height / 750f);
        int Size(float px) => Math.Max(8, (int)MathF.Round(px * k));
        Layout(out var box, out var title, out var message, out var ok, out var cancel);
        items.Add(Item(new Rect(0, 0, Screen.Width, Screen.Height), "", new GuiStyle { Background = new Color(0, 0, 0, 0.6f) }));
        items.Add(Item(new Rect(box.X - 3 * k, box.Y - 3 * k, box.Width + 6 * k, box.Height + 6 * k), "",
            new GuiStyle { Background = new Color(0.98f, 0.78f, 0.32f, 1f) }));
        items.Add(Item(box, "", new GuiStyle { Background = new Color(0.16f, 0.11f, 0.09f, 0.97f) }));
        items.Add(Item(title, b.Title, new GuiStyle { FontSize = Size(40), TextColor = new Color(1f, 0.84f, 0.4f, 1f), Alignment = TextAnchor.MiddleCenter }));
        items.Add(Item(message, b.Message, new GuiStyle { FontSize = Size(32), TextColor = Color.White, Alignment = TextAnchor.MiddleCenter, WordWrap = true }));
        bool heldOn(Rect r) => S.Held && S.PressAt.HasValue && r.Contains(S.PressAt.Value) && r.Contains(sPointer);
        items.Add(Button(cancel, b.Cancel, new Color(0.42f, 0.38f, 0.36f, 1f), Size(32), heldOn(cancel)));
        items.Add(Button(ok, b.Ok, new Color(0.93f, 0.45f, 0.12f, 1f), Size(32), heldOn(ok)));
    }

    static OverlayItem Item(Rect r, string text, GuiStyle style)
        => new() { Kind = OverlayItemKind.Label, Rect = r, Text = text, Style = style };

    static OverlayItem Button(Rect r, string text, Color fill, int size, bool hot)
        => new()
        {
            Kind = OverlayItemKind.Button, Rect = r, Text = text, Hot = hot,
            Style = new GuiStyle { FontSize = size, TextColor = Color.White, Background = fill, Alignment = TextAnchor.MiddleCenter, Padding = 6 },
        };
}
