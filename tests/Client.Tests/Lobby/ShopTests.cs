/*
 * Tests buying in the shop, from the question panel through the stored balances to the profile
 * upload, and the shop's scrolling list with its tabs. The constructor builds the lobby view on
 * the fixture's canvas, with a capture server receiving uploads and the date fixed in June 2026.
 * Purchase tests write balances to Preferences, open a catalogue entry with Question and call Buy,
 * then compare the store, toasts, item events and captured requests. List tests open the shop
 * panel and check positions and the selected tab after running frames.
 */
using System.Text.Json;
using Client.Tests.Account;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>The shop in the lobby: the purchase rules and caps, the counters, the section scroll and tabs, the upload of a purchase.</summary>
public class ShopTests : PanelFixture
{
    readonly List<string> mToasts = new(), mItemEvents = new();
    readonly EventCallBack<(string, object)> mToastSpy;
    readonly EventCallBack<string> mItemSpy;
    /// <summary>
    /// Records the requests it receives; a test may replace Reply to choose the answer.
    /// </summary>
    readonly CaptureServer mServer = new();

    public ShopTests()
    {
        LobbyTemplates.RegisterAll();
        AudioManager.Instance.Backend = new AudioRecorder();
        foreach (var s in new[] { "Login", "Game", "Lobby" }) if (!SceneManager.IsRegistered(s)) SceneManager.Register(s);
        mToastSpy = e => { if (e.Item1 == PanelUrl.TipsMsg) mToasts.Add(e.Item2 as string); };
        mItemSpy = e => mItemEvents.Add(e);
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, mToastSpy);
        EventManager<string>.GetInstance.StartListening(MyEventType.UpdateItemCount, mItemSpy);
        // Set before the lobby view is built, so anything the view sends already goes to the
        // capture server.
        UserDataManager.GetInstance().AuditUrl = mServer.BaseUrl;
        Preferences.SetString("userName", "shopper");
        // The fixed date makes "202606" the current month in the spending cases.
        Time.Clock = new FixedClock(new DateTime(2026, 6, 15, 12, 0, 0));
        LobbyTemplates.BuildLobbyView(SceneCanvas.Transform);
        Headless.Step();
    }

    public override void Dispose()
    {
        // The listeners sit on shared event buses, so they are removed here; left behind, they
        // would go on recording in later tests.
        EventManager<(string, object)>.GetInstance.StopListening(MyEventType.OpenPanel, mToastSpy);
        EventManager<string>.GetInstance.StopListening(MyEventType.UpdateItemCount, mItemSpy);
        mServer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Section counts from 0 and row from 1: Entry(3, 5) is the fifth entry of the fourth section.
    /// </summary>
    static ShopItemData Entry(int section, int row) => ShopCatalogue.Build()[section][row - 1];

    /// <summary>
    /// Opens the question by the same event as any panel with data, with the catalogue entry as the
    /// data. The panel is reused between calls, so a second question replaces the contents of the
    /// first.
    /// </summary>
    static BuyItem Question(ShopItemData entry)
    {
        EventManager<(string, object)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (PanelUrl.BuyItem, entry));
        Headless.Step();
        return Find<BuyItem>();
    }

    /// <summary>
    /// A snapshot of all stored keys as text, so that two of them can be compared to show that
    /// nothing else changed.
    /// </summary>
    static Dictionary<string, string> Store() => Preferences.Keys().ToDictionary(k => k, k => Preferences.GetString(k));

    List<JsonElement> Uploads()
    {
        // The server adds requests from its own threads, hence the lock. The body is JSON whose
        // "content" field is itself a string of JSON, so it is parsed twice.
        lock (mServer.Requests)
            return mServer.Requests.Where(r => r.RequestLine.Contains("SaveContent"))
                .Select(r => JsonDocument.Parse(JsonDocument.Parse(r.Body).RootElement.GetProperty("content").GetString()!).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Steps frames so the game can send, and sleeps a millisecond each time so the server's
    /// threads get to run. It accepts n or more; a test that wants an exact count checks that
    /// itself.
    /// </summary>
    void WaitForUploads(int n) => Assert.True(Headless.RunUntil(() => { Thread.Sleep(1); return Uploads().Count >= n; }, 20), "uploads: " + Uploads().Count);

    /// <summary>
    /// Up to and including 10000 the number is written out; above it is counted in 万, from
    /// 100000001 on in 亿. Decimals shrink as the number grows: 12345 gives 1.23万, 1500000 gives
    /// 150.0万 and 98765000, which is 9876.5万, rounds to 9877万. Negative numbers stay as they are.
    /// </summary>
    [Theory]
    [InlineData(10000, "10000")]
    [InlineData(10001, "1.00万")]
    [InlineData(12345, "1.23万")]
    [InlineData(1000000, "100.00万")]
    [InlineData(1500000, "150.0万")]
    [InlineData(98765000, "9877万")]
    [InlineData(100000000, "10000万")]
    [InlineData(100000001, "1.00亿")]
    [InlineData(250000000, "2.50亿")]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    public void The_short_number_form(int n, string text) => Assert.Equal(text, n.ToShort());

    /// <summary>
    /// Under 8 nothing may be bought for money; under 16 the caps are 50 yuan at once and 200 a
    /// month; under 18 they are 100 and 400; adults have none. Reaching a cap is allowed: 199 + 1 =
    /// 200 is bought, 189 + 12 = 201 is refused. Spending stored for another month counts as 0, so
    /// 199 from May does not stop 30 in June.
    /// </summary>
    [Theory]
    // age, stored month, stored spend, yuan, diamonds | refusal (null: bought), spend and month afterwards
    [InlineData(15, "202606", 199, 1, 10, null, 200, "202606")]
    [InlineData(15, "202606", 189, 12, 120, "您不满16周岁，本月累计消费不能超过200元", 189, "202606")]
    [InlineData(12, "202606", 0, 100, 1000, "您不满16周岁，单次不能消费50元以上", 0, "202606")]
    [InlineData(12, "202605", 199, 100, 1000, "您不满16周岁，单次不能消费50元以上", 0, "202606")]
    [InlineData(7, "202606", 0, 1, 10, "您不满8周岁，暂不提供付费服务", 0, "202606")]
    [InlineData(16, "202606", 350, 50, 500, null, 400, "202606")]
    [InlineData(17, "202606", 395, 6, 60, "您不满18周岁，本月累计消费不能超过400元", 395, "202606")]
    [InlineData(17, "202606", 0, 200, 2000, "您不满18周岁，单次不能消费100元以上", 0, "202606")]
    [InlineData(30, "202606", 1000000, 200, 2000, null, 1000200, "202606")]
    [InlineData(15, "202605", 199, 30, 300, null, 30, "202606")]
    [InlineData(5, "202512", 80, 1, 10, "您不满8周岁，暂不提供付费服务", 0, "202606")]
    public void Diamonds_for_money_follow_the_spending_caps_and_a_new_month_starts_from_nothing(
        int age, string month, int spend, int yuan, int diamonds, string refusal, int spendAfter, string monthAfter)
    {
        Preferences.SetInt("age", age);
        Preferences.SetString("month", month);
        Preferences.SetInt("spend", spend);
        // Balances other than zero show that diamonds are added to what was there and that gold is
        // left alone.
        Preferences.SetInt("diamond", 7);
        Preferences.SetInt("gold", 300);
        var before = Store();
        var entry = ShopCatalogue.Build()[2].Single(e => e.price == yuan && e.cnt == diamonds);
        var q = Question(entry);
        Assert.Equal("是否花费<color=red>" + yuan + "元</color>购买<color=red>" + diamonds + "钻石</color>?", q.content.Content);
        q.Buy();
        Assert.Equal(spendAfter, Preferences.GetInt("spend"));
        Assert.Equal(monthAfter, Preferences.GetString("month"));
        var after = Store();
        if (refusal != null)
        {
            Assert.Equal(new[] { refusal }, mToasts);
            Assert.True(q.Owner.ActiveSelf, "a refusal leaves the question open");
            // A refusal may still write these two: in a new month the stored 199 for 202605
            // becomes 0 for 202606. They are checked above and taken out, and the rest of the
            // store must be unchanged.
            foreach (var k in new[] { "month", "spend" }) { before.Remove(k); after.Remove(k); }
            Assert.Equal(before, after);
        }
        else
        {
            Assert.Equal(new[] { BuyItem.SuccessText }, mToasts);
            Assert.Equal(7 + diamonds, Preferences.GetInt("diamond"));
            Assert.Equal(300, Preferences.GetInt("gold"));
            Assert.False(q.Owner.ActiveSelf);
        }
    }

    /// <summary>
    /// An exact balance is enough: 100 diamonds buy 10000 gold, so 50 becomes 10050. Goods come in
    /// lots, so a stock of 3 plus a lot of 10 gives 13 for 5000 gold. An owned blade or scene is
    /// refused even with enough gold. A six-year-old can buy here, as the age caps apply to real
    /// money only.
    /// </summary>
    [Theory]
    // section, row, age, gold, diamonds, already owned | toast, gold and diamonds afterwards, the item's count afterwards
    [InlineData(1, 3, 30, 0, 99, 0, BuyItem.NoDiamondText, 0, 99, 0)]
    [InlineData(1, 3, 30, 50, 100, 0, BuyItem.SuccessText, 10050, 0, 0)]
    [InlineData(3, 4, 30, 4999, 0, 0, BuyItem.NoGoldText, 4999, 0, 0)]
    [InlineData(3, 4, 30, 6000, 0, 3, BuyItem.SuccessText, 1000, 0, 13)]
    [InlineData(3, 6, 30, 90000, 0, 1, "您已拥有该刀刃，无需再购买", 90000, 0, 1)]
    [InlineData(3, 7, 30, 200000, 0, 1, "您已拥有该场景，无需再购买", 200000, 0, 1)]
    [InlineData(3, 5, 30, 10000, 0, 0, BuyItem.SuccessText, 0, 0, 1)]
    [InlineData(3, 1, 6, 200, 0, 0, BuyItem.SuccessText, 0, 0, 1)]
    [InlineData(1, 1, 6, 0, 10, 0, BuyItem.SuccessText, 1000, 0, 0)]
    public void Gold_and_goods_need_the_balance_and_an_owned_blade_or_scene_is_not_sold_twice(
        int section, int row, int age, int gold, int diamonds, int owned, string toast, int goldAfter, int diamondsAfter, int countAfter)
    {
        var entry = Entry(section, row);
        Preferences.SetInt("age", age);
        Preferences.SetInt("gold", gold);
        Preferences.SetInt("diamond", diamonds);
        // Entries with itemType 0 pay into a balance and have no item count, so there is no key to
        // prepare or check.
        if (entry.itemType != 0) Preferences.SetInt(entry.ItemKey, owned);
        var before = Store();
        Question(entry).Buy();
        Assert.Equal(new[] { toast }, mToasts);
        Assert.Equal(goldAfter, Preferences.GetInt("gold"));
        Assert.Equal(diamondsAfter, Preferences.GetInt("diamond"));
        if (entry.itemType != 0) Assert.Equal(countAfter, Preferences.GetInt(entry.ItemKey));
        bool bought = toast == BuyItem.SuccessText;
        if (!bought) Assert.Equal(before, Store());
        // The event names the goods as type and subtype, such as "2_1". Buying gold sends none,
        // and neither does a refusal.
        Assert.Equal(bought && entry.itemType != 0 ? new[] { entry.itemType + "_" + entry.subType } : Array.Empty<string>(), mItemEvents);
    }

    /// <summary>
    /// The entry costs 10000 and the player has 20000, so a second purchase would be affordable;
    /// only the guard against repeated clicks keeps the balance at 10000 instead of 0.
    /// </summary>
    [Fact]
    public void A_purchase_shows_on_every_counter_is_uploaded_once_and_a_second_click_buys_nothing_more()
    {
        Preferences.SetInt("gold", 20000);
        Preferences.SetInt("diamond", 3);
        var q = Question(Entry(3, 5));
        Assert.Contains("10000金币", q.content.Content);
        q.Buy();
        q.Buy(); // the same click again, before anything else happens
        Assert.Equal(10000, Preferences.GetInt("gold"));
        Assert.Equal(new[] { BuyItem.SuccessText }, mToasts);
        // The lobby's counters show the new balances.
        var counters = SceneObject.FindObjectsOfType<MoneyUpdate>(true);
        Assert.Equal(2, counters.Count);
        Assert.All(counters, c => Assert.Equal(c.type == MoneyType.Gold ? "10000" : "3", c.countTex.Content));
        WaitForUploads(1);
        // After the first upload arrives, frames run for another half second, so that a second one
        // would be caught by the Single below.
        Headless.RunFor(0.5f);
        var up = Assert.Single(Uploads());
        Assert.Equal(10000, up.GetProperty("gold").GetInt32());
        Assert.Equal(1, up.GetProperty("item2_1").GetInt32());
        // The next entry brings the confirm button back.
        Assert.True(Question(Entry(1, 1)).confirm.Interactable);
    }

    /// <summary>
    /// The purchase must store the balances itself and not rely on a counter being there to do it:
    /// 150 - 100 = 50 diamonds and 7 + 10000 = 10007 gold, both on the device and in the upload.
    /// </summary>
    [Fact]
    public void A_purchase_with_no_counter_on_screen_keeps_its_balances_and_the_upload_carries_them()
    {
        foreach (var c in SceneObject.FindObjectsOfType<MoneyUpdate>(true)) SceneObject.Destroy(c.Owner);
        Headless.Step();
        Preferences.SetInt("diamond", 150);
        Preferences.SetInt("gold", 7);
        Question(Entry(1, 3)).Buy();
        Assert.Equal((10007, 50), (Preferences.GetInt("gold"), Preferences.GetInt("diamond")));
        WaitForUploads(1);
        var up = Uploads()[0];
        Assert.Equal((10007, 50), (up.GetProperty("gold").GetInt32(), up.GetProperty("diamond").GetInt32()));
    }

    [Fact]
    public void A_failed_upload_keeps_the_purchase_on_the_device_and_the_next_upload_carries_it()
    {
        int n = 0;
        // The first request is answered with an error code and later ones with success. The count
        // is interlocked because replies are made on the server's threads.
        mServer.Reply = _ => Interlocked.Increment(ref n) == 1 ? "{\"code\":1,\"msg\":\"服务器忙\",\"data\":{}}" : "{\"code\":0,\"msg\":\"成功\",\"data\":{}}";
        Preferences.SetInt("gold", 600);
        Question(Entry(3, 2)).Buy();
        WaitForUploads(1);
        // Gives the game frames to handle the error reply; the purchase (600 - 500 = 100 gold, one
        // item) must not be rolled back by it.
        Headless.RunFor(0.3f);
        Assert.Equal(100, Preferences.GetInt("gold"));
        Assert.Equal(1, Preferences.GetInt("item1_0"));
        // An upload carries the whole profile and not just a change, so any later one makes up for
        // the one that failed.
        UserDataManager.GetInstance().SetUserData(); // any later upload, the ticker's for one
        WaitForUploads(2);
        var second = Uploads()[1];
        Assert.Equal(100, second.GetProperty("gold").GetInt32());
        Assert.Equal(1, second.GetProperty("item1_0").GetInt32());
    }

    /// <summary>
    /// Without data the shop opens at its first section; a number as data asks for that section.
    /// </summary>
    Shop OpenShop(object data = null)
    {
        if (data == null) Open(PanelUrl.Shop);
        else EventManager<(string, object)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (PanelUrl.Shop, data));
        Headless.Step(2);
        return Find<Shop>();
    }

    /// <summary>
    /// Single makes this a check as well: it throws if no tab of the group is on, or more than one.
    /// </summary>
    static int TabOn(ToggleViewState state)
        => SceneObject.FindObjectsOfType<ToggleView>().Where(t => t.state == state && t.toggle.IsOn).Select(t => t.index).Single();

    [Fact]
    public void The_sections_and_tabs_follow_each_other_both_ways()
    {
        var shop = OpenShop();
        // Section offsets in rows 304 high: the first four sections take 2, 1, 2 and 2 rows,
        // giving 608, 912, 1520 and 2128, where the track of offsets ends.
        Assert.Equal(new double[] { 0, 608, 912, 1520, 2128 }, shop.posArr);
        Assert.Equal(26, shop.Owner.GetComponentsInChildren<ShopItem>().Count);
        Assert.Equal(2128f, shop.content.Size.Y);
        // At rest the list stands at 304, so a section is reached at 304 plus its offset: 304 +
        // 912 = 1216 for section 2 and 304 + 1520 = 1824 for section 3.
        Assert.Equal(304f, shop.content.LocalPosition.Y);
        Assert.Equal(0, TabOn(ToggleViewState.InShop));

        // A scroll that brings the gold section up turns its tab on, and the list stays where it was put.
        shop.content.LocalPosition = new System.Numerics.Vector3(shop.content.LocalPosition.X, 1000, 0);
        Headless.Step(2);
        Assert.Equal(1, TabOn(ToggleViewState.InShop));
        Assert.Equal(1000f, shop.content.LocalPosition.Y, 1);

        // The player's tab scrolls the list to its section.
        Click(SceneObject.FindObjectsOfType<ToggleView>().Single(t => t.index == 2));
        Assert.Equal(1216f, shop.content.LocalPosition.Y, 1);
        Assert.Equal(2, TabOn(ToggleViewState.InShop));
        // Scrolling selects a tab and a tab scrolls the list; the wait shows that the two do not
        // keep setting each other off.
        Headless.RunFor(0.5f);
        Assert.Equal(1216f, shop.content.LocalPosition.Y, 1);

        // The cells read as the catalogue says.
        var cells = shop.Owner.GetComponentsInChildren<ShopItem>();
        // Indices run through all sections in order. An entry priced in yuan hides the currency
        // icon; those priced in gold or diamonds show theirs.
        Assert.Equal(("钻石 x 1000", "100元", false), (cells[2].describe.Content, cells[2].priceText.Content, cells[2].priceIcon.Owner.ActiveSelf));
        Assert.Equal(("巨浪 x 10", "5000", "icon_coin"), (cells[4].describe.Content, cells[4].priceText.Content, cells[4].priceIcon.Texture.Name));
        Assert.Equal(("金币 x 1000", "icon_gem", "shop_list_unit_coin_1"), (cells[7].describe.Content, cells[7].priceIcon.Texture.Name, cells[7].icon.Texture.Name));
        Assert.Equal(("冰霜剑", "blade_2"), (cells[24].describe.Content, cells[24].icon.Texture.Name));
        Assert.All(cells, c => Assert.False(c.oldPriceText.Owner.ActiveSelf));
    }

    /// <summary>
    /// At 0.3 s the list still stands at the top, at 0.6 s it has moved to section 3. The request
    /// is used up by then: defualtSelect is back at 0, so it does not linger for a later open.
    /// </summary>
    [Fact]
    public void The_buy_shortcut_opens_the_items_section_after_half_a_second()
    {
        var shop = OpenShop(3);
        Headless.RunFor(0.3f);
        Assert.Equal(304f, shop.content.LocalPosition.Y, 1);
        Headless.RunFor(0.3f);
        Assert.Equal(1824f, shop.content.LocalPosition.Y, 1);
        Assert.Equal(3, TabOn(ToggleViewState.InShop));
        Assert.Equal(0, shop.defualtSelect);
    }

    /// <summary>
    /// With 100 gold against a price of 100000 the confirm button only brings the toast, and the
    /// question stays open until it is cancelled. Going on to the warehouse hides the shop, so the
    /// two panels do not lie on top of each other.
    /// </summary>
    [Fact]
    public void A_cell_opens_its_question_and_the_panels_close_and_lead_on()
    {
        Preferences.SetInt("gold", 100);
        var shop = OpenShop();
        var cell = shop.Owner.GetComponentsInChildren<ShopItem>().First(c => c.data.type == 5);
        // The click lands on the description text and must still reach the cell around it.
        Click(cell.describe);
        var q = Find<BuyItem>();
        Assert.True(q.Owner.ActiveSelf);
        Assert.Equal("是否花费<color=red>100000金币</color>购买<color=red>农场</color>?", q.content.Content);
        ClickButton("确定");
        Assert.Equal(new[] { BuyItem.NoGoldText }, mToasts);
        ClickButton("取消");
        Assert.False(q.Owner.ActiveSelf);
        shop.OpenWarehouse();
        Assert.False(shop.Owner.ActiveSelf);
        Assert.True(Manager.PanelOf(PanelUrl.Warehouse).ActiveSelf);
    }
}
