/*
 * Queues a whole shopping trip as steps of one Script and then plays it in the window against an
 * account on a test server. Nothing in the queueing part touches the game: lookups are passed as
 * functions and evaluated when their step runs, and values that change on the way are asserted
 * inside Do steps. Each stage builds on the one before, as gold pays for goods, the goods are
 * equipped, and the game uses what is equipped. After the run the test polls the server for the
 * saved profile and checks the screenshots.
 */
using System.Numerics;
using Desktop.Tests.Journey;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Shop;

/// <summary>
/// A player's shopping trip in the real window, with real pointer events: scroll the shop, buy a
/// blade, a prop and the farm, equip them in the warehouse, and play an arcade game that draws
/// the new blade over the farm and offers the prop; the server holds the purchases afterwards.
/// </summary>
public class ShopJourneyTests : IDisposable
{
    readonly AccountVisit mVisit = new("shopper", "pw-shop-3");

    public void Dispose() => mVisit.Dispose();

    /// <summary>A verified adult with gold to spend.</summary>
    void LoggedIn()
    {
        mVisit.LoggedIn("1780315201", "购物达人");
        Preferences.SetInt("gold", 120000);
        Preferences.SetInt("diamond", 50);
    }

    /// <summary>
    /// Takes the last cell that matches if several show the same goods, and gives null if none
    /// does. The count is part of the match: the fruit is bought as cnt 1, while the axe and the
    /// farm use the default 0.
    /// </summary>
    static ShopItem Cell(int type, int subType, int cnt = 0)
        => SceneObject.FindObjectsOfType<ShopItem>().LastOrDefault(c => c.data.type == type && c.data.subType == subType && c.data.cnt == cnt);

    /// <summary>
    /// Warehouse types are numbered differently from shop types: the prop is 3 in the shop and 1
    /// here, the blade 4 and 2, the scene 5 and 3. The item keys in Preferences follow the
    /// warehouse numbers, so the axe is item2_1.
    /// </summary>
    static WarehouseItem House(int type, int index)
        => SceneObject.FindObjectsOfType<WarehouseItem>().FirstOrDefault(c => c.data.type == type && c.data.index == index);

    /// <summary>
    /// The shop and the warehouse both have tabs with an index, so the state is needed to tell them
    /// apart.
    /// </summary>
    static ToggleView Tab(ToggleViewState state, int index)
        => SceneObject.FindObjectsOfType<ToggleView>().FirstOrDefault(t => t.state == state && t.index == index);

    /// <summary>
    /// Adds the steps of one purchase: click the cell, wait for the question, confirm, then wait
    /// for the success toast and for the question to be gone. Waiting for both keeps the next
    /// purchase from finding this question still open.
    /// </summary>
    static void Buy(Script s, XInput x, string what, Func<ShopItem> cell, bool shot = false)
    {
        Click(s, x, what, () => cell()?.describe);
        s.Until("the question for " + what, () => Find<BuyItem>() is { IsActiveAndEnabled: true });
        s.Wait(15);
        if (shot) s.Shot("shopping-question");
        Click(s, x, "confirm " + what, () => ButtonIn(Find<BuyItem>().Owner, "确定"));
        s.Until("bought " + what, () => Toasted(BuyItem.SuccessText) && Find<BuyItem>() is not { IsActiveAndEnabled: true });
    }

