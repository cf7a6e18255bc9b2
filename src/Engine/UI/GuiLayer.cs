/*
 * Stacks overlay labels and buttons down the left edge, each call advancing a shared vertical
 * offset by the height it measured; BeginFrame must zero that offset before a frame's first call.
 */
using Engine.Devices;

namespace Engine.UI;

/// <summary>Overlay labels and buttons placed one under another from the top-left corner each frame.</summary>
public static class GuiLayer
{
    static float sY;

    internal static void BeginFrame() => sY = 0;

    public static void Label(string text, GuiStyle style = null)
    {
        style ??= GuiStyle.Label();
        var size = Overlay.Measure(text, style, Screen.Width);
        Overlay.Label(new Rect(0, sY, Math.Min(size.X, Screen.Width), size.Y), text, style);
        sY += size.Y;
    }

    public static bool Button(string text, GuiStyle style = null)
    {
        style ??= GuiStyle.Button();
        var size = Overlay.Measure(text, style, Screen.Width);
        bool pressed = Overlay.Button(new Rect(0, sY, size.X, size.Y), text, style);
        // Two extra units keep neighbouring buttons apart; labels advance by their bare height.
        sY += size.Y + 2;
        return pressed;
    }
}
