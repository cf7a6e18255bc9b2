/*
 * Shows one warehouse item and turns its toggle into a stored choice. InitView binds the data and
 * sets the toggle from the preferences, and UpdateView then refreshes whatever depends on the
 * count. A user's toggle change goes to OnValueChanged, which writes the preferences, raises an
 * event for blades and props, and ends with UserDataManager.SetUserData. Events come back the
 * other way: a count change refreshes the cell, and NonuseProp switches a prop's toggle off.
 */
using System.Globalization;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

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
        // Counts may have changed while the cell was disabled and not listening, so it refreshes
        // here. Before InitView has run, data is null and this does nothing.
        UpdateView();
    }

    protected override void OnDisabled()
    {
        EventManager<string>.GetInstance.StopListening(MyEventType.NonuseProp, someListener);
        EventManager<string>.GetInstance.StopListening(MyEventType.UpdateItemCount, itemCountListener);
        UpdateView();
    }

    /// <summary>
    /// Read from the preferences on each use, so no cached count can go stale; a cell without data
    /// counts as 0.
    /// </summary>
    int Count => data == null ? 0 : Preferences.GetInt(data.CountKey);
    string IndexText => data.index.ToString(CultureInfo.InvariantCulture);

    public void InitView(WarehouseItemData data)
    {
        if (data == null) return;
        if (nameText != null) nameText.Content = data.name;
        // Must be set before Count, IndexText and UpdateView are used below, since they read the
        // field and not the parameter.
        this.data = data;
        if (icon != null)
        {
            icon.Texture = Resources.Load<Texture2D>(data.IconPath);
            icon.SetNativeSize();
        }
        if (data.type is 2 or 3)
        {
            countText?.Transform.Parent?.Owner.SetActive(false);
            // Blades and scenes each store one chosen index as a number, so the cell is on when
            // its own index equals it.
            toggle?.SetIsOnWithoutNotify(data.index == Preferences.GetInt(data.type == 2 ? "blade" : "scene"));
            help?.SetActive(false);
        }
        else
        {
            string i = IndexText;
            // Prop slots hold the index as text, because "" marks an empty slot while "0" is a
            // real prop.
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
        // The pattern "2 or 3" belongs to the type test alone, so index 0 is required for both
        // kinds.
        bool free = data.index == 0 && data.type is 2 or 3; // the first blade and scene come with every profile
        buyBtn?.Owner.SetActive(count == 0 && !free);
        emptyTip?.SetActive(count == 0);
        if (toggle != null) toggle.Interactable = count > 0;
    }

    public void UpdateCount(string type)
    {
        // The event names an item as type_index: "2_1" is the blade with index 1, whose count key
        // is "item2_1".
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
                // Only the cell being switched on writes. The one its group switches off stores
                // nothing, so the order of the two notifications cannot spoil the saved choice.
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
                    // The first empty slot takes the prop: with prop1 "1" and prop2 "", checking
                    // index 0 stores "0" in prop2 and raises the event with 2.
                    if (Preferences.GetString("prop1") == "") { Preferences.SetString("prop1", i); slot = 1; }
                    else if (Preferences.GetString("prop2") == "") { Preferences.SetString("prop2", i); slot = 2; }
                    else slot = 3;
                }
                else
                {
                    // Unchecking looks for the slot that holds this index and empties it: with
                    // prop1 "1", unchecking index 1 sets prop1 to "" and raises the event with 1.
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
        // Sets IsOn rather than calling SetIsOnWithoutNotify, so that OnValueChanged runs and the
        // slot is released. The type test keeps a blade or scene with the same index out of it.
        if (data != null && data.type == 1 && index == IndexText && toggle != null) toggle.IsOn = false;
    }
}
