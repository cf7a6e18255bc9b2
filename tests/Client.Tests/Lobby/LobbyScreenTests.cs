/*
 * Opens the lobby view and its panels on the fixture's canvas and checks what they show, store and
 * announce. A test usually writes Preferences first, builds the lobby or opens a panel with Panel,
 * acts on its controls and then reads Preferences, texts and textures back. Toasts travel as
 * OpenPanel events, so a listener set up by the constructor collects their texts in mToasts, and
 * Dispose takes it off again. Audio goes to a recorder, which lets the tests read the gain of a
 * single voice.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Lobby;

/// <summary>The lobby scene with its panels: the lobby view, settings, feedback, profile and editors, start panels.</summary>
public class LobbyScreenTests : PanelFixture
{
    readonly List<string> mToasts = new();
    /// <summary>
    /// Kept in a field because StopListening must be given the same delegate that StartListening
    /// received.
    /// </summary>
    readonly EventCallBack<(string, object)> mToastSpy;

    /// <summary>
    /// xUnit makes a new instance for each test, so this setup runs before every case, after the
    /// base fixture's own constructor.
    /// </summary>
    public LobbyScreenTests()
    {
        LobbyTemplates.RegisterAll();
        GameSounds.RegisterAll(); // the lobby music; not left to whichever test class ran first
        AudioManager.Instance.Backend = new AudioRecorder();
        // A name that is already registered is left alone, so a scene builder set under it
        // elsewhere stays in place.
        foreach (var s in new[] { "Login", "Game", "Lobby" }) if (!SceneManager.IsRegistered(s)) SceneManager.Register(s);
        // Every panel is opened through this event; the ones with the TipsMsg url are toasts and
        // carry their text as the second item.
        mToastSpy = e => { if (e.Item1 == PanelUrl.TipsMsg) mToasts.Add(e.Item2 as string); };
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, mToastSpy);
        UserDataManager.GetInstance().AuditUrl = "http://127.0.0.1:9/app/Micro/"; // uploads go nowhere
    }

    /// <summary>
    /// Unsubscribes before the base clean-up, so that closing things down cannot add to this test's
    /// list.
    /// </summary>
    public override void Dispose()
    {
        EventManager<(string, object)>.GetInstance.StopListening(MyEventType.OpenPanel, mToastSpy);
        base.Dispose();
    }

    /// <summary>
    /// Opens the panel and lets one frame pass before looking its component up, so callers get it
    /// after its first update.
    /// </summary>
    static T Panel<T>(string url) where T : Component
    {
        Open(url);
        Headless.Step();
        return Find<T>();
    }

    /// <summary>
    /// The global:: prefix is needed because Lobby alone would mean this namespace,
    /// Client.Tests.Lobby. Preferences the view should show have to be set before the call.
    /// </summary>
    global::Lobby StartLobby()
    {
        var lobby = LobbyTemplates.BuildLobbyView(SceneCanvas.Transform);
        Headless.Step();
        return lobby;
    }

    /// <summary>
    /// The id, nickname and avatar are stored before the lobby is built, so what it shows must have
    /// been read from Preferences.
    /// </summary>
    [Fact]
    public void The_lobby_shows_the_player_plays_its_music_and_opens_the_shop_and_warehouse()
    {
        Preferences.SetString("id", "1767225600");
        Preferences.SetString("nick", "<color=red>小明</color>");
        Preferences.SetInt("avatar", 5);
        var lobby = StartLobby();
        Assert.Equal("编号:1767225600", lobby.id.Content);
        var nick = Find<NickUpdate>().GetComponent<Text>();
        Assert.Equal("<color=red>小明</color>", nick.Content);
        // The player's own text is shown as typed: every character of the tags is drawn.
        Assert.Equal(nick.Content.Length, nick.Glyphs.Count(g => g.Visible));
        Assert.All(SceneObject.FindObjectsOfType<AvatarUpdate>(), a => Assert.Equal("avatar_64_5", a.avatar.Texture.Name));

        var music = AudioManager.Instance.Music;
        Assert.Equal(global::Lobby.MusicName, music.Clip.Name);
        Assert.True(music.Loop);
        Assert.False(music.KeepAcrossScenes);

        lobby.OpenShop();
        // PanelOf may give null; the nullable result then fails the assertion just as a hidden
        // panel does.
        Assert.True(Manager.PanelOf(PanelUrl.Shop)?.ActiveSelf);
        lobby.OpenWarehouse();
        Assert.True(Manager.PanelOf(PanelUrl.Warehouse)?.ActiveSelf);
        lobby.OpenMail();
        // Covers the three calls above together: shop, warehouse and mail may not answer with a
        // toast.
        Assert.Empty(mToasts);
    }

    [Fact]
    public void Music_off_silences_the_lobby_music_at_once_and_reopened_settings_show_the_volumes_as_they_are()
    {
        StartLobby();
        var rec = AudioManager.Instance.Recorder;
        // The voice id is taken before the toggle changes, so the recorder is asked about the very
        // voice that was playing. No frame is stepped in between: the gain has to drop inside the
        // toggle's own handling.
        int music = AudioManager.Instance.Music.Id;
        var setting = Panel<Setting>(PanelUrl.Setting);
        Assert.True(setting.music.IsOn);
        setting.music.IsOn = false;
        Assert.Equal(0f, rec.GainOf(music));
        setting.effect.IsOn = false;
        Assert.Equal(0f, AudioManager.Instance.SoundVolume);
        Close(PanelUrl.Setting);

        // Someone else turns the music back on; the panel shows it when it opens again.
        AudioManager.Instance.MusicVolume = 1;
        // The same panel instance comes back, so its toggles must be refreshed on opening. Music
        // was changed behind its back and reads on; effects were left off and stay off.
        Open(PanelUrl.Setting);
        Assert.True(setting.music.IsOn);
        Assert.False(setting.effect.IsOn);
        Assert.Equal("版本号：0.0.1", setting.version.Content);
    }

    [Fact]
    public void The_log_out_button_shows_in_the_lobby_and_loads_login()
    {
        Preferences.SetString("id", "42");
        var setting = Panel<Setting>(PanelUrl.Setting);
        Assert.Equal("已登录为：42", setting.account.Content);
        var logout = setting.Owner.GetComponentsInChildren<Button>(true).Single(b => b.Owner.Name == Setting.LogoutButtonName);
        Assert.True(logout.Owner.ActiveInHierarchy);
        Click(logout);
        // The new scene is active after the next frame, not inside the click.
        Headless.Step();
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Feedback_is_kept_with_its_date_before_it_is_called_sent_and_an_empty_one_is_refused()
    {
        // A fixed clock makes the date in the file predictable, so the whole content can be
        // compared.
        Time.Clock = new FixedClock(new DateTime(2026, 12, 27, 20, 5, 9));
        var fb = Panel<UIFeedback>(PanelUrl.Feedback);
        fb.Send();
        Assert.Equal(UIFeedback.EmptyText, mToasts.Single());
        Assert.False(File.Exists(UIFeedback.FilePath));

        fb.input.Text = "第一条：炸弹太多了";
        fb.Send();
        // Sending closes the panel, so it is opened again for the second message.
        fb = Panel<UIFeedback>(PanelUrl.Feedback);
        fb.input.Text = "<b>second</b>";
        fb.Send();
        Assert.Equal(new[] { UIFeedback.EmptyText, UIFeedback.SentText, UIFeedback.SentText }, mToasts);
        // Each entry is the date, the text and an empty line, appended after the earlier ones.
        // Tags are written as typed, and the refused empty message has left no trace.
        Assert.Equal("2026-12-27 20:05:09\n第一条：炸弹太多了\n\n2026-12-27 20:05:09\n<b>second</b>\n\n", File.ReadAllText(UIFeedback.FilePath));
        Assert.Equal("", fb.input.Text);
        Assert.False(Manager.PanelOf(PanelUrl.Feedback).ActiveSelf);
    }

    /// <summary>
    /// Each character of a blocked word becomes one star, so the length is kept: "小傻瓜笨蛋" holds two
    /// words of two characters and gives "小****". Markup is not filtered; it is stored as typed.
    /// </summary>
    [Theory]
    [InlineData("傻瓜", "**")]
    [InlineData("小傻瓜笨蛋", "小****")]
    [InlineData("<b>阿明</b>", "<b>阿明</b>")]
    public void A_new_nickname_is_filtered_stored_and_shown_in_the_lobby_at_once(string typed, string stored)
    {
        Preferences.SetString("nick", "旧名字");
        StartLobby();
        var editor = Panel<UIUpdateNick>(PanelUrl.UpdateNick);
        editor.nick.Text = typed;
        editor.ChangeNick();
        Assert.Equal(stored, Preferences.GetString("nick"));
        // No frame runs after ChangeNick, so the labels must be updated by the call itself.
        Assert.All(SceneObject.FindObjectsOfType<NickUpdate>(), n => Assert.Equal(stored, n.GetComponent<Text>().Content));
        Assert.Equal("", editor.nick.Text);
        Assert.False(Manager.PanelOf(PanelUrl.UpdateNick).ActiveSelf);
    }

    [Fact]
    public void A_damaged_blocked_word_list_refuses_nickname_and_declaration_with_its_line_and_keeps_what_was_typed()
    {
        // UTF-16 where UTF-8 belongs: the list cannot be read, so nothing typed is taken unchecked.
        Resources.RegisterTemporary<TextAsset>(BlockedWords.ResourceName,
            () => new TextAsset("blockwords", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("傻瓜\n")).ToArray()));
        // Known old values make it visible that neither refusal has written anything.
        Preferences.SetString("nick", "阿明");
        Preferences.SetString("declaration", "冲！");
        var nick = Panel<UIUpdateNick>(PanelUrl.UpdateNick);
        nick.nick.Text = "小傻瓜";
        nick.ChangeNick();
        var decl = Panel<UIUpdateDeclaration>(PanelUrl.UpdateDeclaration);
        decl.declaration.Text = "傻瓜才不切";
        decl.ChangeDeclaration();
        const string told = "屏蔽词表 blockwords.txt 已损坏（文件是 UTF-16 编码，应为 UTF-8），暂时不能修改昵称和宣言";
        Assert.Equal(new[] { told, told }, mToasts);
        Assert.Equal(("阿明", "冲！"), (Preferences.GetString("nick"), Preferences.GetString("declaration")));
        // The typed text stays in both fields, so the player can try again without retyping it.
        Assert.Equal(("小傻瓜", "傻瓜才不切"), (nick.nick.Text, decl.declaration.Text));
        Assert.True(Manager.PanelOf(PanelUrl.UpdateNick).ActiveSelf);
    }

    /// <summary>
    /// Both fields are left as the panels open them, which is empty. Each refusal names its own
    /// field, and the nickname panel stays open for another try.
    /// </summary>
    [Fact]
    public void Empty_nickname_and_declaration_are_refused_with_their_toasts_and_change_nothing()
    {
        Preferences.SetString("nick", "阿明");
        Preferences.SetString("declaration", "冲！");
        var nick = Panel<UIUpdateNick>(PanelUrl.UpdateNick);
        nick.ChangeNick();
        var decl = Panel<UIUpdateDeclaration>(PanelUrl.UpdateDeclaration);
        decl.ChangeDeclaration();
        Assert.Equal(new[] { UIUpdateNick.EmptyText, UIUpdateDeclaration.EmptyText }, mToasts);
        Assert.Equal("阿明", Preferences.GetString("nick"));
        Assert.Equal("冲！", Preferences.GetString("declaration"));
        Assert.True(Manager.PanelOf(PanelUrl.UpdateNick).ActiveSelf);
    }

    [Fact]
    public void A_new_declaration_shows_on_the_profile_panel_at_once_even_while_it_is_hidden()
    {
        var info = Panel<UIPersonalInfo>(PanelUrl.PersonalInfo);
        Assert.Equal("我的宣言：" + UIPersonalInfo.EmptyDeclaration, info.declarationText.Content);
        // The profile panel is hidden but still exists, so the new text must reach it without the
        // help of a reopening.
        Close(PanelUrl.PersonalInfo);
        var editor = Panel<UIUpdateDeclaration>(PanelUrl.UpdateDeclaration);
        editor.declaration.Text = "我是笨蛋";
        editor.ChangeDeclaration();
        Assert.False(info.Owner.ActiveSelf);
        Assert.Equal("我的宣言：我是**", info.declarationText.Content);
        Assert.Equal("我是**", Preferences.GetString("declaration"));
        // With rich text off, tags in a declaration are drawn as characters instead of styling the
        // label.
        Assert.False(info.declarationText.SupportRichText);
    }

    /// <summary>
    /// Describes the first three cells as "text|texture name", or "-" for a cell that is switched
    /// off, for example "打刀 x1|blade_0". The content needs at least three children.
    /// </summary>
    static string[] Shown(UIPersonalInfo info)
        => Enumerable.Range(0, 3).Select(i => info.content.GetChild(i).Owner)
            .Select(c => c.ActiveSelf ? c.GetComponentInChildren<Text>(true).Content + "|" + c.GetComponentInChildren<RawImage>(true).Texture?.Name : "-").ToArray();

    /// <summary>
    /// The keys read item, category, underscore, index: category 1 holds props, 2 blades and 3
    /// scenes. The panel first opens on category 2.
    /// </summary>
    [Fact]
    public void The_item_page_shows_owned_items_with_counts_and_reopens_on_the_category_chosen_last()
    {
        // The profile as the verification reset leaves it, plus two great-wave props.
        Preferences.SetInt("item2_0", 1);
        Preferences.SetInt("item3_0", 1);
        Preferences.SetInt("sex", 0);
        var info = Panel<UIPersonalInfo>(PanelUrl.PersonalInfo);
        Assert.Equal("icon_m", info.sex.Texture.Name);
        Assert.Equal(2, info.type);
        Assert.Equal(new[] { "打刀 x1|blade_0", "-", "-" }, Shown(info));
        info.ShowProp();
        Assert.Equal(new[] { "-", "-", "-" }, Shown(info));
        // The prop page was empty a moment ago; showing it again must read the stored counts
        // afresh to give x2.
        Preferences.SetInt("item1_0", 2);
        info.ShowProp();
        Assert.Equal(new[] { "巨浪 x2|item_0", "-", "-" }, Shown(info));
        info.ShowScene();
        Assert.Equal(new[] { "星空 x1|scene_0", "-", "-" }, Shown(info));

        info.ShowProp();
        Close(PanelUrl.PersonalInfo);
        Open(PanelUrl.PersonalInfo);
        // Closing on the props and reopening must keep category 1 instead of falling back to 2.
        Assert.Equal(1, info.type);
        Assert.Equal(new[] { "巨浪 x2|item_0", "-", "-" }, Shown(info));
    }

    [Fact]
    public void Choosing_an_avatar_stores_it_and_every_avatar_image_follows()
    {
        StartLobby();
        // Panel finds one avatar toggle; going up to its parent reaches the siblings, so the whole
        // set can be counted and searched by index.
        var toggles = Panel<UIUpdateAvatar>(PanelUrl.UpdateAvatar).Owner.Transform.Parent.Owner.GetComponentsInChildren<UIUpdateAvatar>();
        Assert.Equal(LobbyArt.AvatarCount, toggles.Count);
        var six = toggles.Single(t => t.index == 6);
        Click(six);
        Assert.Equal(6, Preferences.GetInt("avatar"));
        Assert.All(SceneObject.FindObjectsOfType<AvatarUpdate>(), a => Assert.Equal("avatar_64_6", a.avatar.Texture.Name));
    }

    /// <summary>
    /// The strip moves from 3820 at 0 points to 1000 at 10000, or 0.282 per point, and fractions
    /// round up: 9999 gives 3820 - 2819.718 = 1000.282, hence 1001.
    /// </summary>
    [Theory]
    [InlineData(0, 3820)]
    [InlineData(5000, 2410)]
    [InlineData(10000, 1000)]
    [InlineData(9999, 1001)]
    public void The_arcade_start_panel_shows_the_total_on_the_track(int total, int stripY)
    {
        Preferences.SetInt("totalScore", total);
        var start = Panel<ArcadeStart>(PanelUrl.ArcadeStart);
        Assert.Equal(stripY, AwardTrack.StripY(total));
        Assert.Equal(stripY, start.content.AnchoredPosition.Y);
        Assert.Equal(total, start.slider.Value);
        Assert.Equal(total.ToString(), start.scoreText.Content);
        // The strip is moved by hand to show that the marker does not travel with it.
        var marker = start.light.Transform.Position;
        start.content.AnchoredPosition = new System.Numerics.Vector2(0, 2000);
        Headless.Step();
        Assert.Equal(marker, start.light.Transform.Position);
    }

    /// <summary>
    /// The two panels are separate types, so their icon, tip and start action are copied into
    /// shared locals and checked by the same lines.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 4)]
    public void Start_panels_show_a_tip_with_its_icon_at_native_size_and_start_their_mode(bool classic, int gameId)
    {
        Rng.Seed(3);
        RawImage icon; Text tip; Action start;
        if (classic) { var p = Panel<ClassicStart>(PanelUrl.ClassicStart); icon = p.tipIcon; tip = p.tipText; start = p.StartGame; }
        else { var p = Panel<ArcadeStart>(PanelUrl.ArcadeStart); icon = p.tipIcon; tip = p.tipText; start = p.StartGame; }
        // IndexOf gives -1 for an unknown tip, which the range check rejects. The same index must
        // name the icon, so text and picture cannot come from different tips.
        int r = Array.IndexOf(FruitTips.Texts, tip.Content);
        Assert.InRange(r, 0, 2);
        Assert.Equal("tips_icon" + r, icon.Texture.Name);
        Assert.Equal(new System.Numerics.Vector2(icon.Texture.Width, icon.Texture.Height), icon.RectTransform.Size);
        start();
        Headless.Step();
        Assert.Equal(gameId, Preferences.GetInt("gameid"));
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
    }
}
