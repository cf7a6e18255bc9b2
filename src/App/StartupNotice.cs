using Engine.Core;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace FruitGame;

/// <summary>Shows the player's notices of start-up (one line each, wrapped when long) low in the window for a few seconds.</summary>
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

    /// <summary>Reference pixels kept free at the bottom: the login screen's agreement line sits there.</summary>
    public const float ClearOfBottom = 100;

    /// <summary>Where each line is drawn this frame (overlay pixels, from the top left): low in the middle, above the agreement line, clear of the score, the clock and the prop buttons.</summary>
    public static IReadOnlyList<Rect> Boxes()
    {
        var boxes = new List<Rect>();
        if (sShown == null || !sShown.IsAlive) return boxes;
        var style = sShown.mStyle;
        float scale = Math.Min(Screen.Width / 1334f, Screen.Height / 750f);
        float maxWidth = Screen.Width - 40, gap = 4;
        var sizes = sShown.mLines.Select(l => Overlay.Measure(l, style, maxWidth)).ToList();
        float y = Screen.Height - ClearOfBottom * scale - sizes.Sum(z => z.Y + gap);
        foreach (var size in sizes)
        {
            boxes.Add(new Rect((Screen.Width - size.X) / 2, y, size.X, size.Y));
            y += size.Y + gap;
        }
        return boxes;
    }

    protected override void OnOverlay()
    {
        var boxes = Boxes();
        for (int i = 0; i < boxes.Count && i < mLines.Count; i++) Overlay.Label(boxes[i], mLines[i], mStyle);
    }
}
