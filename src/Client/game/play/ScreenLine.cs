using Engine.Core;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>One line of text over the middle of the screen for as long as its object lives.</summary>
public class ScreenLine : Component
{
    public string Text;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    readonly GuiStyle mStyle = new()
    {
        FontSize = 22, TextColor = new Color(1f, 0.92f, 0.6f, 1f), Background = new Color(0.1f, 0.05f, 0.02f, 0.85f),
        Alignment = TextAnchor.MiddleCenter, Padding = 12f,
    };
#pragma warning restore IDE1006

    protected override void OnOverlay()
    {
        if (string.IsNullOrEmpty(Text)) return;
        var size = Overlay.Measure(Text, mStyle, Screen.Width - 40);
        Overlay.Label(new Rect((Screen.Width - size.X) / 2, (Screen.Height - size.Y) / 2, size.X, size.Y), Text, mStyle);
    }
}