    [Fact]
    public void Buy_a_blade_a_prop_and_the_farm_equip_them_and_play_a_game_with_them()
    {
        using var x = new XInput();
        LoggedIn();
        var s = new Script();
        s.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(20);
        Click(s, x, "the shop", () => ButtonWith("商城"));
        s.Until("the shop", () => Find<global::Shop>() is { IsActiveAndEnabled: true });
        s.Wait(20);
        s.Shot("shopping-shop");

        // A real drag up the list: the recommended section goes, the gold section comes.
        s.Do("press on the list", () => { var (rx, ry) = Root(ScreenOf(Find<global::Shop>().scrollRect) + new Vector2(0, -150)); x.Move(rx, ry); x.Button(true); });
        // The press travels through the X server, so the drag starts only once the engine reports
        // the button as down.
        s.Until("pressed", () => Engine.Devices.Input.GetMouseButton(0));
        int k = 0;
        s.Add("drag up", () =>
        {
            // Moves 10 units up per call, from 150 below the list's centre to 150 above it after
            // 30 calls; returning true ends the step.
            var p = ScreenOf(Find<global::Shop>().scrollRect) + new Vector2(0, -150 + 10 * ++k);
            var (rx, ry) = Root(p);
            x.Move(rx, ry);
            return k >= 30;
        });
        s.Do("let go", () => x.Button(false));
        // A released list keeps gliding, so its position is read only after the speed is zero and
        // the release has arrived.
        s.Until("the glide ends", () => Find<global::Shop>().scrollRect.Velocity == Vector2.Zero && !Engine.Devices.Input.GetMouseButton(0));
        // The upper bound, 1824, is also where the items tab brings the list in the next steps, so
        // the drag may not go beyond that section.
        s.Do("the list moved", () => Assert.InRange(Find<global::Shop>().content.LocalPosition.Y, 304 + 200, 1824));
        s.Wait(5);
        s.Shot("shopping-scrolled");

        Click(s, x, "the items tab", () => Tab(ToggleViewState.InShop, 3));
        s.Until("the items section", () => Math.Abs(Find<global::Shop>().content.LocalPosition.Y - 1824) < 1);
        s.Wait(10);
        Buy(s, x, "the flame axe", () => Cell(4, 1), shot: true);
        Buy(s, x, "one big fruit", () => Cell(3, 1, 1));
        Buy(s, x, "the farm", () => Cell(5, 1));
        s.Do("paid", () =>
        {
            // Axe, fruit and farm cost 10000, 200 and 100000, which leaves 9800 of the 120000
            // gold. The server check at the end expects the same 9800.
            Assert.Equal(120000 - 10000 - 200 - 100000, Preferences.GetInt("gold"));
            Assert.Equal((1, 1, 1), (Preferences.GetInt("item2_1"), Preferences.GetInt("item1_1"), Preferences.GetInt("item3_1")));
        });
        s.Wait(10);
        s.Shot("shopping-items");

        Click(s, x, "the warehouse", () => ButtonIn(Find<global::Shop>().Owner, "仓库"));
        // Also waits for the shop to close, so that the following clicks are aimed at the
        // warehouse alone.
        s.Until("the warehouse", () => Find<Warehouse>() is { IsActiveAndEnabled: true } && Find<global::Shop>() is not { IsActiveAndEnabled: true });
        s.Wait(10);
        Click(s, x, "the big fruit", () => House(1, 1)?.nameText);
        Click(s, x, "the flame axe", () => House(2, 1)?.nameText);
        Click(s, x, "the scenes tab", () => Tab(ToggleViewState.InWarehouse, 2));
        s.Wait(10);
        Click(s, x, "the farm", () => House(3, 1)?.nameText);
        // Blade and scene are stored as numbers, the prop slot as text, hence the "1" in quotes.
        s.Do("equipped", () => Assert.Equal((1, 1, "1"), (Preferences.GetInt("blade"), Preferences.GetInt("scene"), Preferences.GetString("prop1"))));
        s.Wait(10);
        s.Shot("shopping-warehouse");
        Click(s, x, "back to the lobby", () => ButtonIn(Find<Warehouse>().Owner, "返回"));
        // Single throws unless exactly one active slot has propIndex 1, so a doubled or missing
        // slot fails here as well.
        s.Until("the lobby shows the axe and the prop", () => Find<CurUseBlade>().icon.Texture?.Name == "blade_1"
            && SceneObject.FindObjectsOfType<CurUseProp>().Single(p => p.propIndex == 1 && p.IsActiveAndEnabled).icon.Texture?.Name == "item_1");
        s.Wait(10);
        s.Shot("shopping-lobby");

        Click(s, x, "arcade card", () => ButtonWith("街机模式"));
        s.Until("the arcade start panel", () => Find<ArcadeStart>() is { IsActiveAndEnabled: true });
        Click(s, x, "start the arcade game", () => ButtonIn(Find<ArcadeStart>().Owner, "开始游戏"));
        s.Until("the game runs", () => InScene("Game") && !FruitGameData.Instance.GamePause && !FruitGameData.Instance.GameOver);
        s.Do("the farm behind and one prop offered", () =>
        {
            // The search includes inactive children. Scene 1 shows up as the texture Background1,
            // and the one skill item must be the big fruit that was equipped.
            Assert.Contains(GameManager.Instance.Owner.GetComponentsInChildren<Renderer>(true), r => r.Material?.MainTexture?.Name == "Background1");
            Assert.Equal(1, Assert.Single(SceneObject.FindObjectsOfType<SkillItem>()).SubType);
        });
        Click(s, x, "the big fruit prop", () => Find<SkillItem>()?.Button);
        // Using the prop takes its stock from 1 to 0 and clears the slot it was equipped in.
        s.Do("the prop was used", () => Assert.Equal((0, ""), (Preferences.GetInt("item1_1"), Preferences.GetString("prop1"))));
        int f = 0;
        s.Do("blade down", () => { var (rx, ry) = Root(new Vector2(250, 300)); x.Move(rx, ry); x.Button(true); });
        s.Add("sweep", () =>
        {
            // t runs from 1/30 to 0.8 over 24 calls. The cosine eases x from about 252 to 1001,
            // and the sine lifts y from about 270 to 409, giving a curved stroke across the
            // playing field.
            float t = ++f / 30f;
            var (rx, ry) = Root(new Vector2(250 + 830 * (0.5f - 0.5f * MathF.Cos(t * MathF.PI)), 260 + 150 * MathF.Sin(t * 2.1f)));
            x.Move(rx, ry);
            return f >= 24;
        });
        // Checked and photographed while the button is still down, since the stroke ends with the
        // release two frames later.
        s.Do("the axe's trail", () => Assert.Equal("Blade1", BladeManager.Instance.Trail?.Owner.Name));
        s.Shot("shopping-game");
        s.Wait(2);
        s.Do("blade up", () => x.Button(false));
        // Leave through the drawer; a game that ended by itself has its result panel up instead.
        Click(s, x, "the drawer", () => (Component)Find<MainUIView>()?.ButtonOpenDrawer ?? Find<ArcadeEnd>());
        s.Wait(40);
        Click(s, x, "leave the game", () => (Component)Find<MainUIView>()?.ButtonExitGame ?? Find<ArcadeEnd>());
        s.Until("the result panel", () => Find<ArcadeEnd>() is { IsActiveAndEnabled: true });
        s.Wait(20);
        Click(s, x, "back to the lobby", () => ButtonWith("返回大厅"));
        s.Until("the lobby again", () => InScene("Lobby") && Find<global::Lobby>() != null);

        // Plays the steps queued above; the code below it sees the state they left behind.
        DesktopKit.PlayFromLobby(s, mVisit.Server.BaseUrl, 40000);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        var profile = mVisit.ServerProfile();
        // Saving may lag behind the game, so the profile is fetched again every 50 ms for up to 20
        // s. A profile without a blade entry counts as not ready. The loop waits for blade and
        // scene only; the assertion after it compares gold and purchases too.
        while (DateTime.UtcNow < deadline && !(profile.TryGetProperty("blade", out var b) && b.GetInt32() == 1 && profile.GetProperty("scene").GetInt32() == 1))
        {
            Thread.Sleep(50);
            profile = mVisit.ServerProfile();
        }
        Assert.Equal((9800, 1, 1, 1, 1), (profile.GetProperty("gold").GetInt32(), profile.GetProperty("item2_1").GetInt32(), profile.GetProperty("item3_1").GetInt32(), profile.GetProperty("blade").GetInt32(), profile.GetProperty("scene").GetInt32()));

        // Each picture has its own minimum of distinct colours, from 300 to 600; one that is
        // nearly uniform fails under its name.
        foreach (var (name, min) in new[] { ("shopping-shop", 600), ("shopping-scrolled", 600), ("shopping-question", 400), ("shopping-items", 600), ("shopping-warehouse", 400), ("shopping-lobby", 300), ("shopping-game", 300) })
        {
            var path = Artifacts.PathFor(name);
            Assert.True(File.Exists(path), "no screenshot " + name);
            Assert.True(Artifacts.DistinctColours(Artifacts.Load(path)) > min, name + " looks empty");
        }
    }
}
