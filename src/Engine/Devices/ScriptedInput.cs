using System.Numerics;

namespace Engine.Devices;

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
