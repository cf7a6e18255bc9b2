using System.Collections;
using System.Globalization;
using Engine;
using PemoClient;

/// <summary>Which currency a counter shows and a purchase announces.</summary>
public enum MoneyType { Gold = 0, Diamond = 1 }

/// <summary>Which panel a section tab belongs to.</summary>
public enum ToggleViewState { InShop = 0, InWarehouse = 1, InAnnouncement = 2 }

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

/// <summary>The catalogue built into the shop, in section and display order.</summary>
public static class ShopCatalogue
{
    public const float RowHeight = 304;
    public const int Columns = 4;

    static ShopItemData Gold(int sub, int cnt, int diamonds) => new(1, sub, 0, "", cnt, diamonds, 1);
    static ShopItemData Diamonds(int sub, int cnt, int yuan) => new(2, sub, 0, "", cnt, yuan, 0);
    static ShopItemData Prop(int sub, string name, int cnt, int gold) => new(3, sub, 1, name, cnt, gold, 2);
    static ShopItemData Blade(int sub, string name, int gold) => new(4, sub, 2, name, 0, gold, 2);
    static ShopItemData Scene(int sub, string name, int gold) => new(5, sub, 3, name, 0, gold, 2);

    public static List<List<ShopItemData>> Build() => new()
    {
        new() { Gold(3, 10000, 100), Gold(4, 50000, 500), Diamonds(7, 1000, 100), Diamonds(8, 2000, 200), Prop(0, "巨浪", 10, 5000), Blade(2, "冰霜剑", 50000), Scene(1, "农场", 100000) },
        new() { Gold(1, 1000, 10), Gold(2, 5000, 50), Gold(3, 10000, 100), Gold(4, 50000, 500) },
        new() { Diamonds(1, 10, 1), Diamonds(2, 30, 3), Diamonds(3, 60, 6), Diamonds(4, 120, 12), Diamonds(5, 300, 30), Diamonds(6, 500, 50), Diamonds(7, 1000, 100), Diamonds(8, 2000, 200) },
        new() { Prop(1, "大水果", 1, 200), Prop(0, "巨浪", 1, 500), Prop(1, "大水果", 10, 2000), Prop(0, "巨浪", 10, 5000), Blade(1, "火焰斧", 10000), Blade(2, "冰霜剑", 50000), Scene(1, "农场", 100000) },
    };

    /// <summary>
    /// Where each section starts in the scrolled content: one grid row is <see cref="RowHeight"/>
    /// high and holds <see cref="Columns"/> cells; the last value is where the list ends.
    /// </summary>
    public static double[] SectionOffsets(IReadOnlyList<int> sectionSizes)
    {
        var pos = new double[sectionSizes.Count + 1];
        for (int j = 1; j <= sectionSizes.Count; j++)
            pos[j] = pos[j - 1] + RowHeight * ((sectionSizes[j - 1] + Columns - 1) / Columns);
        return pos;
    }
}

/// <summary>
/// Scrolling between sections, shared by the shop and the warehouse: a tab chosen by the player
/// moves the content to its section; a scroll that brings a section to the top turns its tab on.
/// The content's local y is the section's offset plus half the viewport's height (the viewport's
/// centre is its origin and the content hangs from its top edge).
/// </summary>
static class SectionScroll
{
    /// <summary>
    /// Makes one section grid per list under the content, in order (the last one knows it is
    /// last), lays the content out at once and gives the section offsets.
    /// </summary>
    public static double[] BuildSections<T>(Template itemGroup, RectTransform content, List<List<T>> data, Action<SceneObject, List<T>, bool> init)
    {
        for (int i = 0; i < data.Count; i++)
        {
            var group = SceneObject.Instantiate(itemGroup, content?.Transform, false);
            if (group == null) continue;
            group.SetActive(true);
            init(group, data[i], i == data.Count - 1);
        }
        var pos = ShopCatalogue.SectionOffsets(data.Select(s => s.Count).ToList());
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        return pos;
    }

    public static void ScrollTo(ScrollRect scrollRect, RectTransform content, double[] posArr, int i)
    {
        if (content == null || posArr == null || i < 0 || i >= posArr.Length) return;
        scrollRect?.StopMovement();
        var p = content.LocalPosition;
        content.LocalPosition = new System.Numerics.Vector3(p.X, (float)(posArr[i] + ShopCatalogue.RowHeight), p.Z);
    }

    public static void OnScroll(RectTransform content, double[] posArr, ToggleViewState state)
    {
        if (content == null || posArr == null) return;
        float y = content.LocalPosition.Y;
        for (int i = 0; i < posArr.Length - 1; i++)
        {
            if (posArr[i] + ShopCatalogue.RowHeight < y && y < posArr[i + 1] + ShopCatalogue.RowHeight)
                EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.Toggle, (i, state));
        }
    }
}

