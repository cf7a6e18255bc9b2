namespace Engine.UI;

public enum OverlayItemKind { Label, Button }

/// <summary>One label or button drawn this frame; the rectangle is in screen pixels from the top-left.</summary>
public sealed class OverlayItem
{
    public OverlayItemKind Kind;
    public Rect Rect;
    public string Text;
    public GuiStyle Style;
    /// <summary>A button under a held pointer.</summary>
    public bool Hot;
}
