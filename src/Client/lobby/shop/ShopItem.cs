/*
 * Fills one shop cell from a catalogue entry and opens the purchase confirmation for it. InitView
 * picks the caption, picture path and price form by type, then lays out the price row. It keeps
 * the entry, which BuyItem later hands to the confirmation panel; balance and ownership are tested
 * only once the player confirms there.
 */
using System.Globalization;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>One cell of the shop: the picture, what it is, and its price.</summary>
public class ShopItem : Component
{
    public RawImage icon;
    public Text describe;
    public Text oldPriceText;
    public RawImage priceIcon;
    public Text priceText;
    public ShopItemData data;


    const string IconFolder = "UI/UIWarehouse/atlas/icon/";

    public void InitView(ShopItemData data)
    {
        if (data == null) return;
        this.data = data;
        string texture;
        bool showPriceIcon = true;
        string price = data.price.ToString(CultureInfo.InvariantCulture);
        switch (data.type)
        {
            case 1:
                Set(describe, "金币 x " + data.cnt);
                // A type 1 entry with subType 3 and price 100 in diamonds loads
                // shop_list_unit_coin_3 and shows 100 beside the gem icon; ShopArt paints only 1
                // to 4 under this name.
                texture = "UI/UIShop/atlas/shop_list_unit_coin_" + data.subType;
                break;
            case 2:
                Set(describe, "钻石 x " + data.cnt);
                // Money has no icon, so the unit goes into the text: 100 becomes 100元.
                price += "元";
                showPriceIcon = false;
                texture = "UI/UIShop/atlas/shop_list_unit_gem_" + data.subType;
                break;
            case 3:
                Set(describe, data.name + " x " + data.cnt);
                texture = IconFolder + "item_" + data.subType;
                break;
            case 4:
                Set(describe, data.name);
                texture = IconFolder + "blade_" + data.subType;
                break;
            default:
                Set(describe, data.name);
                texture = IconFolder + "scene_" + data.subType;
                break;
        }
        Set(priceText, price);
        if (priceIcon != null)
        {
            // Set both ways, so a cell filled again after a money entry gets its icon back.
            priceIcon.Owner.SetActive(showPriceIcon);
            if (showPriceIcon) priceIcon.Texture = Resources.Load<Texture2D>("UI/UILobby/atlas/" + (data.priceType == 1 ? "icon_gem" : "icon_coin"));
        }
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(texture);
            // The native size comes from the texture, so this must follow the assignment.
            icon.SetNativeSize();
        }
        oldPriceText?.Owner.SetActive(false);
        if (priceText != null)
        {
            // The text is laid out before its row, because the row's centring depends on the
            // text's new width.
            LayoutRebuilder.ForceRebuildLayoutImmediate(priceText.RectTransform);
            // The price and its icon sit centred together in their row.
            var row = priceText.RectTransform.ParentRect;
            if (row != null) LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        }
    }

    static void Set(Text t, string s) { if (t != null) t.Content = s; }

    public void BuyItem()
    {
        if (data == null) return;
        PanelEvents.Open(PanelUrl.BuyItem, data);
    }
}
