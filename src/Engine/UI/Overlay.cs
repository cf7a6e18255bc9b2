using System.Numerics;
using Engine.Devices;
using Engine.Host;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// Immediate-mode overlay drawn over everything: components call <see cref="Label"/> and
/// <see cref="Button"/> from their overlay callback; the backend draws the items of the frame.
/// Rectangles are in screen pixels from the top-left corner.
/// </summary>
public static class Overlay
{
    /// <summary>The world's overlay items and press; a world reset starts a new one.</summary>
    internal sealed class State
    {
        internal readonly List<OverlayItem> Items = new();
        internal Vector2? PressAt;
    }
    static State S => EngineState.Current.Overlay;

    /// <summary>The items of the last <see cref="Render"/>.</summary>
    public static IReadOnlyList<OverlayItem> Items => S.Items;

    /// <summary>The pointer in overlay coordinates (top-left origin).</summary>
    public static Vector2 PointerPosition => new(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);

    /// <summary>Runs every component's overlay callback and collects what they drew (once per frame, after the frame's step).</summary>
    public static IReadOnlyList<OverlayItem> Render()
    {
        S.Items.Clear();
        GuiLayer.BeginFrame();
        if (Input.GetMouseButtonDown(0)) S.PressAt = PointerPosition;
        World.DrawOverlays();
        HostDialog.AddOverlayItems(S.Items);
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) S.PressAt = null;
        return S.Items;
    }

    public static void Label(Rect r, string text, GuiStyle style = null)
        => S.Items.Add(new OverlayItem { Kind = OverlayItemKind.Label, Rect = r, Text = text ?? "", Style = (style ?? GuiStyle.Label()).Clone() });

    /// <summary>Draws a button; true in the frame the pointer is released over it after pressing it.</summary>
    public static bool Button(Rect r, string text, GuiStyle style = null)
    {
        var p = PointerPosition;
        bool inside = r.Contains(p);
        var item = new OverlayItem
        {
            Kind = OverlayItemKind.Button, Rect = r, Text = text ?? "", Style = (style ?? GuiStyle.Button()).Clone(),
            Hot = inside && Input.GetMouseButton(0),
        };
        S.Items.Add(item);
        return inside && Input.GetMouseButtonUp(0) && S.PressAt.HasValue && r.Contains(S.PressAt.Value);
    }

    /// <summary>Size of a text in a style (pixels), with padding.</summary>
    public static Vector2 Measure(string text, GuiStyle style, float maxWidth = 0)
    {
        style ??= GuiStyle.Label();
        var s = TextSettings.Default(style.FontSize);
        s.RichText = false;
        s.Wrap = style.WordWrap && maxWidth > 0;
        s.Rect = new Rect(0, 0, Math.Max(0, maxWidth - style.Padding * 2), 0);
        var l = TextGenerator.Generate(text ?? "", s);
        float lineH = TextGenerator.Source.LineHeight(style.FontSize);
        return new Vector2(l.Width + style.Padding * 2, Math.Max(l.Height, lineH) + style.Padding * 2);
    }
}
