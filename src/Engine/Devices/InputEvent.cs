using System.Numerics;

namespace Engine.Devices;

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
