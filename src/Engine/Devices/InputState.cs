using System.Numerics;

namespace Engine.Devices;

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
