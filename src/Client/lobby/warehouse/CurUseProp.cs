using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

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
