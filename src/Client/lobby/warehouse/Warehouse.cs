/*
 * Builds the warehouse sections from WarehouseItemData.Build and keeps their scroll positions in
 * step with the tabs. OnStart fills posArr through SectionScroll.BuildSections, and both ScrollTo
 * and OnScroll depend on that array. While the panel is enabled, two events drive it: one scrolls
 * to a section, the other opens or hides the prop exchange view.
 */
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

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
        // The delegates are kept in fields so that OnDisabled hands StopListening the same
        // instances that OnEnabled registered.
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
        // The event carries the view it is meant for; a request for another ToggleViewState must
        // not move this list.
        if (args.Item2 != state) return;
        SectionScroll.ScrollTo(scrollRect, content, posArr, args.Item1);
    }

    public void OnScroll() => SectionScroll.OnScroll(content, posArr, state);

    public void ShowPropExchange(int index)
    {
        if (propExchange == null) return;
        // The search includes inactive slots because the view may still be hidden, and each slot
        // gets its index before the view is shown.
        foreach (var slot in propExchange.GetComponentsInChildren<CurUseProp>(true)) slot.prepare = index;
        propExchange.SetActive(index != 0);
    }

    public void Back()
    {
        ShowPropExchange(0);
        Owner.SetActive(false);
    }
}
