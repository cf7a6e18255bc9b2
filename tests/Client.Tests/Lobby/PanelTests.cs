/*
 * Tests how the panel manager opens, stacks, reuses and closes panels, and provides the base
 * fixture for tests that need a canvas. PanelFixture resets the headless world, then creates an
 * event system and a canvas with a PanelManager; tests drive it through PanelEvents or the event
 * bus and look up the results in the scene. Pointer helpers press real screen points, so clicks
 * pass through the same blocking as a player's. PanelTests adds recording panels under the shop
 * and warehouse paths to see which data arrives.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>A panel that records what it was given.</summary>
public sealed class RecordingPanel : PanelBase
{
    public readonly List<object> Data = new();
    /// <summary>
    /// Counts calls of the overload with an action; Data collects from both, so comparing the two
    /// shows which way a value came.
    /// </summary>
    public int WithAction;
    public override void InitData(object data) => Data.Add(data);
    public override void InitData(object data, Action callBack) { Data.Add(data); WithAction++; }
}

/// <summary>A scene canvas with a panel manager, as the login and lobby scenes have, and a scripted pointer.</summary>
public abstract class PanelFixture : IDisposable
{
    protected readonly PanelManager Manager;
    protected readonly Canvas SceneCanvas;
    protected ScriptedInput In => Headless.Input;

    protected PanelFixture()
    {
        // The reset comes first, since the screen size, templates and scene objects below are set
        // up in the world it prepares.
        Headless.Reset(packagedFolder: Path.Combine(AppContext.BaseDirectory, "Resources"));
        Screen.SetSize(1334, 750);
        PanelTemplates.RegisterAll();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        // Keeps the pointer working in tests that change scenes; otherwise the event system would
        // go with the scene it was made in.
        SceneObject.DontDestroyOnLoad(es);
        SceneCanvas = LobbyScenes.CreateCanvas(out Manager);
    }

    public virtual void Dispose()
    {
        // An IOException, for example from a file still held open, is ignored so that clean-up
        // does not fail a test that passed.
        try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
    }

    protected static void Open(string url) => PanelEvents.Open(url);
    protected static void Close(string url) => PanelEvents.Close(url);
    protected static void Toast(string text) => PanelEvents.Toast(text);
    protected static void Notice(string text, Action action) => PanelEvents.Notice(text, action);

    protected static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>();

    /// <summary>The screen point at the centre of a UI element.</summary>
    protected static Vector2 ScreenOf(Component c) => RectTransform.Of(c.Owner).GetScreenRect().Center;

    protected void Click(Vector2 at)
    {
        // Press and release each get their own frame. Without the step between them the button
        // would be down and up again before input was read, and no click would arise.
        In.MousePosition = at; In.MouseHeld = true; Headless.Step();
        In.MouseHeld = false; Headless.Step();
    }

    protected void Click(Component c) => Click(ScreenOf(c));

    /// <summary>Clicks the first active button whose caption reads the text.</summary>
    protected void ClickButton(string caption)
    {
        // Inactive or disabled buttons are passed over, so a hidden panel with the same caption is
        // not hit. The caption may sit on a child of the button.
        var b = SceneObject.FindObjectsOfType<Button>().FirstOrDefault(x => x.IsActiveAndEnabled && x.Owner.GetComponentsInChildren<Text>().Any(t => t.Content == caption));
        Assert.True(b != null, "no button " + caption);
        Click(b);
    }
}

public class PanelTests : PanelFixture
{
    const string ShopPath = "UI/UIShop/UIShop", WarehousePath = "UI/UIWarehouse/UIWarehouse";

    public PanelTests()
    {
        foreach (var path in new[] { ShopPath, WarehousePath })
            Resources.RegisterTemporary(path, () => new Template(path, () =>
            {
                var root = LobbyUI.PanelRoot(path);
                root.AddComponent<RecordingPanel>();
                // A full blocker, as a panel over the lobby has, behind the recording component.
                LobbyUI.Blocker(root.Transform, LobbyUI.Dim);
                return root;
            }));
    }

    static int OrderOf(SceneObject panel) => panel.GetComponent<Canvas>().SortingOrder;

    /// <summary>
    /// The manager's order counter starts at 1 and rises by one with each open, reused panels
    /// included: two toasts leave it at 3. Both requests land on one TipsView, whose text is
    /// replaced and whose animations start again, hence two plays.
    /// </summary>
    [Fact]
    public void Two_toasts_in_one_frame_show_one_toast_with_the_second_text_restarted_twice()
    {
        Headless.Step();
        Toast("第一条");
        Toast("第二条");
        var toasts = SceneObject.FindObjectsOfType<TipsView>();
        Assert.Single(toasts);
        Assert.Equal("第二条", toasts[0].tips.Content);
        Assert.All(toasts[0].Owner.GetComponentsInChildren<TweenAnimation>(), a => Assert.Equal(2, a.Plays));
        Assert.Equal(3, Manager.SortingOrder);
        // The toast fades away by itself and stays hidden, ready for the next.
        Headless.RunFor(3f);
        // Hidden here means faded to zero alpha; the object itself stays active.
        Assert.True(toasts[0].Owner.ActiveSelf);
        Assert.All(toasts[0].Owner.GetComponentsInChildren<Graphic>(), g => Assert.Equal(0f, g.FadeAlpha, 3));
    }

    /// <summary>
    /// Closing an unknown path must not create the panel. Closing a known one keeps the object
    /// alive and does not lower the counter, which stays at 2 after the single open.
    /// </summary>
    [Fact]
    public void Closing_a_path_never_opened_does_nothing_and_a_closed_panel_is_only_hidden()
    {
        Close(ShopPath);
        Assert.Null(Manager.PanelOf(ShopPath));
        Open(ShopPath);
        var shop = Manager.PanelOf(ShopPath);
        Close(ShopPath);
        Assert.True(shop.IsAlive);
        Assert.False(shop.ActiveSelf);
        Assert.Equal(2, Manager.SortingOrder);
    }

    // Who hears a close by path and the panel: the scene's manager, nobody (a panel inside a game), or a panel already gone.
    [Theory]
    [InlineData("manager")]
    [InlineData("no manager")]
    [InlineData("destroyed")]
    public void Closing_a_panel_by_its_path_hides_it_also_where_no_manager_heard_it(string who)
    {
        Open(ShopPath);
        var shop = Manager.PanelOf(ShopPath);
        var panel = who == "manager" ? shop : new SceneObject("setting in a game");
        if (who == "destroyed") { SceneObject.Destroy(panel); Headless.Step(); }
        // The path is for a listening manager and the panel object is the fallback. In the last
        // two cases the manager has nothing under the path sent, so the panel must be hidden
        // through the object itself.
        PanelEvents.Close(who == "manager" ? ShopPath : "Prefabs/UI/Panel/NotHeard", panel);
        // Alive.Is is asked first, so ActiveSelf is not read from a destroyed panel.
        Assert.False(Alive.Is(panel) && panel.ActiveSelf);
        Assert.Equal(who != "manager", shop.ActiveSelf); // the manager hid its own panel only
    }

    /// <summary>
    /// Each open hands the panel the counter's current value: shop 1, warehouse 2, shop again 3.
    /// The cached shop therefore ends above the warehouse without a second copy being made.
    /// </summary>
    [Fact]
    public void Reopening_a_cached_panel_reuses_it_and_draws_it_above_every_panel_opened_between()
    {
        Open(ShopPath);
        var shop = Manager.PanelOf(ShopPath);
        Open(WarehousePath);
        Close(ShopPath);
        Open(ShopPath);
        Assert.Same(shop, Manager.PanelOf(ShopPath));
        Assert.True(shop.ActiveSelf);
        Assert.True(OrderOf(shop) > OrderOf(Manager.PanelOf(WarehousePath)));
        Assert.Equal((3, 2), (OrderOf(shop), OrderOf(Manager.PanelOf(WarehousePath))));
        // Inactive panels are searched too, so a hidden duplicate would be found.
        Assert.Single(SceneObject.FindObjectsOfType<RecordingPanel>(true), p => p.Owner == shop);
        // Stretched over the canvas.
        Assert.Equal(SceneCanvas.Size, RectTransform.Of(shop).Size);
    }

    /// <summary>
    /// Of the four opens, the two with null data give the panel nothing, and an action sent with
    /// null data is dropped as well. What remains is 3 without an action and "x" with one. The
    /// order counter still rises each time, from 1 to 5.
    /// </summary>
    [Fact]
    public void Data_reaches_the_panel_only_when_there_is_some_and_an_action_only_with_it()
    {
        var bus = EventManager<(string, object)>.GetInstance;
        var bus3 = EventManager<(string, object, Action)>.GetInstance;
        bus.TriggerEvent(MyEventType.OpenPanel, (ShopPath, (object)3));
        bus.TriggerEvent(MyEventType.OpenPanel, (ShopPath, (object)null));
        bus3.TriggerEvent(MyEventType.OpenPanel, (ShopPath, (object)null, () => { }));
        bus3.TriggerEvent(MyEventType.OpenPanel, (ShopPath, (object)"x", () => { }));
        var p = Manager.PanelOf(ShopPath).GetComponent<RecordingPanel>();
        Assert.Equal(new object[] { 3, "x" }, p.Data);
        Assert.Equal(1, p.WithAction);
        Assert.Equal(5, Manager.SortingOrder);
    }

    /// <summary>
    /// Unlike the panels that are only hidden, a confirmed notice is destroyed, so an old action
    /// cannot run for a later text. The second action would add 10, which keeps it apart from the
    /// first.
    /// </summary>
    [Fact]
    public void A_confirmed_notice_runs_its_action_once_and_the_next_open_makes_a_new_one()
    {
        int ran = 0;
        Notice("今日累计游戏时长已达1.5小时，请下线休息！", () => ran++);
        var first = Find<UITipView>();
        Assert.Equal("今日累计游戏时长已达1.5小时，请下线休息！", first.content.Content);
        Headless.Step();
        ClickButton("确定");
        Assert.Equal(1, ran);
        Assert.False(first.IsAlive);
        Notice("晚上22点至早上8点，不为未成年人提供游戏服务，请下线休息！", () => ran += 10);
        var second = Find<UITipView>();
        Assert.NotSame(first, second);
        Assert.Equal("晚上22点至早上8点，不为未成年人提供游戏服务，请下线休息！", second.content.Content);
    }

    /// <summary>
    /// The button lies below the centre, under both panels. The click during the toast counts; the
    /// one during the notice must not, so the total stays at 1.
    /// </summary>
    [Fact]
    public void The_notice_takes_every_press_beneath_it_and_the_toast_lets_it_through()
    {
        int clicks = 0;
        var under = LobbyUI.Button("Under", SceneCanvas.Transform, "下面", LobbyUI.Blue, LobbyUI.Centre, LobbyUI.Centre, new Vector2(0, -120), new Vector2(300, 90), () => clicks++);
        Headless.Step();
        Toast("提示");
        Click(under);
        Assert.Equal(1, clicks);
        Notice("提示", () => { });
        Click(under);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// 2000/750 is about 2.67 and gives 1, fitting the height. 1334/750 (about 1.78) and 1000/750
    /// (about 1.33) give 0, fitting the width.
    /// </summary>
    [Theory]
    [InlineData(2000, 750, 1f)]
    [InlineData(1334, 750, 0f)]
    [InlineData(1000, 750, 0f)]
    public void The_scaler_fits_the_height_of_a_screen_wider_than_the_reference_and_the_width_otherwise(int w, int h, float match)
    {
        Screen.SetSize(w, h);
        // The scaler takes up the new size when a frame runs, not inside SetSize.
        Headless.Step();
        Assert.Equal(match, SceneCanvas.GetComponent<CanvasScaler>().MatchWidthOrHeight);
    }

    /// <summary>
    /// The manager and its panels live under the canvas and go with it. The later requests then
    /// find no listener, and the search includes inactive objects to show that nothing was made and
    /// hidden.
    /// </summary>
    [Fact]
    public void Without_a_panel_manager_an_open_shows_nothing_and_the_scene_takes_its_panels_along()
    {
        Open(ShopPath);
        var shop = Manager.PanelOf(ShopPath);
        SceneObject.Destroy(SceneCanvas.Owner);
        Headless.Step();
        Assert.False(shop.IsAlive);
        Open(WarehousePath);
        Toast("无人");
        Assert.Empty(SceneObject.FindObjectsOfType<RecordingPanel>(true));
        Assert.Empty(SceneObject.FindObjectsOfType<TipsView>(true));
    }
}
