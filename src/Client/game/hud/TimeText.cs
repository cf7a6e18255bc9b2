using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

/// <summary>The m:ss clock of the time since the scene was loaded.</summary>
public class TimeText : Component
{
    public Text timeText;
    int _shown = -1;

    protected override void OnStart() => timeText ??= GetComponent<Text>();

    // The text is rebuilt only when the shown second changes, so the clock costs nothing per frame.
    protected override void OnUpdate()
    {
        if (timeText == null) return;
        int t = (int)Time.TimeSinceSceneLoad;
        if (t == _shown) return;
        _shown = t;
        // Written with the numbers' own formatting: an interpolated string's handler is generic,
        // and until it is compiled optimised it boxes each number (48 B a second in the first
        // minute of play).
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> clock = stackalloc char[16];
        (t / 60).TryFormat(clock, out int n, default, invariant);
        clock[n++] = ':';
        (t % 60).TryFormat(clock[n..], out int s, "D2", invariant);
        timeText.SetContent(clock[..(n + s)]);
    }
}
