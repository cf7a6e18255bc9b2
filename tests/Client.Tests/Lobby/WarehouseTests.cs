/*
 * Runs the lobby's warehouse panel without a display and checks what it writes to Preferences and
 * what the lobby, shop and game then show. The constructor registers templates, starts a toast
 * listener, resets the item keys and only then builds the lobby. A test sets the counts it needs,
 * opens the panel through OpenWarehouse and clicks cells looked up by type and index. Shared state
 * lives in Preferences: item1_0 is the count of type 1, index 0, while blade, scene, prop1 and
 * prop2 hold choices, so they have to be written before a panel reads them. Dispose takes the
 * listener off the static event manager again.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>The warehouse in the lobby: owned items, single-choice blades and scenes, the two prop slots, the lobby's icons, and the game that follows.</summary>
public class WarehouseTests : PanelFixture
{
    /// <summary>
    /// Collects toast texts in the order they are raised. xUnit builds a new instance per test, so
    /// the list starts empty each time.
    /// </summary>
    readonly List<string> mToasts = new();
    /// <summary>
    /// Held in a field because StopListening needs the same delegate that StartListening was given;
    /// a second lambda would not compare equal to it.
    /// </summary>
    readonly EventCallBack<(string, object)> mToastSpy;

    public WarehouseTests()
    {
        LobbyTemplates.RegisterAll();
        AudioManager.Instance.Backend = new AudioRecorder();
        // This constructor runs before each test while SceneManager is static, so a name may
        // already be registered by an earlier one.
        foreach (var s in new[] { "Login", "Game", "Lobby" }) if (!SceneManager.IsRegistered(s)) SceneManager.Register(s);
        mToastSpy = e => { if (e.Item1 == PanelUrl.TipsMsg) mToasts.Add(e.Item2 as string); };
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, mToastSpy);
        UserDataManager.GetInstance().AuditUrl = "http://127.0.0.1:9/app/Micro/"; // uploads go nowhere
        // The profile is reset before the lobby is built, so the lobby's own widgets first read
        // these values and not those of an earlier test.
        NewProfile();
        LobbyTemplates.BuildLobbyView(SceneCanvas.Transform);
        Headless.Step();
    }

    public override void Dispose()
    {
        EventManager<(string, object)>.GetInstance.StopListening(MyEventType.OpenPanel, mToastSpy);
        base.Dispose();
    }

    /// <summary>The item keys as the identity verification leaves them.</summary>
    static void NewProfile()
    {
        // Zero does two jobs here: for the item keys it is a count of none owned, while for blade
        // and scene it is the index of the first one.
        foreach (var k in new[] { "item1_0", "item1_1", "item2_1", "item2_2", "item3_1", "blade", "scene" }) Preferences.SetInt(k, 0);
        Preferences.SetInt("item2_0", 1);
        Preferences.SetInt("item3_0", 1);
        // The prop slots are strings because a filled slot holds the prop's index as text: "0"
        // names item1_0 and does not mean a free slot.
        Preferences.SetString("prop1", "");
        Preferences.SetString("prop2", "");
    }

    /// <summary>
    /// Set the preferences a test depends on before calling this, because the cells are drawn from
    /// them as the panel opens. Two frames pass before the panel is looked up.
    /// </summary>
    static Warehouse OpenWarehouse()
    {
        Open(PanelUrl.Warehouse);
        Headless.Step(2);
        return Find<Warehouse>();
    }

    /// <summary>
    /// Type 1 is props, 2 blades and 3 scenes, with the index counted from 0 inside each type.
    /// Single throws when a cell is missing or doubled, so a wrong layout fails at the lookup.
    /// </summary>
    static WarehouseItem Cell(int type, int index)
        => SceneObject.FindObjectsOfType<WarehouseItem>().Single(c => c.data.type == type && c.data.index == index);

    /// <summary>
    /// The warehouse's exchange overlay has CurUseProp components with the same slot numbers. Those
    /// with a Warehouse above them are left out, otherwise Single would find two matches and throw;
    /// what remains is the lobby's own slot.
    /// </summary>
    static string SlotBackground(int slot)
        => SceneObject.FindObjectsOfType<CurUseProp>().Single(p => p.propIndex == slot && p.Owner.GetComponentInParent<Warehouse>() == null).GetComponent<RawImage>().Texture.Name;

    /// <summary>The scenes sit below the window until the list is scrolled to them.</summary>
    static void ScrollToScenes()
    {
        // The section number counts from 0, so 2 is the scenes, which are type 3 in the cells'
        // data.
        EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.ScrollTo, (2, ToggleViewState.InWarehouse));
        Headless.Step();
    }

    [Fact]
    public void A_new_profile_has_the_first_blade_and_scene_on_and_everything_else_waiting_to_be_bought()
    {
        var house = OpenWarehouse();
        // The four sections start 304 apart, and the content ends one section after the last
        // start: 912 + 304 = 1216.
        Assert.Equal(new double[] { 0, 304, 608, 912 }, house.posArr);
        Assert.Equal(1216f, house.content.Size.Y);
        foreach (var c in SceneObject.FindObjectsOfType<WarehouseItem>())
        {
            // One flag predicts the whole cell because owned and chosen coincide in a new profile:
            // NewProfile gives one blade and one scene, both at index 0, and no props.
            bool first = c.data.type != 1 && c.data.index == 0;
            Assert.Equal(first, c.toggle.IsOn);
            Assert.Equal(first, c.toggle.Interactable);
            Assert.Equal(!first, c.buyBtn.Owner.ActiveSelf);
            Assert.Equal(!first, c.emptyTip.ActiveSelf);
            Assert.Equal(c.data.type == 1, c.help.ActiveSelf);
            // The count is shown or hidden through the label's parent object, so the parent's
            // state is checked and not the label's own.
            Assert.Equal(c.data.type == 1, c.countText.Transform.Parent.Owner.ActiveSelf);
        }
        // Not owned: the toggle is dimmed and a click only says so.
        var fire = Cell(2, 1);
        Assert.NotEqual(Color.White, fire.icon.TintColor);
        Click(fire.nameText);
        Assert.False(fire.toggle.IsOn);
        Assert.Equal(new[] { WarehouseItem.NotOwnedText }, mToasts);
        Assert.Equal("bg_empty", SlotBackground(1));
        Assert.Equal("bg_empty", SlotBackground(2));
    }

    [Fact]
    public void Props_fill_the_first_free_slot_and_leave_it_empty_again()
    {
        Preferences.SetInt("item1_0", 2);
        Preferences.SetInt("item1_1", 5);
        OpenWarehouse();
        var wave = Cell(1, 0);
        var big = Cell(1, 1);
        Assert.Equal(("2", "5"), (wave.countText.Content, big.countText.Content));
        // The first click finds slot 1 free and stores "0" there; the second finds it taken and
        // stores "1" in slot 2.
        Click(wave.nameText);
        Click(big.nameText);
        Assert.Equal(("0", "1"), (Preferences.GetString("prop1"), Preferences.GetString("prop2")));
        Assert.Equal("bg_item_replace", SlotBackground(1));

        // Clicking a chosen prop again frees its slot. The other prop does not move up, so slot 1
        // stays as a gap and the third click on this cell fills it again.
        Click(wave.nameText);
        Assert.Equal(("", "1"), (Preferences.GetString("prop1"), Preferences.GetString("prop2")));
        Assert.Equal("bg_empty", SlotBackground(1));
        Assert.Equal("bg_item_replace", SlotBackground(2));
        Click(wave.nameText);
        Assert.Equal(("0", "1"), (Preferences.GetString("prop1"), Preferences.GetString("prop2")));
    }

    [Fact]
    public void A_prop_bought_while_the_warehouse_is_hidden_shows_its_count_when_it_opens_and_a_used_up_slot_shows_off()
    {
        var house = OpenWarehouse();
        house.Back();
        Preferences.SetInt("gold", 500);
        Preferences.SetInt("age", 30);
        // The shop entry travels as the panel's payload. Buying it raises item1_1 from 0 to 1,
        // which is how the test knows that entry [3][0] is the second prop.
        EventManager<(string, object)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (PanelUrl.BuyItem, (object)ShopCatalogue.Build()[3][0]));
        Headless.Step();
        Find<BuyItem>().Buy();
        Assert.Equal(1, Preferences.GetInt("item1_1"));
        // The purchase happened with the panel closed, so the count can be right only if opening
        // it again refreshes the cells.
        OpenWarehouse();
        var big = Cell(1, 1);
        Assert.Equal("1", big.countText.Content);
        Assert.True(big.toggle.Interactable);
        Assert.False(big.buyBtn.Owner.ActiveSelf);

        // A slot that still names a prop the player has none of left shows it off.
        Preferences.SetString("prop1", "0");
        var wave = Cell(1, 0);
        // InitView is called directly to redraw the cell from Preferences. The toggle needs both
        // conditions: prop1 names the prop, but with a count of 0 it is off, and with a count of 1
        // the same slot value shows it on.
        wave.InitView(wave.data);
        Assert.False(wave.toggle.IsOn);
        Preferences.SetInt("item1_0", 1);
        wave.InitView(wave.data);
        Assert.True(wave.toggle.IsOn);
    }

    [Fact]
    public void Blades_and_scenes_are_single_choices_the_lobby_follows_at_once()
    {
        Preferences.SetInt("item2_2", 1);
        Preferences.SetInt("item3_1", 1);
        // Taken before the warehouse opens and kept, so the later check proves that this same
        // lobby widget changes its texture in place.
        var lobbyBlade = Find<CurUseBlade>();
        Assert.Equal("blade_0", lobbyBlade.icon.Texture.Name);
        OpenWarehouse();
        Click(Cell(2, 2).nameText);
        // The preference holds the index of the blade, and the texture name follows from it: 2
        // gives blade_2.
        Assert.Equal(2, Preferences.GetInt("blade"));
        Assert.Equal("blade_2", lobbyBlade.icon.Texture.Name);
        Assert.False(Cell(2, 0).toggle.IsOn);
        // The chosen one stays on when clicked again: a blade is always in use.
        Click(Cell(2, 2).nameText);
        Assert.True(Cell(2, 2).toggle.IsOn);
        Assert.Equal(2, Preferences.GetInt("blade"));

        ScrollToScenes();
        Click(Cell(3, 1).nameText);
        Assert.Equal(1, Preferences.GetInt("scene"));
        Assert.Equal((false, true), (Cell(3, 0).toggle.IsOn, Cell(3, 1).toggle.IsOn));
        // Every item clicked here is owned, so the not-owned message must not have appeared.
        Assert.Empty(mToasts);
    }

    [Fact]
    public void The_exchange_overlay_frees_the_slot_it_is_given_and_closes()
    {
        Preferences.SetInt("item1_0", 2);
        Preferences.SetInt("item1_1", 1);
        Preferences.SetString("prop1", "0");
        Preferences.SetString("prop2", "1");
        var house = OpenWarehouse();
        Assert.False(house.propExchange.ActiveSelf);
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.ShowPropExchange, 1);
        Assert.True(house.propExchange.ActiveSelf);
        // The list is kept because prepare is read again after the overlay is hidden. While it is
        // open each slot holds the event's number, and closing it puts prepare back to 0.
        var slots = house.propExchange.GetComponentsInChildren<CurUseProp>();
        Assert.All(slots, p => Assert.Equal(1, p.prepare));
        slots.Single(p => p.propIndex == 1).Exchange();
        Assert.Equal(("", "1"), (Preferences.GetString("prop1"), Preferences.GetString("prop2")));
        // The cell goes off because its slot was freed, not because the prop ran out: two are
        // still owned.
        Assert.False(Cell(1, 0).toggle.IsOn);
        Assert.False(house.propExchange.ActiveSelf);
        Assert.All(slots, p => Assert.Equal(0, p.prepare));
        Assert.Equal("bg_empty", SlotBackground(1));
        // Back always leaves it closed.
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.ShowPropExchange, 2);
        house.Back();
        Assert.False(house.propExchange.ActiveSelf);
    }

    [Fact]
    public void The_detail_panel_tells_the_effect_and_its_duration()
    {
        OpenWarehouse();
        foreach (var (index, time) in new[] { (0, "6秒"), (1, "3.5秒") })
        {
            Click(Cell(1, index).help.GetComponent<Image>());
            var info = Find<ItemDetailInfo>();
            // Build() groups the items by type counting from 0, so group [0] holds the type 1
            // props shown by these cells.
            Assert.Equal(WarehouseItemData.Build()[0][index].name, info.title.Content);
            Assert.Equal(WarehouseItemData.Build()[0][index].funDes, info.fundes.Content);
            Assert.Equal(time, info.time.Content);
            Assert.Equal("item_" + index, info.icon.Texture.Name);
            info.Close();
        }
    }

    [Fact]
    public void The_buy_shortcut_opens_the_shop_at_its_items()
    {
        OpenWarehouse();
        Click(Cell(2, 1).buyBtn);
        var shop = Find<Shop>();
        Assert.True(shop.Owner.ActiveSelf);
        // The list scrolls over time, so its position is read after 0.6 seconds and compared to
        // one decimal place.
        Headless.RunFor(0.6f);
        Assert.Equal(1824f, shop.content.LocalPosition.Y, 1);
    }

    [Fact]
    public void The_next_game_uses_the_chosen_blade_scene_and_props()
    {
        Preferences.SetInt("item2_2", 1);
        Preferences.SetInt("item3_1", 1);
        Preferences.SetInt("item1_0", 3);
        Preferences.SetInt("item1_1", 2);
        OpenWarehouse();
        Click(Cell(1, 0).nameText);
        Click(Cell(1, 1).nameText);
        Click(Cell(2, 2).nameText);
        ScrollToScenes();
        Click(Cell(3, 1).nameText);

        GameContent.RegisterAll();
        // The game id and the choices above are in Preferences before the scene loads, since the
        // game takes its set-up from there.
        Preferences.SetInt("gameid", 4);
        SceneManager.LoadImmediate("Game");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.75f;
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        _ = GameManager.Instance;
        Headless.Step();
        var skills = SceneObject.FindObjectsOfType<SkillItem>();
        // One skill button per filled slot: both props were chosen above, hence two.
        Assert.Equal(2, skills.Count);
        // Passing true includes inactive renderers, and the null checks let renderers without a
        // material or texture through as null names.
        var background = GameManager.Instance.Owner.GetComponentsInChildren<Renderer>(true).Select(r => r.Material?.MainTexture?.Name).ToList();
        Assert.Contains(Backgrounds.Get(1).Name, background);
        Assert.True(Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 10));
        // A stroke draws the trail of the chosen blade.
        In.MousePosition = new System.Numerics.Vector2(300, 300); In.MouseHeld = true; Headless.Step();
        // Ten frames with the button held take the pointer from (300, 300) to (700, 400). The
        // trail is checked before the release below, while the stroke is still being drawn.
        for (int i = 1; i <= 10; i++) { In.MousePosition = new System.Numerics.Vector2(300 + 40 * i, 300 + 10 * i); Headless.Step(); }
        Assert.Equal("Blade2", BladeManager.Instance.Trail?.Owner.Name);
        In.MouseHeld = false; Headless.Step();
    }
}