/// <summary>
/// The shop panel: the catalogue as one scrolling list of four section grids, a row of section
/// tabs kept in step with the scroll, and a way to the warehouse.
/// </summary>
public class Shop : PanelBase
{
    public RectTransform content;
    public Template itemGroup;
    public ScrollRect scrollRect;
    public ToggleViewState state = ToggleViewState.InShop;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<(int, ToggleViewState)> someListener;
#pragma warning restore IDE1006
    public List<List<ShopItemData>> data;
    public double[] posArr;
    public int defualtSelect;

    protected override void OnCreate() => someListener = ScrollTo;

    protected override void OnEnabled() => EventManager<(int, ToggleViewState)>.GetInstance.StartListening(MyEventType.ScrollTo, someListener);
    protected override void OnDisabled() => EventManager<(int, ToggleViewState)>.GetInstance.StopListening(MyEventType.ScrollTo, someListener);

    protected override void OnStart()
    {
        data = ShopCatalogue.Build();
        posArr = SectionScroll.BuildSections(itemGroup, content, data, (g, list, last) => g.GetComponent<ShopItemGroup>()?.InitData(list, last));
    }

    public void ScrollTo((int, ToggleViewState) args)
    {
        if (args.Item2 != state) return;
        SectionScroll.ScrollTo(scrollRect, content, posArr, args.Item1);
    }

    public void OnScroll() => SectionScroll.OnScroll(content, posArr, state);

    public override void InitData(object data)
    {
        defualtSelect = data is int i ? i : 0;
        StartRoutine(AutoSelect());
    }

    public IEnumerator AutoSelect()
    {
        yield return new WaitSeconds(0.5f); // the sections are built by then
        ScrollTo((defualtSelect, ToggleViewState.InShop));
        EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.Toggle, (defualtSelect, ToggleViewState.InShop));
        defualtSelect = 0;
    }

    public void Back() => Owner.SetActive(false);

    public void OpenWarehouse()
    {
        PanelEvents.Open(PanelUrl.Warehouse);
        PanelEvents.Close(PanelUrl.Shop);
    }
}

/// <summary>One section of the shop: a grid of cells, four to a row.</summary>
public class ShopItemGroup : Component
{
    public Template itemTemplate;


    public void InitData(List<ShopItemData> itemList, bool isLast)
    {
        if (itemList == null) return;
        SectionGrid.SetBottomInset(Owner, itemList.Count, isLast);
        foreach (var entry in itemList)
        {
            var cell = SceneObject.Instantiate(itemTemplate, Transform, false);
            if (cell == null) continue;
            cell.SetActive(true);
            cell.GetComponent<ShopItem>()?.InitView(entry);
        }
    }
}

