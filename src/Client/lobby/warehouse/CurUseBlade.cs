/*
 * Shows the blade stored under the "blade" preference when it starts, and afterwards follows
 * UpdateUsedBlade events while it is enabled; a press opens the warehouse.
 */
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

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
        // The index is part of the resource name, so 1 loads "blade_1". OnStart and the event both
        // come through here, which keeps the path in one place.
        if (icon != null) icon.Texture = Resources.Load<Texture2D>("UI/UIWarehouse/atlas/icon/blade_" + index);
    }

    public void GotoWarehouse() => PanelEvents.Open(PanelUrl.Warehouse);
}
