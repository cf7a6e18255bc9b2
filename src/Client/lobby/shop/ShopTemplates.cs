/*
 * Builds the interface trees of the shop and the warehouse and wires them to their components.
 * RegisterAll hands the four panel builders to PanelTemplates by address, and each builder creates
 * a root, adds its view component, then stores references and listeners on it. The shop and
 * warehouse builders share SectionPanel for the frame and Tab for the sections, and hand over a
 * group template whose own itemTemplate makes the cells. LobbyCounters and LobbyEquipment instead
 * add pieces to an existing lobby view. A component must exist before its methods are bound to
 * buttons, and templates stay inactive until a copy is filled.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.UI;
using static LobbyUI;
using static LobbyTemplates;

/// <summary>
/// The layouts of the shop and the warehouse, built in code: the two full-screen panels (a top
/// bar, a column of section tabs and a scrolling list of section grids), their cells, the
/// purchase question, the item detail panel, and the lobby's currency counters, blade icon and
/// prop slots.
/// </summary>
public static class ShopTemplates
{
    /// <summary>Reference size of the scrolled window: four cells across, two rows high.</summary>
    public static readonly Vector2 ViewSize = new(4 * CellWidth, 2 * ShopCatalogue.RowHeight);
    /// <summary>
    /// ViewSize multiplies this by a literal 4, giving 4 * 262 = 1048 units across, while the grid
    /// takes its column count from ShopCatalogue.Columns. The two have to agree, or a row no longer
    /// fills the window exactly.
    /// </summary>
    public const float CellWidth = 262;

    static readonly Color sGold = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color sWallTop = new(0.36f, 0.19f, 0.09f, 1f);
    static readonly Color sShelf = new(0.99f, 0.9f, 0.72f, 1f);
    static readonly Color sTabOff = new(0.55f, 0.33f, 0.16f, 1f);
    static readonly Color sPlum = new(0.25f, 0.14f, 0.32f, 1f);

    /// <summary>
    /// Set by the first RegisterAll and not cleared here, so repeated calls do not register the
    /// same addresses twice.
    /// </summary>
    static bool sRegistered;

    public static void RegisterAll()
    {
        if (sRegistered) return;
        sRegistered = true;
        ShopArt.RegisterAll();
        // The builders are passed as method groups, so nothing is built at this point; a panel's
        // tree comes into being when its builder is invoked.
        PanelTemplates.Register(PanelUrl.Shop, BuildShop);
        PanelTemplates.Register(PanelUrl.BuyItem, BuildBuyItem);
        PanelTemplates.Register(PanelUrl.Warehouse, BuildWarehouse);
        PanelTemplates.Register(PanelUrl.ItemDetailInfo, BuildItemDetail);
    }

    /// <summary>
    /// The lambda reads sShopCell when it runs, not while this field is being initialised, so the
    /// cell template may be declared after the group. Passing sShopCell directly as a constructor
    /// argument here would hand over null, because static fields are initialised in textual order.
    /// </summary>
    static readonly Template sShopGroup = new("UI/UIShop/ShopItemGroup", () => SectionGrid<ShopItemGroup>("ShopItemGroup", g => g.itemTemplate = sShopCell));
    static readonly Template sShopCell = new("UI/UIShop/ShopItem", BuildShopCell);
    static readonly Template sWarehouseGroup = new("UI/UIWarehouse/WarehouseItemGroup", () => SectionGrid<WarehouseItemGroup>("WarehouseItemGroup", g => g.itemTemplate = sWarehouseCell));
    static readonly Template sWarehouseCell = new("UI/UIWarehouse/WarehouseItem", BuildWarehouseCell);

    // ---- the two section panels ----

    /// <summary>
    /// The frame both panels share: a warm backdrop, the top bar with the title and a back button,
    /// the tab column on the left and the scrolled window on the right. The window is two rows
    /// high with its origin in its middle; the content hangs from its top edge.
    /// </summary>
    static (SceneObject root, ScrollRect scroll, RectTransform content, Transform tabs, Transform bar) SectionPanel(string name, string title, Action back)
    {
        var root = Root(name);
        var wall = Fill("Backdrop", root.Transform).AddComponent<RawImage>();
        wall.Texture = LobbyArt.Backdrop();
        wall.RaycastTarget = true; // the panel takes every press
        Fill("Shade", root.Transform).AddComponent<Image>().Color = new Color(0.18f, 0.08f, 0.03f, 0.55f);

        // The node starts with a single anchor point and is then stretched: with anchors from (0,
        // 1) to (1, 1), the zero in SizeDelta means "as wide as the parent" and 96 stays the fixed
        // height.
        var bar = Node("TopBar", root.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 96));
        var barRt = RectTransform.Of(bar);
        barRt.AnchorMin = new Vector2(0, 1); barRt.AnchorMax = new Vector2(1, 1); barRt.SizeDelta = new Vector2(0, 96);
        var barImg = bar.AddComponent<Image>();
        barImg.Color = sWallTop;
        var edge = Img("Edge", bar.Transform, HudArt.Pill, sGold, new Vector2(0.5f, 0), Centre, Vector2.Zero, new Vector2(0, 6)).RectTransform;
        edge.AnchorMin = Vector2.Zero; edge.AnchorMax = new Vector2(1, 0); // across the whole bar, whatever the window's width
        var ribbon = Img("TitleRibbon", bar.Transform, HudArt.Panel, Orange, Centre, Centre, new Vector2(0, -4), new Vector2(280, 72));
        Label("Title", ribbon.Transform, title, 40, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), new Vector2(280, 66), true);
        var backBtn = Button("BackBtn", bar.Transform, "返回", Red, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, -2), new Vector2(150, 66), back, 30);
        Label("Arrow", backBtn.Transform, "◀", 22, Color.White, TextAnchor.MiddleCenter, new Vector2(0, 0.5f), Centre, new Vector2(22, 2), new Vector2(30, 30));

        // The body is moved down by 50, about half of the 96-unit bar, which centres it in the
        // room left below the bar. Its width holds the 214-unit tab column and the frame of 1048 +
        // 24 = 1072, leaving a gap of 8. A change to CellWidth needs a matching change to 1294.
        var body = Node("Body", root.Transform, Centre, Centre, new Vector2(0, -50), new Vector2(1294, ViewSize.Y + 20));
        var tabs = Img("Tabs", body.Transform, HudArt.Panel, new Color(0.2f, 0.1f, 0.04f, 0.75f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(214, ViewSize.Y + 20));
        var column = tabs.Owner.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(12, 12, 14, 14);
        column.Spacing = 12;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // Tab looks this group up on the column's owner, so it has to be added before the first
        // tab is made. With AllowSwitchOff false, pressing the tab that is already on leaves it
        // on, so the panel keeps a current section.
        var group = tabs.Owner.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;

        // The frame exceeds the window by 24 by 20 and the shelf by 10 by 8, so 7 units of wood
        // show at each side and 6 at the top and bottom.
        var frame = Img("Frame", body.Transform, HudArt.Panel, Wood, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, ViewSize + new Vector2(24, 20));
        Img("Shelf", frame.Transform, HudArt.Panel, sShelf, Centre, Centre, Vector2.Zero, ViewSize + new Vector2(10, 8));
        var view = Node("Viewport", frame.Transform, Centre, Centre, Vector2.Zero, ViewSize);
        var hit = view.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.001f); // drags between the cells reach the scroll view
        // Clips the cells to the window; without it, rows scrolled out of view would be drawn over
        // the frame and the bar.
        view.AddComponent<RectMask2D>();
        var contentObj = Node("Content", view.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(ViewSize.X, ViewSize.Y));
        // The layout group sizes and stacks the section grids, and the fitter then sets the
        // content's height to their sum. The scroll range follows from that height, so a section
        // added later extends the range without further code. The pivot on the top edge makes the
        // content grow downwards.
        var list = contentObj.AddComponent<VerticalLayoutGroup>();
        list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        contentObj.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = RectTransform.Of(contentObj);
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.ScrollSensitivity = 90;
        // The callers need these parts for different ends: scroll and content go to the panel's
        // component, tabs receives the section tabs, and bar takes further buttons, counters or
        // hints.
        return (root, scroll, RectTransform.Of(contentObj), tabs.Transform, bar.Transform);
    }

    /// <summary>A section tab: a wooden plate while off, a bright one while on, each with its emblem and caption.</summary>
    static void Tab(Transform column, int index, ToggleViewState state, string caption, Texture2D emblem, bool on)
    {
        // The tab itself carries only a nearly transparent image, which serves as the toggle's
        // target graphic. The two visible plates are children that get swapped, so the target
        // stays the same whichever look is showing.
        var tab = Node("Tab" + index, column, Centre, Centre, Vector2.Zero, new Vector2(190, 118));
        var hit = tab.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0.001f);
        // The grow value also selects the style. With 0 the plate is 190 by 118 and plain; with 6
        // it is 196 by 124, gains the shine and passes true as the caption's last argument.
        SceneObject View(string name, Color color, Color text, float grow)
        {
            var plate = Img(name, tab.Transform, HudArt.Panel, color, Centre, Centre, Vector2.Zero, new Vector2(190 + grow, 118 + grow));
            if (grow > 0) Img("Shine", plate.Transform, HudArt.Pill, new Color(1, 1, 1, 0.25f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(160, 30));
            Raw("Emblem", plate.Transform, emblem, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64));
            Label("Caption", plate.Transform, caption, 34, text, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 2), new Vector2(104, 56), grow > 0);
            return plate.Owner;
        }
        var off = View("Default", sTabOff, new Color(1f, 0.9f, 0.75f, 1f), 0);
        var sel = View("Select", Orange, Color.White, 6);
        var toggle = tab.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        // The starting state is set silently and before the tab joins its group, so building a
        // panel neither raises a value change nor makes the group react to a half-built column.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = column.Owner.GetComponent<ToggleGroup>();
        // ToggleView gets both plates, the section index that travels in its events, and the state
        // that tells shop tabs from warehouse tabs, since both kinds listen to the same event.
        var view = tab.AddComponent<ToggleView>();
        view.defaultView = off;
        view.selectView = sel;
        view.index = index;
        view.state = state;
        // The plates are set by hand because ToggleView first applies the toggle's value in
        // OnStart; until then both looks would be visible on top of each other.
        off.SetActive(!on);
        sel.SetActive(on);
    }

    /// <summary>A section grid: four cells of one grid row's height across.</summary>
    static SceneObject SectionGrid<T>(string name, Action<T> set) where T : Component, new()
    {
        // The grid has no parent and is switched off at once, because it serves as a template. The
        // component type and the assignment of its itemTemplate come from the caller, which lets
        // shop and warehouse share one layout.
        var o = Node(name, null, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(ViewSize.X, ShopCatalogue.RowHeight));
        o.SetActive(false);
        var grid = o.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CellWidth, ShopCatalogue.RowHeight);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        // A fixed column count makes the grid grow by rows only. Ten entries at four columns, for
        // example, fill two rows and leave two cells in a third, aligned to the left.
        grid.ConstraintCount = ShopCatalogue.Columns;
        grid.ChildAlignment = TextAnchor.UpperLeft;
        set(o.AddComponent<T>());
        return o;
    }

    /// <summary>
    /// Makes one currency pill and connects its label to a MoneyUpdate, which is told its currency
    /// through type. The lobby asks for the plus button that leads to the shop; the shop's own bar
    /// leaves it out.
    /// </summary>
    static MoneyUpdate Counter(Transform parent, MoneyType type, Vector2 anchor, Vector2 pos, bool withPlus)
    {
        var pill = Img(type + "Counter", parent, HudArt.Pill, new Color(0.12f, 0.06f, 0.03f, 0.82f), anchor, Centre, pos, new Vector2(190, 52));
        Img("Rim", pill.Transform, HudArt.Pill, new Color(1f, 0.8f, 0.4f, 0.35f), Centre, Centre, new Vector2(0, 1), new Vector2(184, 46));
        // Every type other than Gold gets the gem, so a further currency would need its own case
        // here. The 62-unit icon is centred 10 units inside the left edge and therefore sticks out
        // 21 units beyond the pill, which neighbours must allow for.
        Raw("Icon", pill.Transform, type == MoneyType.Gold ? ShopArt.Coin : ShopArt.Gem, new Vector2(0, 0.5f), Centre, new Vector2(10, 0), new Vector2(62, 62));
        // The label moves to stay clear of what is beside it. With the plus it spans -62 to 58,
        // ending before the button's left edge at 65; without it the label spans -48 to 72,
        // starting after the icon's right edge at -54.
        var text = Label("Count", pill.Transform, "0", 28, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(withPlus ? -2 : 12, 1), new Vector2(120, 44), true);
        var counter = pill.Owner.AddComponent<MoneyUpdate>();
        counter.type = type;
        counter.countTex = text;
        if (withPlus)
        {
            var plus = Img("Plus", pill.Transform, HudArt.Disc, Green, new Vector2(1, 0.5f), Centre, new Vector2(-8, 0), new Vector2(44, 44), true);
            Label("Text", plus.Transform, "+", 36, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 3), new Vector2(44, 44));
            var b = plus.Owner.AddComponent<Button>();
            b.TargetGraphic = plus;
            b.OnClick.AddListener(counter.GotoShop);
        }
        return counter;
    }

    /// <summary>
    /// Fills the shared frame for the shop. The content, the group template and the scroll view go
    /// to the Shop component, which also hears of each scroll movement through OnScroll.
    /// </summary>
    static SceneObject BuildShop()
    {
        // The back button is created inside SectionPanel, before the Shop component exists. The
        // lambda captures the variable rather than its value, so a press finds the component
        // assigned on the next lines; a method group such as shop.Back would be bound to null
        // here.
        Shop shop = null;
        var (root, scroll, content, tabs, bar) = SectionPanel("UIShop", "商城", () => shop.Back());
        shop = root.AddComponent<Shop>();
        shop.content = content;
        shop.itemGroup = sShopGroup;
        shop.scrollRect = scroll;
        scroll.OnValueChanged.AddListener(_ => shop.OnScroll());
        // The index is the section number sent with the ScrollTo event, so the tabs' order has to
        // match the order of the sections in the content. Just the first tab starts on, in line
        // with a list that starts at its top.
        Tab(tabs, 0, ToggleViewState.InShop, "推荐", ShopArt.HotBadge, true);
        Tab(tabs, 1, ToggleViewState.InShop, "金币", ShopArt.Coin, false);
        Tab(tabs, 2, ToggleViewState.InShop, "钻石", ShopArt.Gem, false);
        Tab(tabs, 3, ToggleViewState.InShop, "道具", LobbyArt.Icon("item_0"), false);
        // The centres lie 224 apart. With 190-unit pills and a gem icon that sticks out 21 units
        // to the left, 13 units remain between the two counters.
        Counter(bar, MoneyType.Gold, new Vector2(1, 0.5f), new Vector2(-360, -2), false);
        Counter(bar, MoneyType.Diamond, new Vector2(1, 0.5f), new Vector2(-136, -2), false);
        // The back button covers 24 to 174 from the left edge, so this one starts 18 units after
        // it. The handler is a method group and needs shop to be assigned already.
        Button("WarehouseBtn", bar, "仓库", new Color(0.6f, 0.38f, 0.2f, 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(192, -2), new Vector2(150, 66), shop.OpenWarehouse, 30);
        return Done(root);
    }

    /// <summary>
    /// Builds the template that ShopItemGroup.InitData copies for each entry. The picture and texts
    /// are left empty, since InitData activates the copy and then passes the entry to
    /// ShopItem.InitView.
    /// </summary>
    static SceneObject BuildShopCell()
    {
        var cell = Node("ShopItem", null, new Vector2(0, 1), Centre, Vector2.Zero, new Vector2(CellWidth, ShopCatalogue.RowHeight));
        cell.SetActive(false);
        var item = cell.AddComponent<ShopItem>();
        // The card is 18 units smaller than its cell in both directions. This leaves 9 units on
        // each side and so 18 between neighbouring cards, without any spacing in the grid.
        var card = Img("Card", cell.Transform, HudArt.Panel, Color.White, Centre, Centre, Vector2.Zero, new Vector2(CellWidth - 18, ShopCatalogue.RowHeight - 18), true);
        Img("Window", card.Transform, HudArt.Panel, new Color(1f, 0.93f, 0.8f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(CellWidth - 38, 176));
        Img("Light", card.Transform, HudArt.Glow, new Color(1f, 0.95f, 0.7f, 0.9f), new Vector2(0.5f, 1), Centre, new Vector2(0, -98), new Vector2(200, 170));
        item.icon = Raw("Icon", card.Transform, null, new Vector2(0.5f, 1), Centre, new Vector2(0, -98), new Vector2(150, 150));
        item.describe = Label("Describe", card.Transform, "", 26, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 94), new Vector2(CellWidth - 30, 36));
        item.oldPriceText = Label("OldPrice", card.Transform, "", 20, Hint, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 70), new Vector2(CellWidth - 30, 26));
        var pill = Img("Price", card.Transform, HudArt.Pill, Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(180, 56));
        Img("Shine", pill.Transform, HudArt.Pill, new Color(1, 1, 1, 0.22f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(160, 18));
        var row = Node("Row", pill.Transform, Centre, Centre, Vector2.Zero, new Vector2(180, 56));
        // Keeps the currency icon and the price centred as a pair whatever the price's length. A
        // text 60 units wide gives 40 + 6 + 60 = 106, which leaves 37 units free at each end of
        // the 180-unit pill.
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 6;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        item.priceIcon = Raw("PriceIcon", row.Transform, null, Centre, Centre, Vector2.Zero, new Vector2(40, 40));
        // A plain label: the fitter and the row read the text on the row's child itself.
        var price = Label("PriceText", row.Transform, "", 30, Color.White, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero, new Vector2(100, 48));
        // Overflow keeps a long price on one line, and the fitter sets the label's width to that
        // of its text. With the fixed width of 100, a short price would look off centre beside its
        // icon.
        price.HorizontalOverflow = HorizontalWrapMode.Overflow;
        price.Owner.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        item.priceText = price;
        // The whole card is the button, so a press on the picture buys just as a press on the
        // price does.
        var b = card.Owner.AddComponent<Button>();
        b.TargetGraphic = card;
        b.OnClick.AddListener(item.BuyItem);
        return cell;
    }

    /// <summary>
    /// Builds the purchase question around a BuyItem component. The question label is empty and is
    /// given to the component together with the confirm button, while cancel and the close button
    /// both lead to Close.
    /// </summary>
    static SceneObject BuildBuyItem()
    {
        var root = Root("UIBuyItem");
        var view = root.AddComponent<BuyItem>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(640, 380));
        Title(box.Transform, "购买");
        var q = Wrapped("Content", box.Transform, "", 34, Ink, new Vector2(0, 40), new Vector2(560, 150), TextAnchor.MiddleCenter);
        view.content = q;
        Button("CancelBtn", box.Transform, "取消", Blue, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-130, 30), new Vector2(220, 76), view.Close);
        view.confirm = Button("ConfirmBtn", box.Transform, "确定", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(130, 30), new Vector2(220, 76), view.Buy);
        CloseButton(box.Transform, view.Close);
        // The dialog grows from 85% to full size as it appears. OutBack passes slightly beyond the
        // final size before settling, and the tween sits on the box so that the dimmed background
        // does not scale with it.
        var pop = box.Owner.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale; pop.From = 0.85f; pop.To = 1; pop.Duration = 0.2f; pop.Ease = Ease.OutBack;
        return Done(root);
    }

    // ---- the warehouse ----

    static SceneObject BuildWarehouse()
    {
        // Captured by the back button's lambda before it is assigned, as in BuildShop.
        Warehouse house = null;
        var (root, scroll, content, tabs, bar) = SectionPanel("UIWarehouse", "仓库", () => house.Back());
        house = root.AddComponent<Warehouse>();
        house.content = content;
        house.itemGroup = sWarehouseGroup;
        house.scrollRect = scroll;
        scroll.OnValueChanged.AddListener(_ => house.OnScroll());
        Tab(tabs, 0, ToggleViewState.InWarehouse, "道具", LobbyArt.Icon("item_0"), true);
        Tab(tabs, 1, ToggleViewState.InWarehouse, "刀刃", LobbyArt.Icon("blade_1"), false);
        Tab(tabs, 2, ToggleViewState.InWarehouse, "场景", LobbyArt.Icon("scene_1"), false);
        Label("Hint", bar, "点击物品即可选用", 24, new Color(1f, 0.9f, 0.7f, 1), TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(360, 40));
        // Added after the rest of the panel so that the overlay is the root's last child and lies
        // over the tabs and the list.
        house.propExchange = PropExchange(root.Transform);
        return Done(root);
    }

    /// <summary>The prop-exchange overlay: the two slots, a tap on one frees it.</summary>
    static SceneObject PropExchange(Transform parent)
    {
        var overlay = Fill("PropExchange", parent);
        Blocker(overlay.Transform, Dim);
        var box = Dialog("Dialog", overlay.Transform, new Vector2(560, 340));
        Title(box.Transform, "替换道具");
        Label("Hint", box.Transform, "道具栏已满，点击要替换的道具", 26, Ink, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 90), new Vector2(500, 40));
        // Slots count from 1 because CurUseProp builds its preference keys from the number,
        // "prop1" and "prop2". Each handler is bound to its own slot's component, so the loop
        // variable is not captured.
        for (int slot = 1; slot <= 2; slot++)
        {
            var s = PropSlot(box.Transform, slot, new Vector2(slot == 1 ? -100 : 100, -30), 130);
            var b = s.Owner.AddComponent<Button>();
            b.OnClick.AddListener(s.Exchange);
        }
        // Closing sends ShowPropExchange with 0, the same signal that CurUseProp.Exchange sends at
        // its end, but without freeing a prop or saving user data.
        CloseButton(box.Transform, () => PemoClient.EventManager<int>.GetInstance.TriggerEvent(PemoClient.MyEventType.ShowPropExchange, 0));
        // The overlay starts hidden. Each time it is shown, its slots' OnEnabled reads the
        // preferences again, so they show the props in use at that moment.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Builds the template for one owned or missing item. The parts that depend on the item, such
    /// as the empty tip, count, help button, buy button and state text, are stored on
    /// WarehouseItem, and the texts and picture here are only starting values.
    /// </summary>
    static SceneObject BuildWarehouseCell()
    {
        var cell = Node("WarehouseItem", null, new Vector2(0, 1), Centre, Vector2.Zero, new Vector2(CellWidth, ShopCatalogue.RowHeight));
        cell.SetActive(false);
        var item = cell.AddComponent<WarehouseItem>();
        var card = Img("Card", cell.Transform, HudArt.Panel, Color.White, Centre, Centre, Vector2.Zero, new Vector2(CellWidth - 18, ShopCatalogue.RowHeight - 18), true);
        Img("Window", card.Transform, HudArt.Disc, sPlum, new Vector2(0.5f, 1), Centre, new Vector2(0, -104), new Vector2(160, 160));
        Img("Light", card.Transform, HudArt.Glow, new Color(1f, 0.75f, 1f, 0.5f), new Vector2(0.5f, 1), Centre, new Vector2(0, -104), new Vector2(170, 170));
        item.icon = Raw("Icon", card.Transform, null, new Vector2(0.5f, 1), Centre, new Vector2(0, -104), new Vector2(96, 96));
        item.nameText = Label("Name", card.Transform, "", 28, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 90), new Vector2(CellWidth - 30, 38));

        var empty = Img("EmptyTip", card.Transform, HudArt.Pill, new Color(0.1f, 0.05f, 0.1f, 0.7f), new Vector2(0.5f, 1), Centre, new Vector2(0, -160), new Vector2(120, 34));
        Label("Text", empty.Transform, "未拥有", 22, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 1), new Vector2(120, 30));
        // The pill's object is stored rather than its label, so that background and text can be
        // shown or hidden together.
        item.emptyTip = empty.Owner;

        var badge = Img("CountBadge", card.Transform, HudArt.Pill, Red, new Vector2(1, 1), Centre, new Vector2(-44, -36), new Vector2(72, 38));
        Label("X", badge.Transform, "x", 20, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, new Vector2(0, 0.5f), Centre, new Vector2(16, 1), new Vector2(20, 30));
        item.countText = Label("Count", badge.Transform, "0", 24, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(6, 1), new Vector2(50, 32));

        var help = Img("Help", card.Transform, HudArt.Disc, Blue, new Vector2(0, 1), Centre, new Vector2(34, -34), new Vector2(46, 46), true);
        Label("Q", help.Transform, "?", 30, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), new Vector2(46, 46));
        var helpBtn = help.Owner.AddComponent<Button>();
        helpBtn.TargetGraphic = help;
        helpBtn.OnClick.AddListener(item.OpenDetailInfo);
        item.help = help.Owner;

        item.buyBtn = Button("BuyBtn", card.Transform, "购买", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(150, 54), item.GotoBuy, 26);

        // The chosen look: a gold frame with a tick, and "使用中" where the buy button would be.
        var chosen = Img("Chosen", cell.Transform, ShopArt.ChosenFrame, Color.White, Centre, Centre, Vector2.Zero, new Vector2(CellWidth - 4, ShopCatalogue.RowHeight - 4));
        // Sliced drawing keeps the frame's border and corners undistorted at the cell's size. The
        // frame belongs to the cell, not the card, and at 4 units less than the cell it reaches 7
        // units beyond the card on every side.
        chosen.Type = Image.ImageType.Sliced;
        item.stateText = Label("State", chosen.Transform, "使用中", 26, new Color(0.2f, 0.62f, 0.12f, 1), TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 44), new Vector2(200, 36));

        // The toggle holds the chosen state: its Graphic is the gold frame, which is therefore
        // visible while the toggle is on, together with the state text inside it. The press itself
        // is reported to WarehouseItem.Click by the button below.
        var toggle = card.Owner.AddComponent<Toggle>();
        toggle.TargetGraphic = item.icon;
        toggle.Graphic = chosen;
        item.toggle = toggle;
        var click = card.Owner.AddComponent<Button>();
        click.TargetGraphic = card;
        click.OnClick.AddListener(item.Click);
        return cell;
    }

    /// <summary>
    /// Builds the panel that explains one prop. Title, picture, effect and duration are left empty
    /// and stored on ItemDetailInfo, while the two captions are fixed.
    /// </summary>
    static SceneObject BuildItemDetail()
    {
        var root = Root("ItemDetailInfo");
        var view = root.AddComponent<ItemDetailInfo>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(640, 380));
        view.title = Title(box.Transform, "");
        Img("Window", box.Transform, HudArt.Disc, sPlum, Centre, Centre, new Vector2(-190, 30), new Vector2(170, 170));
        view.icon = Raw("Icon", box.Transform, null, Centre, Centre, new Vector2(-190, 30), new Vector2(96, 96));
        // The text column spans -90 to 270, starting 15 units right of the picture's disc, whose
        // edge is at -190 + 85 = -105.
        Label("FunCaption", box.Transform, "道具效果", 26, Hint, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(90, 110), new Vector2(360, 34));
        view.fundes = Wrapped("FunDes", box.Transform, "", 28, Ink, new Vector2(90, 48), new Vector2(360, 90));
        Label("TimeCaption", box.Transform, "持续时间：", 26, Hint, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(40, -30), new Vector2(260, 36));
        // The value's box starts at 70, inside the caption's box of -90 to 170. Both are aligned
        // left, so the caption's text may be at most 160 units long before it runs into the value.
        view.time = Label("Time", box.Transform, "", 30, Orange, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(150, -30), new Vector2(160, 36), true);
        Button("OkBtn", box.Transform, "知道了", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(240, 72), view.Close);
        CloseButton(box.Transform, view.Close);
        return Done(root);
    }

    // ---- the lobby's pieces ----

    /// <summary>A prop slot icon: its own raw image is the slot background, the prop sits on it.</summary>
    static CurUseProp PropSlot(Transform parent, int slot, Vector2 pos, float size, float nameY = 8)
    {
        var back = Raw("PropSlot" + slot, parent, ShopArt.SlotEmpty, Centre, Centre, pos, new Vector2(size, size), true);
        // Switched off while it is assembled, because CurUseProp.OnEnabled immediately calls
        // UpdateProp with propIndex. On an active object that would happen inside AddComponent,
        // with propIndex still 0 and no icon, and the slot would read "prop0". The object is
        // switched on again once all fields are set.
        back.Owner.SetActive(false);
        var prop = back.Owner.AddComponent<CurUseProp>();
        prop.propIndex = slot;
        prop.icon = Raw("Icon", back.Transform, null, Centre, Centre, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f));
        // The label is 28 units high and centred on nameY from the bottom edge. The default 8 lays
        // it across that edge, whereas the lobby's -14 puts it from 0 to -28, directly below the
        // slot.
        prop.nameText = Label("Name", back.Transform, "道具" + slot, 20, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, nameY), new Vector2(size, 28), true);
        back.Owner.SetActive(true);
        return prop;
    }

    /// <summary>The lobby's two currency counters at the top, each with a way into the shop.</summary>
    public static void LobbyCounters(Transform view)
    {
        // The centres are 232 apart: after the plus button's overhang of 14 and the gem's of 21, 7
        // units stay free between the counters.
        Counter(view, MoneyType.Gold, new Vector2(0.5f, 1), new Vector2(-48, -52), true);
        Counter(view, MoneyType.Diamond, new Vector2(0.5f, 1), new Vector2(184, -52), true);
    }

    /// <summary>The lobby's equipment strip: the blade in use and the two prop slots; each opens the warehouse.</summary>
    public static void LobbyEquipment(Transform view)
    {
        // Three icons of one size in a row, each with its name below it, clear of the icon.
        const float icon = 84, iconY = 4, nameY = -14;
        // Inside the 156-unit height, the icons reach from 46 down to -38 and the names from there
        // to -66, which leaves 12 units below them. A larger icon needs a taller strip.
        var strip = Img("Equipment", view, HudArt.Panel, new Color(0.12f, 0.06f, 0.12f, 0.78f), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(430, 156));
        Label("Caption", strip.Transform, "当前装备", 20, new Color(1f, 0.9f, 0.7f, 1), TextAnchor.MiddleCenter, new Vector2(0.5f, 1), Centre, new Vector2(0, -16), new Vector2(160, 26), true);

        var disc = Img("Blade", strip.Transform, HudArt.Disc, new Color(0.25f, 0.45f, 0.75f, 1), Centre, Centre, new Vector2(-130, iconY), new Vector2(icon, icon), true);
        Img("Rim", disc.Transform, HudArt.Ring, new Color(1, 1, 1, 0.8f), Centre, Centre, Vector2.Zero, new Vector2(icon, icon));
        // Unlike a prop slot, this object can stay active while it is built: CurUseBlade loads its
        // picture in OnStart, not in OnEnabled, and checks icon for null.
        var blade = disc.Owner.AddComponent<CurUseBlade>();
        blade.icon = Raw("Icon", disc.Transform, null, Centre, Centre, Vector2.Zero, new Vector2(icon * 0.8f, icon * 0.8f));
        blade.nameText = Label("Name", disc.Transform, "刀刃", 20, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, nameY), new Vector2(icon, 28), true);
        var bladeBtn = disc.Owner.AddComponent<Button>();
        bladeBtn.TargetGraphic = disc;
        bladeBtn.OnClick.AddListener(blade.GotoWarehouse);

        for (int slot = 1; slot <= 2; slot++)
        {
            // The blade is at -130 and the slots at 10 and 130, so the gap after the blade is 56
            // units and the one between the slots 36, which sets the props apart as a pair.
            var prop = PropSlot(strip.Transform, slot, new Vector2(slot == 1 ? 10 : 130, iconY), icon, nameY);
            var b = prop.Owner.AddComponent<Button>();
            b.OnClick.AddListener(prop.GotoWarehouse);
        }
    }
}
