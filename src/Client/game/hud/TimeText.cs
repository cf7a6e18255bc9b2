using Engine;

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
        Span<char> clock = stackalloc char[16];
        clock.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{t / 60}:{t % 60:D2}", out int n);
        timeText.SetContent(clock[..n]);
    }
}
