using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>
/// The purchase confirmation: asks whether to spend the price on the goods, and on confirmation
/// tests the balance, ownership and, for money, the minors' spending caps, then grants the goods.
/// </summary>
public class BuyItem : PanelBase
{
    public Text content;
    public ShopItemData data;
    /// <summary>The confirm button: it takes no second click once a purchase went through.</summary>
    public Button confirm;

    public const string NoDiamondText = "钻石不够，请先充值钻石";
    public const string NoGoldText = "金币不够，请先购买金币";
    public const string SuccessText = "购买成功";

    public override void InitData(object data)
    {
        if (data is not ShopItemData d) return;
        this.data = d;
        if (confirm != null) confirm.Interactable = true;
        string unit = d.priceType switch { 0 => "元", 1 => "钻石", _ => "金币" };
        string goods = d.type switch
        {
            1 => d.cnt + "金币",
            2 => d.cnt + "钻石",
            3 => d.cnt + d.name,
            _ => d.name,
        };
        if (content != null) content.Content = "是否花费<color=red>" + d.price + unit + "</color>购买<color=red>" + goods + "</color>?";
    }

    /// <summary>
    /// The purchase. Every refusal is a toast that changes nothing but a new month's reset; a
    /// purchase that goes through writes the balances, the goods, "spend" and "month" in one
    /// step, then tells the counters and the warehouse, closes, uploads once and says so.
    /// </summary>
    public void Buy()
    {
        var d = data;
        if (d == null || (confirm != null && !confirm.Interactable)) return;
        var result = Purchase.Try(d, Time.Now);
        if (result.Refusal != null)
        {
            PanelEvents.Toast(result.Refusal);
            return;
        }
        if (confirm != null) confirm.Interactable = false; // until the next entry comes in
        var money = EventManager<(MoneyType, int)>.GetInstance;
        money.TriggerEvent(MyEventType.MoneyUpdate, (MoneyType.Diamond, result.Diamond));
        money.TriggerEvent(MyEventType.MoneyUpdate, (MoneyType.Gold, result.Gold));
        if (result.ItemChanged) EventManager<string>.GetInstance.TriggerEvent(MyEventType.UpdateItemCount, d.itemType + "_" + d.subType);
        PanelEvents.Close(PanelUrl.BuyItem, Owner);
        UserDataManager.GetInstance().SetUserData();
        PanelEvents.Toast(SuccessText);
    }

    public void Close() => PanelEvents.Close(PanelUrl.BuyItem, Owner);
}
