using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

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
