/// <summary>One entry of the shop's catalogue.</summary>
public class ShopItemData
{
    /// <summary>1 gold for diamonds, 2 diamonds for money, 3 prop, 4 blade, 5 background scene.</summary>
    public int type;
    /// <summary>Index within its kind; for props, blades and scenes the item index of the item keys.</summary>
    public int subType;
    /// <summary>Item kind of the item keys (1 prop, 2 blade, 3 scene); 0 for currencies.</summary>
    public int itemType;
    public string name;
    /// <summary>Gold or diamonds received, or the number of props; 0 for blades and scenes.</summary>
    public int cnt;
    public int price;
    /// <summary>0 money in yuan, 1 diamonds, 2 gold.</summary>
    public int priceType;

    public ShopItemData(int type, int subType, int itemType, string name, int cnt, int price, int priceType)
    {
        this.type = type; this.subType = subType; this.itemType = itemType; this.name = name ?? "";
        this.cnt = cnt; this.price = price; this.priceType = priceType;
    }

    /// <summary>The item key of the goods ("item" + kind + "_" + index).</summary>
    public string ItemKey => "item" + itemType + "_" + subType;
}
