using Engine.Assets;
using Engine.Core;
using Engine.UI;

/// <summary>The fruit tips the start panels show, one at random each time a panel opens.</summary>
public static class FruitTips
{
    public const string IconPath = "UI/UILobby/atlas/tips_icon";

    public static readonly string[] Texts =
    {
        "<color=yellow>水果小贴士：</color>梨，水果摊上最常见的水果之一，备受人们的喜爱。它不仅好吃，而且作用巨大，全身都是宝，梨皮、梨叶、梨花、梨根均可入药，有润肺、消痰、清热、解毒等功效。",
        "<color=yellow>水果小贴士：</color>苹果是蔷薇科，其树为落叶乔木。苹果营养价值很高，富含矿物质和维生素，含钙量丰富，有助于代谢掉体内多余盐分，苹果酸可代谢热量，防止下半身肥胖。",
        "<color=yellow>水果小贴士：</color>西瓜为夏季水果，果肉味甜，能降温去暑；种子含油，可作消遣食品；果皮药用，有清热、利尿、降血压之效。",
    };

    /// <summary>Draws a tip and shows it with its icon at the icon's native size; returns its number.</summary>
    public static int Show(RawImage tipIcon, Text tipText)
    {
        int r = Rng.Range(0, Texts.Length);
        if (tipIcon != null)
        {
            tipIcon.Texture = Resources.Load<Texture2D>(IconPath + r);
            tipIcon.SetNativeSize();
        }
        if (tipText != null) tipText.Content = Texts[r];
        return r;
    }
}
