using System.Globalization;
using Engine;
using PemoClient;

/// <summary>One item the warehouse lists.</summary>
public class WarehouseItemData
{
    /// <summary>1 prop, 2 blade, 3 background scene (the item kind of the item keys).</summary>
    public int type;
    public int index;
    public string name;
    /// <summary>What the item does; empty for blades and scenes.</summary>
    public string funDes;
    /// <summary>How long its effect lasts in seconds; 0 for blades and scenes.</summary>
    public float time;

    public WarehouseItemData(int type, int index, string name, string funDes = "", float time = 0)
    {
        this.type = type; this.index = index; this.name = name ?? ""; this.funDes = funDes ?? ""; this.time = time;
    }

    /// <summary>The preference key of its count.</summary>
    public string CountKey => "item" + type + "_" + index;

    /// <summary>The icon's resource path.</summary>
    public string IconPath => "UI/UIWarehouse/atlas/icon/" + (type == 2 ? "blade_" : type == 3 ? "scene_" : "item_") + index;

    public static List<List<WarehouseItemData>> Build() => new()
    {
        new() { new(1, 0, "巨浪", "从底部涌现一个巨大的水果波浪", 6), new(1, 1, "大水果", "使水果变大，更容易连击，并获得额外加分", 3.5f) },
        new() { new(2, 0, "打刀"), new(2, 1, "火焰斧"), new(2, 2, "冰霜剑") },
        new() { new(3, 0, "星空"), new(3, 1, "农场") },
    };
}

/// <summary>
/// The warehouse panel: what the player owns in three sections (props, blades, scenes), with the
/// shop's tab and scroll synchronisation; the cells choose what the next game uses.
/// </summary>
public class Warehouse : PanelBase
{
    public RectTransform content;
    public Template itemGroup;
    public ScrollRect scrollRect;
    public SceneObject propExchange;
    public ToggleViewState state;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<(int, ToggleViewState)> someListener;
    EventCallBack<int> propListener;
#pragma warning restore IDE1006
    public List<List<WarehouseItemData>> data;
    public double[] posArr;

    public Warehouse() { state = ToggleViewState.InWarehouse; }

    protected override void OnCreate()
    {
        someListener = ScrollTo;
        propListener = ShowPropExchange;
    }

    protected override void OnEnabled()
    {
        EventManager<(int, ToggleViewState)>.GetInstance.StartListening(MyEventType.ScrollTo, someListener);
        EventManager<int>.GetInstance.StartListening(MyEventType.ShowPropExchange, propListener);
    }

    protected override void OnDisabled()
    {
        EventManager<(int, ToggleViewState)>.GetInstance.StopListening(MyEventType.ScrollTo, someListener);
        EventManager<int>.GetInstance.StopListening(MyEventType.ShowPropExchange, propListener);
    }

    protected override void OnStart()
    {
        data = WarehouseItemData.Build();
        posArr = SectionScroll.BuildSections(itemGroup, content, data, (g, list, last) => g.GetComponent<WarehouseItemGroup>()?.InitData(list, last));
    }

    public void ScrollTo((int, ToggleViewState) args)
    {
        if (args.Item2 != state) return;
        SectionScroll.ScrollTo(scrollRect, content, posArr, args.Item1);
    }

    public void OnScroll() => SectionScroll.OnScroll(content, posArr, state);

    public void ShowPropExchange(int index)
    {
        if (propExchange == null) return;
        foreach (var slot in propExchange.GetComponentsInChildren<CurUseProp>(true)) slot.prepare = index;
        propExchange.SetActive(index != 0);
    }

    public void Back()
    {
        ShowPropExchange(0);
        Owner.SetActive(false);
    }
}

/// <summary>One section of the warehouse; blades and scenes are single-choice groups.</summary>
public class WarehouseItemGroup : Component
{
    public Template itemTemplate;


    public void InitData(List<WarehouseItemData> itemList, bool isLast)
    {
        if (itemList == null) return;
        SectionGrid.SetBottomInset(Owner, itemList.Count, isLast);
        ToggleGroup group = null;
        if (itemList.Count > 0 && itemList[0].type is 2 or 3)
        {
            group = Owner.AddComponent<ToggleGroup>();
            group.AllowSwitchOff = false;
        }
        foreach (var entry in itemList)
        {
            var cell = SceneObject.Instantiate(itemTemplate, Transform, false);
            if (cell == null) continue;
            cell.SetActive(true);
            cell.GetComponent<WarehouseItem>()?.InitView(entry);
            if (group != null)
            {
                var t = cell.GetComponentInChildren<Toggle>(true);
                if (t != null) t.Group = group;
            }
        }
    }
}