static class SectionGrid
{
    /// <summary>
    /// The last section of a list gets a row's worth of room below it when it fills less than
    /// two rows, so it can still be scrolled to the top.
    /// </summary>
    public static void SetBottomInset(SceneObject group, int count, bool isLast)
    {
        if (!isLast) return;
        var grid = group.GetComponent<GridLayoutGroup>();
        if (grid == null) return;
        grid.Padding.Bottom = count < 5 ? ShopCatalogue.RowHeight : 0;
        grid.SetDirty();
    }
}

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
                texture = "UI/UIShop/atlas/shop_list_unit_coin_" + data.subType;
                break;
            case 2:
                Set(describe, "钻石 x " + data.cnt);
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
            priceIcon.Owner.SetActive(showPriceIcon);
            if (showPriceIcon) priceIcon.Texture = Resources.Load<Texture2D>("UI/UILobby/atlas/" + (data.priceType == 1 ? "icon_gem" : "icon_coin"));
        }
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(texture);
            icon.SetNativeSize();
        }
        oldPriceText?.Owner.SetActive(false);
        if (priceText != null)
        {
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

/// <summary>The rules of a purchase over the preferences store.</summary>
public static class Purchase
{
    public readonly struct Result
    {
        public readonly string Refusal;
        public readonly int Gold, Diamond;
        public readonly bool ItemChanged;
        public Result(string refusal, int gold, int diamond, bool itemChanged) { Refusal = refusal; Gold = gold; Diamond = diamond; ItemChanged = itemChanged; }
    }

    /// <summary>The spending caps for money by age: refused with its text, or null when allowed.</summary>
    public static string CapRefusal(int age, int price, int monthSpend)
    {
        if (age < 8) return "您不满8周岁，暂不提供付费服务";
        if (age <= 15)
        {
            if (price > 50) return "您不满16周岁，单次不能消费50元以上";
            if (monthSpend > 200) return "您不满16周岁，本月累计消费不能超过200元";
        }
        else if (age <= 17)
        {
            if (price > 100) return "您不满18周岁，单次不能消费100元以上";
            if (monthSpend > 400) return "您不满18周岁，本月累计消费不能超过400元";
        }
        return null;
    }

    /// <summary>Tests and, when allowed, writes the purchase in one step.</summary>
    public static Result Try(ShopItemData d, DateTime now)
    {
        int D = Preferences.GetInt("diamond"), G = Preferences.GetInt("gold"), A = Preferences.GetInt("age");
        var writes = new List<(string, string)>();
        string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
        bool item = false;
        string refusal = null;
        switch (d.type)
        {
            case 2:
            {
                string month = now.ToString("yyyyMM", CultureInfo.InvariantCulture);
                bool newMonth = Preferences.GetString("month") != month;
                // A new month starts from nothing spent, whatever comes of this purchase.
                long s = (newMonth ? 0L : Preferences.GetInt("spend")) + d.price;
                int S = (int)Math.Min(int.MaxValue, s);
                refusal = CapRefusal(A, d.price, S);
                if (newMonth) writes.Add(("month", month));
                if (refusal != null)
                {
                    if (newMonth) { writes.Add(("spend", "0")); Preferences.SetMany(writes); }
                    break;
                }
                D = Add(D, d.cnt);
                writes.Add(("spend", Text(S)));
                break;
            }
            case 1:
                if (D < d.price) { refusal = BuyItem.NoDiamondText; break; }
                G = Add(G, d.cnt);
                D -= d.price;
                break;
            case 3:
                if (G < d.price) { refusal = BuyItem.NoGoldText; break; }
                writes.Add((d.ItemKey, Text(Add(Preferences.GetInt(d.ItemKey), d.cnt))));
                item = true;
                G -= d.price;
                break;
            default:
                if (Preferences.GetInt(d.ItemKey) != 0) { refusal = "您已拥有该" + (d.type == 4 ? "刀刃" : "场景") + "，无需再购买"; break; }
                if (G < d.price) { refusal = BuyItem.NoGoldText; break; }
                writes.Add((d.ItemKey, "1"));
                item = true;
                G -= d.price;
                break;
        }
        if (refusal != null) return new Result(refusal, G, D, false);
        writes.Add(("diamond", Text(D)));
        writes.Add(("gold", Text(G)));
        Preferences.SetMany(writes);
        return new Result(null, G, D, item);
    }

    // Balances and counts stop at the largest number rather than wrap round to a negative one.
    static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

/// <summary>A currency counter: shows the stored balance in the short form and follows every announced change.</summary>
public class MoneyUpdate : Component
{
    public Text countTex;
    public MoneyType type;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<(MoneyType, int)> someListener;
#pragma warning restore IDE1006


    protected override void OnCreate() => someListener = UpdateCount;

    protected override void OnStart()
    {
        EventManager<(MoneyType, int)>.GetInstance.StartListening(MyEventType.MoneyUpdate, someListener);
        if (type is MoneyType.Gold or MoneyType.Diamond)
            Show(Preferences.GetInt(KeyOf(type)));
    }

    protected override void OnDestroyed() => EventManager<(MoneyType, int)>.GetInstance.StopListening(MyEventType.MoneyUpdate, someListener);

    static string KeyOf(MoneyType t) => t == MoneyType.Gold ? "gold" : "diamond";

    void Show(int n) { if (countTex != null) countTex.Content = n.ToShort(); }

    /// <summary>
    /// Shows an announced balance. The purchase has stored it already, so nothing depends on a
    /// counter being on screen; the counter only shows.
    /// </summary>
    public void UpdateCount((MoneyType, int) args)
    {
        if (args.Item1 == type) Show(args.Item2);
    }

    public void GotoShop() => PanelEvents.Open(PanelUrl.Shop);
}

/// <summary>
/// A section tab: shows its selected look while on; a tab the player turns on scrolls its panel
/// to the section, while a tab turned on by the scroll (an event) does not scroll back.
/// </summary>
public class ToggleView : Component
{
    public SceneObject defaultView;
    public SceneObject selectView;
    public int index;
    public ToggleViewState state;
    public Toggle toggle;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<(int, ToggleViewState)> someListener;
#pragma warning restore IDE1006
    public bool isAutoSelect;


    protected override void OnCreate() => someListener = SelectToggle;
    protected override void OnEnabled() => EventManager<(int, ToggleViewState)>.GetInstance.StartListening(MyEventType.Toggle, someListener);
    protected override void OnDisabled() => EventManager<(int, ToggleViewState)>.GetInstance.StopListening(MyEventType.Toggle, someListener);

    protected override void OnStart()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
        Show(toggle != null && toggle.IsOn);
    }

    protected override void OnDestroyed() => toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    public void SelectToggle((int, ToggleViewState) args)
    {
        if (args.Item2 != state) return;
        isAutoSelect = true;
        try
        {
            if (toggle != null)
            {
                if (args.Item1 == index && !toggle.IsOn) toggle.IsOn = true;
                else if (args.Item1 != index && toggle.IsOn) toggle.IsOn = false;
            }
        }
        finally { isAutoSelect = false; }
    }

    void Show(bool on)
    {
        selectView?.SetActive(on);
        defaultView?.SetActive(!on);
    }

    public void OnValueChanged(bool on)
    {
        Show(on);
        if (on && !isAutoSelect && state is ToggleViewState.InShop or ToggleViewState.InWarehouse)
            EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.ScrollTo, (index, state));
    }
}
