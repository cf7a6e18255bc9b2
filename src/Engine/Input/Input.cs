using System.Numerics;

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

public sealed class InputState
{
    public Vector2 MousePosition;
    public readonly bool[] MouseHeld = new bool[3];
    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame.</summary>
    public string TypedText = "";
    public float ScrollDelta;
}

/// <summary>The per-frame input snapshot; screen coordinates have their origin at the bottom left.</summary>
public static class Input
{
    static IInputSource sSource;
    static readonly InputState sNow = new();
    static readonly bool[] sPrevMouse = new bool[3];
    static readonly HashSet<Key> sPrevKeys = new();
    static readonly List<Touch> sTouches = new();

    public static void SetSource(IInputSource source) => sSource = source;
    public static IInputSource Source => sSource;

    internal static void BeginFrame()
    {
        for (int i = 0; i < 3; i++) sPrevMouse[i] = sNow.MouseHeld[i];
        sPrevKeys.Clear();
        foreach (var k in sNow.KeysHeld) sPrevKeys.Add(k);
        sNow.Touches.Clear();
        sNow.TypedText = "";
        sNow.ScrollDelta = 0;
        sSource?.Poll(sNow);
        if (HostDialog.IsOpen) HostDialog.TakeInput(sNow); // a modal box of the host takes the pointer and keys
        sTouches.Clear();
        sTouches.AddRange(sNow.Touches);
    }

    public static Vector2 MousePosition => sNow.MousePosition;
    public static bool GetMouseButton(int b) => b >= 0 && b < 3 && sNow.MouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && sNow.MouseHeld[b] && !sPrevMouse[b];
    public static bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && !sNow.MouseHeld[b] && sPrevMouse[b];
    public static int TouchCount => sTouches.Count;
    public static Touch GetTouch(int i) => sTouches[i];
    public static bool GetKey(Key k) => sNow.KeysHeld.Contains(k);
    public static bool GetKeyDown(Key k) => sNow.KeysHeld.Contains(k) && !sPrevKeys.Contains(k);
    public static bool GetKeyUp(Key k) => !sNow.KeysHeld.Contains(k) && sPrevKeys.Contains(k);
    public static string TypedText => sNow.TypedText;
    public static float ScrollDelta => sNow.ScrollDelta;
    public static bool MultiTouchEnabled { get; set; } = true;
    /// <summary>Either shift key held.</summary>
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    /// <summary>Either control key held.</summary>
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    internal static void Reset()
    {
        sSource = null;
        for (int i = 0; i < 3; i++) { sPrevMouse[i] = false; sNow.MouseHeld[i] = false; }
        sNow.KeysHeld.Clear(); sPrevKeys.Clear(); sNow.Touches.Clear(); sTouches.Clear();
        sNow.MousePosition = default;
    }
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

    public void Poll(InputState s)
    {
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

    /// <summary>The backend in use; none restores the in-memory one.</summary>
    public static IClipboard Backend { get => sBackend; set => sBackend = value ?? new MemoryClipboard(); }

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
