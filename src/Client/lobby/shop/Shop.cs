using System.Collections;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>Which currency a counter shows and a purchase announces.</summary>
public enum MoneyType { Gold = 0, Diamond = 1 }

/// <summary>Which panel a section tab belongs to.</summary>
public enum ToggleViewState { InShop = 0, InWarehouse = 1, InAnnouncement = 2 }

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
