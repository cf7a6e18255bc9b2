using Engine;

namespace FruitGame;

/// <summary>Shows the player's notices of start-up (one line each) at the top of the window for a few seconds.</summary>
public sealed class StartupNotice : Component
{
    public const float Seconds = 8f;
    static StartupNotice sShown;
    readonly List<string> mLines = new();
    float mShownFor;
    readonly GuiStyle mStyle = new()
    {
        FontSize = 20, TextColor = new Color(1f, 0.92f, 0.6f, 1f), Background = new Color(0.1f, 0.05f, 0.02f, 0.82f),
        Alignment = TextAnchor.MiddleCenter, Padding = 10f,
    };

    /// <summary>Adds a line to the notice on screen (making it when none shows) and shows it anew.</summary>
    public static void Show(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (sShown == null || !sShown.IsAlive)
        {
            var o = new SceneObject("StartupNotice");
            SceneObject.DontDestroyOnLoad(o);
            sShown = o.AddComponent<StartupNotice>();
        }
        if (!sShown.mLines.Contains(text)) sShown.mLines.Add(text);
        sShown.mShownFor = 0;
    }

    public static IReadOnlyList<string> Lines => sShown != null && sShown.IsAlive ? sShown.mLines : Array.Empty<string>();

    protected override void OnUpdate()
    {
        mShownFor += Time.UnscaledDeltaTime;
        if (mShownFor >= Seconds) SceneObject.Destroy(Owner);
    }

    protected override void OnOverlay()
    {
        // Low in the middle, clear of the score, the clock and the prop buttons.
        float y = Screen.Height - 24 - mLines.Count * (Overlay.Measure("账", mStyle).Y + 4);
        foreach (var line in mLines)
        {
            var size = Overlay.Measure(line, mStyle, Screen.Width);
            Overlay.Label(new Rect((Screen.Width - size.X) / 2, y, size.X, size.Y), line, mStyle);
            y += size.Y + 4;
        }
    }
}