/// <summary>
/// One warehouse cell: the item, its count, a buy shortcut while it is not owned, a detail button
/// for props; its toggle chooses the item.
/// </summary>
public class WarehouseItem : Component
{
    public Text nameText;
    public RawImage icon;
    public Toggle toggle;
    public Text countText;
    public Button buyBtn;
    public Text stateText;
    public SceneObject help;
    public SceneObject emptyTip;
    public WarehouseItemData data;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<string> someListener;
    EventCallBack<string> itemCountListener;
#pragma warning restore IDE1006

    public const string NotOwnedText = "请先在商店购买后再选用";


    protected override void OnCreate()
    {
        someListener = NonuseProp;
        itemCountListener = UpdateCount;
    }

    // Added before the first frame, so the states that InitView sets raise nothing.
    protected override void OnStart() => toggle?.OnValueChanged.AddListener(OnValueChanged);
    protected override void OnDestroyed() => toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    protected override void OnEnabled()
    {
        EventManager<string>.GetInstance.StartListening(MyEventType.NonuseProp, someListener);
        EventManager<string>.GetInstance.StartListening(MyEventType.UpdateItemCount, itemCountListener);
        UpdateView();
    }

    protected override void OnDisabled()
    {
        EventManager<string>.GetInstance.StopListening(MyEventType.NonuseProp, someListener);
        EventManager<string>.GetInstance.StopListening(MyEventType.UpdateItemCount, itemCountListener);
        UpdateView();
    }

    int Count => data == null ? 0 : Preferences.GetInt(data.CountKey);
    string IndexText => data.index.ToString(CultureInfo.InvariantCulture);

    public void InitView(WarehouseItemData data)
    {
        if (data == null) return;
        if (nameText != null) nameText.Content = data.name;
        this.data = data;
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(data.IconPath);
            icon.SetNativeSize();
        }
        if (data.type is 2 or 3)
        {
            countText?.Transform.Parent?.Owner.SetActive(false);
            toggle?.SetIsOnWithoutNotify(data.index == Preferences.GetInt(data.type == 2 ? "blade" : "scene"));
            help?.SetActive(false);
        }
        else
        {
            string i = IndexText;
            bool inSlot = i == Preferences.GetString("prop1") || i == Preferences.GetString("prop2") || i == Preferences.GetString("prop3");
            toggle?.SetIsOnWithoutNotify(Count > 0 && inSlot);
            help?.SetActive(true);
        }
        UpdateView();
    }

    public void UpdateView()
    {
        if (data == null) return;
        int count = Count;
        if (countText != null) countText.Content = count.ToString(CultureInfo.InvariantCulture);
        bool free = data.index == 0 && data.type is 2 or 3; // the first blade and scene come with every profile
        buyBtn?.Owner.SetActive(count == 0 && !free);
        emptyTip?.SetActive(count == 0);
        if (toggle != null) toggle.Interactable = count > 0;
    }

    public void UpdateCount(string type)
    {
        if (data != null && type == data.type + "_" + data.index) UpdateView();
    }

    public void Click()
    {
        if (data != null && Count == 0) PanelEvents.Toast(NotOwnedText);
    }

    public void OnValueChanged(bool check)
    {
        if (data == null) return;
        switch (data.type)
        {
            case 2:
                if (check)
                {
                    Preferences.SetInt("blade", data.index);
                    EventManager<int>.GetInstance.TriggerEvent(MyEventType.UpdateUsedBlade, data.index);
                }
                break;
            case 3:
                if (check) Preferences.SetInt("scene", data.index);
                break;
            default:
            {
                string i = IndexText;
                int slot;
                if (check)
                {
                    if (Preferences.GetString("prop1") == "") { Preferences.SetString("prop1", i); slot = 1; }
                    else if (Preferences.GetString("prop2") == "") { Preferences.SetString("prop2", i); slot = 2; }
                    else slot = 3;
                }
                else
                {
                    if (Preferences.GetString("prop1") == i) { Preferences.SetString("prop1", ""); slot = 1; }
                    else if (Preferences.GetString("prop2") == i) { Preferences.SetString("prop2", ""); slot = 2; }
                    else slot = Preferences.GetString("prop3") == i ? 3 : 0;
                }
                EventManager<int>.GetInstance.TriggerEvent(MyEventType.UpdateUsedProp, slot);
                break;
            }
        }
        UserDataManager.GetInstance().SetUserData();
    }

    public void OpenDetailInfo()
    {
        if (data != null) PanelEvents.Open(PanelUrl.ItemDetailInfo, data);
    }

    public void GotoBuy() => PanelEvents.Open(PanelUrl.Shop, 3);

    public void NonuseProp(string index)
    {
        if (data != null && data.type == 1 && index == IndexText && toggle != null) toggle.IsOn = false;
    }
}

