using Engine.Core;

namespace Engine.UI;

/// <summary>Look of an overlay label or button.</summary>
public sealed class GuiStyle
{
    public int FontSize = 14;
    public Color TextColor = Color.White;
    /// <summary>Fill behind the text; none draws no background.</summary>
    public Color? Background;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public float Padding = 2f;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle Label() => new();
    public static GuiStyle Button() => new()
    {
        FontSize = 14, TextColor = Color.White, Background = new Color(0.25f, 0.25f, 0.25f, 0.85f),
        Alignment = TextAnchor.MiddleCenter, Padding = 6f,
    };
}