/// <summary>The detail panel of a prop: its picture, name, effect and duration.</summary>
public class ItemDetailInfo : PanelBase
{
    public Text title, fundes, time;
    public RawImage icon;

    public override void InitData(object data)
    {
        if (data is not WarehouseItemData d) return;
        if (title != null) title.Content = d.name;
        if (fundes != null) fundes.Content = d.funDes;
        if (time != null) time.Content = d.time.ToString(CultureInfo.InvariantCulture) + "秒";
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(d.IconPath);
            icon.SetNativeSize();
        }
    }

    public void Close() => PanelEvents.Close(PanelUrl.ItemDetailInfo, Owner);
}

/// <summary>The lobby's icon of the blade in use; it opens the warehouse.</summary>
public class CurUseBlade : Component
{
    public RawImage icon;
    public Text nameText;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<int> someListener;
#pragma warning restore IDE1006


    protected override void OnCreate() => someListener = UpdateBlade;
    protected override void OnEnabled() => EventManager<int>.GetInstance.StartListening(MyEventType.UpdateUsedBlade, someListener);
    protected override void OnDisabled() => EventManager<int>.GetInstance.StopListening(MyEventType.UpdateUsedBlade, someListener);
    protected override void OnStart() => UpdateBlade(Preferences.GetInt("blade"));

    public void UpdateBlade(int index)
    {
        if (icon != null) icon.Texture = Resources.Load<Texture2D>("UI/UIWarehouse/atlas/icon/blade_" + index);
    }

    public void GotoWarehouse() => PanelEvents.Open(PanelUrl.Warehouse);
}

/// <summary>
/// A prop slot's icon (slot 1 or 2): the prop in it over the filled background, or the empty
/// background; it opens the warehouse.
/// </summary>
public class CurUseProp : Component
{
    public int propIndex;
    public RawImage icon;
    public Text nameText;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<int> someListener;
#pragma warning restore IDE1006
    /// <summary>The prop waiting to go into a slot of the exchange overlay.</summary>
    public int prepare;


    protected override void OnCreate() => someListener = UpdateProp;

    protected override void OnEnabled()
    {
        EventManager<int>.GetInstance.StartListening(MyEventType.UpdateUsedProp, someListener);
        UpdateProp(propIndex);
    }

    protected override void OnDisabled() => EventManager<int>.GetInstance.StopListening(MyEventType.UpdateUsedProp, someListener);

    public void UpdateProp(int slot)
    {
        if (slot != propIndex) return;
        string v = Preferences.GetString("prop" + propIndex);
        int count = v != "" ? Preferences.GetInt("item1_" + v) : 0;
        var own = GetComponent<RawImage>();
        bool has = count > 0 && v != "";
        if (icon != null) icon.Enabled = has;
        if (has)
        {
            if (icon != null) icon.Texture = Resources.Load<Texture2D>("UI/UIWarehouse/atlas/icon/item_" + v);
            if (own != null) own.Texture = Resources.Load<Texture2D>("UI/UIWarehouse/atlas/bg_item_replace");
        }
        else if (own != null) own.Texture = Resources.Load<Texture2D>("UI/UIWarehouse/atlas/bg_empty");
    }

    public void GotoWarehouse() => PanelEvents.Open(PanelUrl.Warehouse);

    /// <summary>The exchange overlay's slot: frees the slot's prop and closes the overlay.</summary>
    public void Exchange()
    {
        string v = Preferences.GetString("prop" + propIndex);
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.NonuseProp, v);
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.UpdateUsedProp, propIndex);
        prepare = 0;
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.ShowPropExchange, 0);
        UserDataManager.GetInstance().SetUserData();
    }
}
