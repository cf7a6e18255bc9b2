/*
 * Builds the lobby's node trees in code. RegisterAll registers the art and the shop first, then
 * ties each panel path to its builder, while the Lobby scene calls BuildLobbyView directly. The
 * panel builders share one course: Root gives an inactive root, the view component is added, its
 * fields are filled with the nodes as they are made, and Done activates the tree. Buttons call the
 * view's methods or close the panel by path and root through PanelEvents. Both arcade panels take
 * their award strip from Track, whose geometry comes from AwardTrack.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.UI;
using static LobbyUI;

/// <summary>
/// The lobby's layouts, built in code: the lobby view itself, the settings, feedback and
/// announcement panels, the profile panel and its three editors, the two mode start panels and
/// the result panel. Each panel root starts inactive while it is put together, so its components
/// take their "when enabled" steps once everything they refer to exists.
/// </summary>
public static class LobbyTemplates
{
    public const string ResultPanelPath = "UI/UILobby/UIArcadeEnd";
    /// <summary>Drawing order of the panels a game shows without a panel manager (settings, result).</summary>
    public const int InGameOrder = 40;

    static bool sRegistered;

    public static void RegisterAll()
    {
        // LobbyScene calls this on each build of the scene, so repeats must do nothing.
        if (sRegistered) return;
        sRegistered = true;
        // The art has to be registered before a panel opens: AvatarUpdate and FruitTips load their
        // pictures by resource path, which these providers answer.
        LobbyArt.RegisterAll();
        ShopTemplates.RegisterAll();
        PanelTemplates.Register(PanelUrl.Setting, BuildSetting);
        PanelTemplates.Register(PanelUrl.Feedback, BuildFeedback);
        PanelTemplates.Register(PanelUrl.Announcement, BuildAnnouncement);
        PanelTemplates.Register(PanelUrl.ClassicStart, BuildClassicStart);
        PanelTemplates.Register(PanelUrl.ArcadeStart, BuildArcadeStart);
        PanelTemplates.Register(PanelUrl.PersonalInfo, BuildPersonalInfo);
        // The type argument picks the branch inside BuildEditor, and the last number is the
        // character limit: 12 for a nickname, 30 for a declaration.
        PanelTemplates.Register(PanelUrl.UpdateNick, () => BuildEditor<UIUpdateNick>("UIUpdateNick", "修改昵称", "昵称", "请输入新的昵称", 12));
        PanelTemplates.Register(PanelUrl.UpdateDeclaration, () => BuildEditor<UIUpdateDeclaration>("UIUpdateDeclaration", "修改宣言", "宣言", "写下你的宣言", 30));
        PanelTemplates.Register(PanelUrl.UpdateAvatar, BuildUpdateAvatar);
        PanelTemplates.Register(ResultPanelPath, BuildArcadeEnd);
    }

    static readonly Color sGold = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color sNight = new(0.12f, 0.08f, 0.16f, 0.82f);
    static readonly Color sTeal = new(0.13f, 0.62f, 0.55f, 1f);
    static readonly Color sPurple = new(0.55f, 0.3f, 0.78f, 1f);
    static readonly Color sDarkBlue = new(0.1f, 0.3f, 0.62f, 1f);

    // ---- small helpers ----

    internal static SceneObject Root(string name, bool takesPointer = true)
    {
        // The root is returned inactive, so a builder that forgets Done leaves its panel hidden.
        var root = PanelRoot(name, takesPointer);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Activation comes last because enable steps read the fields set during the build.
    /// ArcadeStart, for example, calls FruitTips.Show, which skips null targets: activated too
    /// early, the panel would open without a tip. Returning the root lets a builder end in one
    /// statement.
    /// </summary>
    internal static SceneObject Done(SceneObject root) { root.SetActive(true); return root; }

    /// <summary>
    /// Pictures ignore the pointer unless hit is set, so a picture on a button does not take the
    /// press from it. A null texture is allowed for pictures that a component fills later, such as
    /// the avatar and the tip icon.
    /// </summary>
    internal static RawImage Raw(string name, Transform parent, Texture2D tex, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, bool hit = false)
    {
        var r = Node(name, parent, anchor, pivot, pos, size).AddComponent<RawImage>();
        r.Texture = tex;
        r.RaycastTarget = hit;
        return r;
    }

    internal static Text Title(Transform dialog, string text)
    {
        // Centred 4 units below the dialog's top edge, the 66 high ribbon stands 29 above the edge
        // and 37 below it.
        var ribbon = Img("TitleRibbon", dialog, HudArt.Panel, Orange, new Vector2(0.5f, 1), Centre, new Vector2(0, -4), new Vector2(300, 66));
        return Label("Title", ribbon.Transform, text, 34, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), new Vector2(300, 60), true);
    }

    /// <summary>A text the player wrote: shown as typed, tags and all.</summary>
    static T Plain<T>(T text) where T : Text { text.SupportRichText = false; return text; }

    /// <summary>
    /// Breaks lines at the box's width. Position is measured from the parent's middle, because
    /// anchor and pivot are both the centre. Rich text stays as Label sets it, so text written by
    /// the player also needs Plain.
    /// </summary>
    internal static Text Wrapped(string name, Transform parent, string content, int size, Color color, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = Label(name, parent, content, size, color, align, Centre, Centre, pos, box);
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.LineSpacing = 1.15f;
        return t;
    }

    /// <summary>A multi-line text box the player types into.</summary>
    static InputField TextBox(string name, Transform parent, string placeholder, Vector2 pos, Vector2 size, int limit)
    {
        var box = Img(name, parent, HudArt.Panel, Color.White, Centre, Centre, pos, size, true);
        // Placeholder and typed text share one box, 40 narrower and 30 lower than the frame. Being
        // centred, both keep margins of 20 at the sides and 15 above and below.
        var ph = Wrapped("Placeholder", box.Transform, placeholder, 26, new Color(0.62f, 0.58f, 0.55f, 1f), Vector2.Zero, size - new Vector2(40, 30));
        var text = Plain(Wrapped("Text", box.Transform, "", 28, Ink, Vector2.Zero, size - new Vector2(40, 30)));
        // The field sits on the frame, whose image was created to take the pointer, so a press
        // anywhere in the frame reaches it.
        var field = box.Owner.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = limit;
        field.MultiLine = true;
        return field;
    }

    /// <summary>A row with a caption on the left and a check box on the right.</summary>
    static Toggle SwitchRow(Transform parent, string caption, Vector2 pos)
    {
        // The caption also becomes the node's name, so changing the wording renames the node.
        var row = Node(caption, parent, Centre, Centre, pos, new Vector2(420, 64));
        Img("Back", row.Transform, HudArt.Panel, new Color(1, 0.92f, 0.78f, 1), Centre, Centre, Vector2.Zero, new Vector2(420, 64));
        Label("Caption", row.Transform, caption, 30, Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(240, 56));
        return CheckBox("Toggle", row.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0), 50, true);
    }

    /// <summary>
    /// The parts scale with size: at 100 the emblem is 62 wide and the caption pill 92, while the
    /// pill's height and font stay fixed. The disc carries the button and is its target graphic.
    /// </summary>
    static Button IconButton(string name, Transform parent, LobbyArt.Emblem emblem, string caption, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, Action onClick)
    {
        var disc = Img(name, parent, HudArt.Disc, color, anchor, pivot, pos, new Vector2(size, size), true);
        Img("Rim", disc.Transform, HudArt.Ring, new Color(1, 1, 1, 0.85f), Centre, Centre, Vector2.Zero, new Vector2(size, size));
        Raw("Emblem", disc.Transform, LobbyArt.EmblemOf(emblem), Centre, Centre, new Vector2(0, 6), new Vector2(size * 0.62f, size * 0.62f));
        var cap = Img("Caption", disc.Transform, HudArt.Pill, new Color(0.2f, 0.1f, 0.05f, 0.78f), new Vector2(0.5f, 0), Centre, new Vector2(0, 4), new Vector2(size * 0.92f, 30));
        Label("Text", cap.Transform, caption, 20, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 1), new Vector2(size, 30));
        var b = disc.Owner.AddComponent<Button>();
        b.TargetGraphic = disc;
        b.OnClick.AddListener(onClick);
        return b;
    }

    // ---- the lobby view ----

    /// <summary>
    /// The lobby screen on a scene canvas: the backdrop, the player card (avatar, nickname,
    /// number), the two big mode cards, the round buttons for announcement, feedback and
    /// settings, and the shop and warehouse on the floor.
    /// </summary>
    public static Lobby BuildLobbyView(Transform canvas)
    {
        var view = Fill("LobbyView", canvas);
        // Kept inactive until the end, as Root does for panels. Lobby writes the player number in
        // its start step and skips a null label, so lobby.id has to be set before activation.
        view.SetActive(false);
        var lobby = view.AddComponent<Lobby>();
        // Made before its siblings so that they draw over it, and closed to the pointer so that it
        // takes no presses.
        var bg = Fill("Backdrop", view.Transform).AddComponent<RawImage>();
        bg.Texture = LobbyArt.Backdrop();
        bg.RaycastTarget = false;
        bg.Owner.AddComponent<CoverFit>(); // fills any window shape without stretching

        // The player card.
        var card = Img("PlayerCard", view.Transform, HudArt.Panel, sNight, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -18), new Vector2(480, 132));
        var ring = Img("AvatarRing", card.Transform, HudArt.Disc, sGold, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(112, 112), true);
        // Starts without a texture; the AvatarUpdate added next loads the stored avatar in its
        // start step, which is why its avatar field is set here.
        var avatar = Raw("Avatar", ring.Transform, null, Centre, Centre, Vector2.Zero, new Vector2(102, 102));
        var au = ring.Owner.AddComponent<AvatarUpdate>();
        au.avatar = avatar;
        var openInfo = ring.Owner.AddComponent<Button>();
        openInfo.TargetGraphic = ring;
        openInfo.OnClick.AddListener(au.OpenPersonalInfo);
        // The pill's centre at x 70 matches the ring's, which starts at 14 and is 112 wide. It
        // overlaps the ring's lower edge, so it is created after the ring.
        var change = Img("ChangeAvatar", card.Transform, HudArt.Pill, Green, new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(70, 16), new Vector2(84, 32), true);
        Label("Text", change.Transform, "换头像", 20, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 1), new Vector2(84, 30));
        var changeBtn = change.Owner.AddComponent<Button>();
        changeBtn.TargetGraphic = change;
        changeBtn.OnClick.AddListener(au.OpenAvatarChange);
        var nickRow = Node("NickRow", card.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(142, -22), new Vector2(320, 44));
        nickRow.AddComponent<RectMask2D>(); // a long nickname is cut at the card's edge
        // The nickname comes from the player, so tags in it are shown as typed instead of being
        // applied.
        var nick = Plain(Label("Nick", nickRow.Transform, "", 28, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(320, 44)));
        // Overflow keeps the name on one line, and the fitter makes the label as wide as the text.
        // As the label is anchored at the left, a long name keeps its beginning and loses its end
        // at the row's mask.
        nick.HorizontalOverflow = HorizontalWrapMode.Overflow;
        nick.Owner.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        nick.Owner.AddComponent<NickUpdate>();
        lobby.id = Label("Id", card.Transform, "", 22, new Color(1f, 0.9f, 0.7f, 1f), TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(142, -72), new Vector2(290, 32));
        Label("Hint", card.Transform, "点击头像查看资料", 18, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(142, -102), new Vector2(290, 26));

        // The round buttons at the top right.
        var top = Node("TopButtons", view.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -16), new Vector2(360, 110));
        // The group places the buttons, so they are created with a zero position. Three of 100 and
        // two gaps of 18 take 336 of the row's 360 units; a fourth would not fit.
        var row = top.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18;
        row.ChildAlignment = TextAnchor.UpperRight;
        IconButton("Announcement", top.Transform, LobbyArt.Emblem.Announcement, "公告", new Color(0.95f, 0.45f, 0.2f, 1), Centre, Centre, Vector2.Zero, 100, lobby.OpenAnnouncement);
        IconButton("Feedback", top.Transform, LobbyArt.Emblem.Feedback, "反馈", new Color(0.2f, 0.7f, 0.45f, 1), Centre, Centre, Vector2.Zero, 100, lobby.OpenFeedback);
        IconButton("Setting", top.Transform, LobbyArt.Emblem.Setting, "设置", new Color(0.35f, 0.45f, 0.62f, 1), Centre, Centre, Vector2.Zero, 100, lobby.OpenSetting);

        // The banner and the two mode cards.
        var banner = Img("Banner", view.Transform, HudArt.Panel, new Color(0.55f, 0.18f, 0.08f, 0.92f), new Vector2(0.5f, 1), Centre, new Vector2(0, -148), new Vector2(360, 70));
        Label("Text", banner.Transform, "选择模式", 40, sGold, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), new Vector2(360, 66), true);
        // The cards are 380 wide and centred 210 either side of the middle, which leaves a gap of
        // 40 between them.
        ModeCard(view.Transform, "Classic", "经典模式", "漏切三个或碰到炸弹即结束", sTeal, LobbyArt.Emblem.Classic, new Vector2(-210, -22), lobby.GotoClassic);
        ModeCard(view.Transform, "Arcade", "街机模式", "道具助阵 · 冲击奖励", sPurple, LobbyArt.Emblem.Arcade, new Vector2(210, -22), lobby.GotoArcade);

        // The shop and the warehouse on the floor.
        FloorButton(view.Transform, "Shop", "商城", LobbyArt.Emblem.Shop, new Color(0.95f, 0.55f, 0.1f, 1), new Vector2(0, 0), new Vector2(24, 20), lobby.OpenShop);
        FloorButton(view.Transform, "Warehouse", "仓库", LobbyArt.Emblem.Warehouse, new Color(0.6f, 0.38f, 0.2f, 1), new Vector2(1, 0), new Vector2(-24, 20), lobby.OpenWarehouse);
        // The purses at the top, the blade and the prop slots on the floor between shop and warehouse.
        ShopTemplates.LobbyCounters(view.Transform);
        ShopTemplates.LobbyEquipment(view.Transform);
        // Everything the start steps read is in place by now, including what ShopTemplates added.
        view.SetActive(true);
        return lobby;
    }

    static void ModeCard(Transform parent, string name, string title, string subtitle, Color color, LobbyArt.Emblem emblem, Vector2 pos, Action onClick)
    {
        // The 380 rim behind the 356 face forms the border and carries the button, so the whole
        // card can be pressed. The face sits 2 units high, leaving 10 at the top and 14 at the
        // bottom.
        var rim = Img(name, parent, HudArt.Panel, new Color(1f, 0.95f, 0.8f, 1), Centre, Centre, pos, new Vector2(380, 380), true);
        var face = Img("Face", rim.Transform, HudArt.Panel, color, Centre, Centre, new Vector2(0, 2), new Vector2(356, 356));
        Img("Shine", face.Transform, HudArt.Pill, new Color(1, 1, 1, 0.1f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(320, 90));
        Raw("Emblem", face.Transform, LobbyArt.EmblemOf(emblem), Centre, Centre, new Vector2(0, 46), new Vector2(220, 220));
        Label("Title", face.Transform, title, 46, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 88), new Vector2(340, 60), true);
        Label("Subtitle", face.Transform, subtitle, 22, new Color(1, 1, 1, 0.9f), TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 44), new Vector2(340, 34));
        var b = rim.Owner.AddComponent<Button>();
        b.TargetGraphic = rim;
        b.OnClick.AddListener(onClick);
    }

    static void FloorButton(Transform parent, string name, string caption, LobbyArt.Emblem emblem, Color color, Vector2 corner, Vector2 pos, Action onClick)
    {
        // The corner serves as both anchor and pivot, so pos is the inset from that corner: (0, 0)
        // with (24, 20) stands at the lower left, and (1, 0) with (-24, 20) mirrors it at the
        // lower right.
        var img = Img(name, parent, HudArt.Panel, color, corner, corner, pos, new Vector2(230, 110), true);
        Img("Shine", img.Transform, HudArt.Pill, new Color(1, 1, 1, 0.22f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 34));
        Raw("Emblem", img.Transform, LobbyArt.EmblemOf(emblem), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 80));
        Label("Text", img.Transform, caption, 40, Color.White, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 2), new Vector2(120, 60), true);
        var b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
    }

    // ---- settings, feedback, announcement ----

    static SceneObject BuildSetting()
    {
        var root = Root("UISetting");
        root.GetComponent<Canvas>().SortingOrder = InGameOrder;
        var view = root.AddComponent<Setting>();
        // Made before the dialog so that the dialog lies in front of it; the other panels keep the
        // same order.
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(600, 520));
        Title(box.Transform, "设置");
        // Rows are 78 apart and 64 high, which leaves gaps of 14. A fourth row at the same pitch
        // would land on the version label at -74.
        view.music = SwitchRow(box.Transform, "音乐", new Vector2(0, 150));
        view.effect = SwitchRow(box.Transform, "音效", new Vector2(0, 72));
        view.shake = SwitchRow(box.Transform, "震动", new Vector2(0, -6));
        view.version = Label("Version", box.Transform, "", 24, Hint, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(0, -74), new Vector2(420, 34));
        view.account = Label("Account", box.Transform, "", 24, Hint, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(0, -108), new Vector2(420, 34));
        // The log-out button is the panel's child named "Button" (hidden inside a game).
        Button(Setting.LogoutButtonName, box.Transform, "退出登录", Red, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(260, 74), view.Logout);
        CloseButton(box.Transform, view.Close);
        return Done(root);
    }

    static SceneObject BuildFeedback()
    {
        var root = Root("UIFeedback");
        var view = root.AddComponent<UIFeedback>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(700, 470));
        Title(box.Transform, "意见反馈");
        Label("Hint", box.Transform, "遇到问题或有好点子？告诉我们吧！", 24, Hint, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 146), new Vector2(620, 34));
        // Holds at most 200 characters. The view keeps the field, so Send can read the text from
        // it.
        view.input = TextBox("Input", box.Transform, "请写下你的反馈……", new Vector2(0, 10), new Vector2(620, 220), 200);
        Button("SendBtn", box.Transform, "发送", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(240, 74), view.Send);
        CloseButton(box.Transform, view.Close);
        return Done(root);
    }

    /// <summary>
    /// Prose only: no code here reads the numbers in it, so a change to the game's rules, the
    /// milestones or the play hours has to be repeated by hand. The first line uses a colour tag,
    /// so the label showing it must keep rich text on.
    /// </summary>
    public const string AnnouncementText =
        "<color=#e0612a>亲爱的玩家：</color>\n" +
        "欢迎来到水果的世界！挥动鼠标或手指切开飞起的水果，小心炸弹。\n" +
        "· 经典模式：漏切三个水果或切到炸弹，游戏结束。\n" +
        "· 街机模式：特殊香蕉带来双倍、冰冻和狂热，能量满了还有惊喜。\n" +
        "· 每局得分都会累计到奖励进度，达到里程碑即可获得巨浪和放大道具，奖励会放进仓库。\n" +
        "未成年玩家每日游戏时长不超过1.5小时，晚上22点至早上8点不提供游戏服务，请合理安排时间。";

    static SceneObject BuildAnnouncement()
    {
        var root = Root("UIAnnouncement");
        var view = root.AddComponent<UIAnnouncement>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(800, 540));
        Title(box.Transform, "公告");
        var paper = Img("Paper", box.Transform, HudArt.Panel, Color.White, Centre, Centre, new Vector2(0, 18), new Vector2(720, 360));
        // Cuts off text that grows past the paper. The text box is 680 by 330 inside 720 by 360,
        // so a longer announcement needs a smaller font or a larger dialog.
        paper.Owner.AddComponent<RectMask2D>();
        Wrapped("Content", paper.Transform, AnnouncementText, 22, Ink, Vector2.Zero, new Vector2(680, 330));
        Button("OkBtn", box.Transform, "知道了", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(240, 74), view.Close);
        CloseButton(box.Transform, view.Close);
        return Done(root);
    }

    // ---- the mode start panels ----

    static (RawImage icon, Text text) TipArea(Transform parent, Vector2 pos, float width)
    {
        var area = Img("Tip", parent, HudArt.Panel, new Color(0.3f, 0.18f, 0.08f, 0.9f), Centre, Centre, pos, new Vector2(width, 196));
        var icon = Raw("TipIcon", area.Transform, null, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(140, 140));
        // The width less 206 and the offset of 86 belong together: at any width they leave 33
        // units between icon and text and 17 at the right edge. At 700 the text is 494 wide,
        // running from -161 to 333 around the middle. Both parts start empty and are filled by
        // FruitTips.Show when the panel is enabled.
        var text = Wrapped("TipText", area.Transform, "", 19, Color.White, new Vector2(86, 0), new Vector2(width - 206, 180), TextAnchor.MiddleLeft);
        return (icon, text);
    }

    static SceneObject BuildClassicStart()
    {
        var root = Root("UIClassicStart");
        var view = root.AddComponent<ClassicStart>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(780, 520));
        Title(box.Transform, "经典模式");
        Wrapped("Rules", box.Transform, "三次机会：每漏掉一个水果亮起一个叉，三个叉游戏结束；切到炸弹立即结束。每得100分找回一次机会。", 26, Ink, new Vector2(0, 138), new Vector2(680, 90), TextAnchor.MiddleCenter);
        (view.tipIcon, view.tipText) = TipArea(box.Transform, new Vector2(0, -10), 700);
        Button("StartBtn", box.Transform, "开始游戏", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(280, 80), view.StartGame, 34);
        // ClassicStart has no close method of its own, so the button closes the panel by its path
        // and this root.
        CloseButton(box.Transform, () => PanelEvents.Close(PanelUrl.ClassicStart, root));
        return Done(root);
    }

    /// <summary>
    /// The award track: a masked window on a tall strip with the milestones, and a marker in the
    /// window's middle that stays put while the strip moves to the total.
    /// </summary>
    static void Track(Transform parent, Vector2 pos, out RectTransform light, out RectTransform content)
    {
        const float W = 260, H = 400;
        var frame = Img("TrackFrame", parent, HudArt.Panel, new Color(0.25f, 0.14f, 0.06f, 1), Centre, Centre, pos, new Vector2(W + 16, H + 16));
        var window = Node("Viewport", frame.Transform, Centre, Centre, Vector2.Zero, new Vector2(W, H));
        // The strip is over ten times as tall as the window, so this mask is what limits it to the
        // visible stretch.
        window.AddComponent<RectMask2D>();
        Img("Sky", window.Transform, HudArt.Panel, new Color(0.14f, 0.1f, 0.24f, 1), Centre, Centre, Vector2.Zero, new Vector2(W, H));
        // 3820 + 400 + 200 gives 4420. At total 0 the window shows depths 3820 to 4220, so 200
        // units of strip remain below it.
        float height = AwardTrack.StripBottom + H + 200;
        // Hung from the window's top edge and raised by StripBottom, the position for total 0.
        // ArcadeStart moves it to the stored total through TrackStrip once the panel starts.
        var strip = Node("Strip", window.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, AwardTrack.StripBottom), new Vector2(W, height));
        content = RectTransform.Of(strip);
        // Receives the strip, the window's height and the rows added below. A new row on the strip
        // should be passed to Add as the others are.
        var inside = window.AddComponent<TrackRowsInside>();
        inside.strip = content;
        inside.windowHeight = H;
        // Depth below the strip's top of a total's place: where the window's middle sits for it.
        float Depth(int total) => AwardTrack.StripY(total) + H / 2;
        // StripY gives 1000 for the full track and 3820 for total 0, so the depths are 1200 and
        // 4020. A total of 500 moves up by 500 * 2820 / 10000 = 141, to depth 3879.
        float top = Depth(AwardTrack.Max), bottom = Depth(0);
        // With these depths the rail is 2820 long and centred 2610 below the strip's top, so its
        // ends meet the first and last marks.
        Img("Rail", strip.Transform, HudArt.Pill, new Color(1, 1, 1, 0.18f), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-100, -(top + bottom) / 2), new Vector2(16, bottom - top));
        foreach (var (m, key, count) in AwardTrack.Milestones)
        {
            // Anchored to the strip's top, where y grows upwards, so a depth becomes a negative y.
            // Rows are 70 high and the closest milestones, 500 and 1000, lie 282 apart, so they do
            // not overlap.
            var badge = Node("Milestone" + m, strip.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -Depth(m)), new Vector2(W, 70));
            Img("Dot", badge.Transform, HudArt.Disc, sGold, new Vector2(0.5f, 0.5f), Centre, new Vector2(-100, 0), new Vector2(30, 30));
            Label("Score", badge.Transform, m.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(-38, 0), new Vector2(86, 30));
            // Picks picture 0 for "item1_0" and picture 1 for any other key. The milestones use
            // two keys; a third would show picture 1 until this choice is extended.
            Img("Icon", badge.Transform, HudArt.PropIcon(key == "item1_0" ? 0 : 1), Color.White, Centre, Centre, new Vector2(34, 0), new Vector2(56, 56));
            Label("Count", badge.Transform, "x" + count, 24, sGold, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(96, 0), new Vector2(56, 30), true);
            inside.Add(RectTransform.Of(badge), 60);
        }
        var startFlag = Node("Start", strip.Transform, new Vector2(0.5f, 1), Centre, new Vector2(0, -Depth(0)), new Vector2(W, 40));
        Img("Dot", startFlag.Transform, HudArt.Disc, Green, Centre, Centre, new Vector2(-100, 0), new Vector2(26, 26));
        Label("Text", startFlag.Transform, "起点", 22, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(-38, 0), new Vector2(86, 30));
        inside.Add(RectTransform.Of(startFlag), 30);
        // The marker: a bright bar across the window's middle.
        var marker = Img("Light", window.Transform, HudArt.Pill, new Color(1f, 0.95f, 0.5f, 0.55f), Centre, Centre, Vector2.Zero, new Vector2(W - 8, 12));
        Img("Arrow", marker.Transform, HudArt.Disc, new Color(1f, 0.95f, 0.6f, 1f), new Vector2(0, 0.5f), Centre, new Vector2(8, 0), new Vector2(20, 20));
        // The marker is a child of the window, not of the strip, so moving the strip leaves it in
        // the middle. ArcadeStart also stores its position and writes it back each frame.
        light = marker.RectTransform;
    }

    static Slider Bar(Transform parent, Vector2 pos, float width)
    {
        var back = Img("Slider", parent, HudArt.Pill, new Color(0.25f, 0.14f, 0.06f, 1), Centre, Centre, pos, new Vector2(width, 30));
        var area = Fill("FillArea", back.Transform, 4);
        // Starts with no size and is handed to the slider as its fill. The area around it is inset
        // by 4, so the dark track shows as a border.
        var fill = Img("Fill", area.Transform, HudArt.Pill, sGold, Centre, Centre, Vector2.Zero, Vector2.Zero);
        var slider = back.Owner.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // ArcadeStart assigns the raw total to Value, so the upper end has to equal the award
        // track's.
        slider.MaxValue = AwardTrack.Max;
        slider.WholeNumbers = true;
        return slider;
    }

    static SceneObject BuildArcadeStart()
    {
        var root = Root("UIArcadeStart");
        var view = root.AddComponent<ArcadeStart>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(960, 560));
        Title(box.Transform, "街机模式");
        // The view's fields are passed as out arguments, so Track fills them directly and the view
        // finds marker and strip when it starts.
        Track(box.Transform, new Vector2(-330, -4), out view.light, out view.content);
        Label("TotalCaption", box.Transform, "累计积分", 28, Ink, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(-30, 194), new Vector2(200, 40));
        view.scoreText = Label("Score", box.Transform, "0", 40, Orange, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(150, 194), new Vector2(220, 48), true);
        view.slider = Bar(box.Transform, new Vector2(130, 146), 560);
        // This caption and the 10000 in the rules text are typed in, unlike the slider's end, and
        // must follow a change of AwardTrack.Max.
        Label("Max", box.Transform, "/ 10000", 22, Hint, TextAnchor.MiddleRight, Centre, Centre, new Vector2(330, 194), new Vector2(150, 34));
        Wrapped("Rules", box.Transform, "每局得分累计到奖励进度，经过里程碑即得巨浪或放大道具，满10000分重新开始。", 24, Ink, new Vector2(130, 84), new Vector2(560, 70));
        (view.tipIcon, view.tipText) = TipArea(box.Transform, new Vector2(130, -60), 580);
        Button("StartBtn", box.Transform, "开始游戏", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(130, 26), new Vector2(280, 80), view.StartGame, 34);
        CloseButton(box.Transform, () => PanelEvents.Close(PanelUrl.ArcadeStart, root));
        return Done(root);
    }

    // ---- the result panel ----

    /// <summary>
    /// The result panel, shown over the game after every game. It carries its own panel manager
    /// so the award toast shows in the game scene.
    /// </summary>
    static SceneObject BuildArcadeEnd()
    {
        var root = Root("UIArcadeEnd");
        root.GetComponent<Canvas>().SortingOrder = InGameOrder;
        root.AddComponent<PanelManager>();
        var view = root.AddComponent<ArcadeEnd>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(980, 580));
        Title(box.Transform, "本局结束");
        // Uses the same Track as the start panel, so both show the same milestones at the same
        // depths.
        Track(box.Transform, new Vector2(-340, -10), out view.light, out view.content);
        Label("ScoreCaption", box.Transform, "本局得分", 30, Ink, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(130, 196), new Vector2(300, 40));
        view.scoreText = Label("Score", box.Transform, "0", 96, Orange, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(130, 116), new Vector2(520, 110), true);
        view.bestText = Label("Best", box.Transform, "", 30, new Color(0.75f, 0.4f, 0.05f, 1), TextAnchor.MiddleCenter, Centre, Centre, new Vector2(130, 40), new Vector2(520, 40));
        Label("TotalCaption", box.Transform, "累计积分", 26, Ink, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(-60, -28), new Vector2(160, 36));
        view.totalText = Label("Total", box.Transform, "0", 32, Orange, TextAnchor.MiddleLeft, Centre, Centre, new Vector2(100, -28), new Vector2(200, 40), true);
        Label("Max", box.Transform, "/ 10000", 22, Hint, TextAnchor.MiddleRight, Centre, Centre, new Vector2(320, -28), new Vector2(150, 34));
        view.slider = Bar(box.Transform, new Vector2(130, -74), 560);
        Wrapped("Rules", box.Transform, "经过里程碑获得的道具会放进仓库。", 22, Hint, new Vector2(130, -120), new Vector2(560, 34), TextAnchor.MiddleCenter);
        // The one button on this panel: there is no close button here, so the player leaves
        // through ExitGame.
        Button("ExitBtn", box.Transform, "返回大厅", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(130, 28), new Vector2(300, 84), view.ExitGame, 36);
        return Done(root);
    }

    // ---- the profile panel and its editors ----

    static Button TabButton(string name, Transform parent, string caption, Vector2 pos, Vector2 size, Action onClick)
        => Button(name, parent, caption, Blue, Centre, Centre, pos, size, onClick, 26);

    static SceneObject BuildPersonalInfo()
    {
        var root = Root("UIPersonalInfo");
        var view = root.AddComponent<UIPersonalInfo>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(900, 560));
        Title(box.Transform, "个人资料");

        // Left column: avatar, nickname, number, sex.
        var left = Img("Card", box.Transform, HudArt.Panel, new Color(1f, 0.9f, 0.72f, 1), Centre, Centre, new Vector2(-290, -10), new Vector2(260, 440));
        var ring = Img("AvatarRing", left.Transform, HudArt.Disc, sGold, new Vector2(0.5f, 1), Centre, new Vector2(0, -96), new Vector2(150, 150), true);
        // A second AvatarUpdate beside the one on the lobby's player card. Both listen to the same
        // event, so a new avatar appears in both places.
        var au = ring.Owner.AddComponent<AvatarUpdate>();
        au.avatar = Raw("Avatar", ring.Transform, null, Centre, Centre, Vector2.Zero, new Vector2(138, 138));
        var avatarBtn = ring.Owner.AddComponent<Button>();
        avatarBtn.TargetGraphic = ring;
        // The ring opens the avatar picker here, whereas on the lobby's card it opens this profile
        // panel.
        avatarBtn.OnClick.AddListener(au.OpenAvatarChange);
        var nickRow = Node("NickRow", left.Transform, new Vector2(0.5f, 1), Centre, new Vector2(0, -206), new Vector2(240, 44));
        nickRow.AddComponent<RectMask2D>();
        var nick = Plain(Label("Nick", nickRow.Transform, "", 26, Ink, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero, new Vector2(240, 44)));
        // No size fitter here: the label is centred in its row, so a name that is too long is cut
        // at both ends.
        nick.HorizontalOverflow = HorizontalWrapMode.Overflow;
        nick.Owner.AddComponent<NickUpdate>();
        view.sex = Raw("Sex", left.Transform, null, new Vector2(0.5f, 1), Centre, new Vector2(0, -252), new Vector2(40, 40));
        view.id = Label("Id", left.Transform, "", 22, Hint, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), Centre, new Vector2(0, -292), new Vector2(240, 30));
        Button("NickBtn", left.Transform, "修改昵称", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(200, 64), view.OpenNickChange, 26);

        // Right side: the two page tabs and the pages.
        var baseTab = TabButton("BaseTab", box.Transform, "基本信息", new Vector2(0, 196), new Vector2(200, 62), view.ShowBaseInfo);
        var itemTab = TabButton("ItemTab", box.Transform, "我的物品", new Vector2(220, 196), new Vector2(200, 62), view.ShowItemInfo);
        // The page shown has the darker tab.
        void MarkPage(bool items) { baseTab.TargetGraphic.Color = items ? Blue : sDarkBlue; itemTab.TargetGraphic.Color = items ? sDarkBlue : Blue; }
        // A second listener on each tab. The first, passed to TabButton, switches the page in the
        // view; this one only recolours the tabs.
        baseTab.OnClick.AddListener(() => MarkPage(false));
        itemTab.OnClick.AddListener(() => MarkPage(true));
        // Marks the base page, which has to agree with the item page being switched off at the end
        // of this method.
        MarkPage(false);

        // Both pages take the same place in the dialog, and the view gets each as a node so that
        // it can show one and hide the other.
        var basePage = Node("BaseInfo", box.Transform, Centre, Centre, new Vector2(140, -40), new Vector2(560, 400));
        var paper = Img("Paper", basePage.Transform, HudArt.Panel, Color.White, Centre, Centre, new Vector2(0, 40), new Vector2(560, 250));
        // Written by the player, so tags are shown as typed.
        view.declarationText = Plain(Wrapped("Declaration", paper.Transform, "", 28, Ink, Vector2.Zero, new Vector2(510, 210)));
        Button("DeclarationBtn", basePage.Transform, "修改宣言", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(220, 66), view.OpenDeclarationChange, 26);
        view.baseInfo = basePage;

        var itemPage = Node("ItemInfo", box.Transform, Centre, Centre, new Vector2(140, -40), new Vector2(560, 400));
        var tabs = Node("Categories", itemPage.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 60));
        var tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.Spacing = 16;
        tabRow.ChildAlignment = TextAnchor.MiddleCenter;
        var blades = Button("Blades", tabs.Transform, "刀锋", sTeal, Centre, Centre, Vector2.Zero, new Vector2(150, 54), view.ShowBlade, 24);
        var props = Button("Props", tabs.Transform, "道具", sTeal, Centre, Centre, Vector2.Zero, new Vector2(150, 54), view.ShowProp, 24);
        var scenes = Button("Scenes", tabs.Transform, "场景", sTeal, Centre, Centre, Vector2.Zero, new Vector2(150, 54), view.ShowScene, 24);
        var shelf = Img("Shelf", itemPage.Transform, HudArt.Panel, new Color(1f, 0.9f, 0.72f, 1), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(560, 300));
        var empty = Label("Empty", shelf.Transform, "还没有这一类物品", 26, Hint, TextAnchor.MiddleCenter, Centre, Centre, Vector2.Zero, new Vector2(500, 40));
        var grid = Node("Content", shelf.Transform, Centre, Centre, Vector2.Zero, new Vector2(540, 280));
        // Three cells of 160 and two gaps of 20 take 520 of the grid's 540 units.
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(160, 220);
        g.Spacing = new Vector2(20, 0);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        // A fixed set of three cells, left without picture and name. The view gets the grid's
        // transform and no cell references, so check UIPersonalInfo before changing the names or
        // order of a cell's children.
        for (int i = 0; i < 3; i++)
        {
            var cell = Img("Cell" + i, grid.Transform, HudArt.Panel, Color.White, Centre, Centre, Vector2.Zero, new Vector2(160, 220));
            Img("IconBack", cell.Transform, HudArt.Disc, new Color(0.2f, 0.14f, 0.3f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -76), new Vector2(124, 124));
            Raw("Icon", cell.Transform, null, new Vector2(0.5f, 1), Centre, new Vector2(0, -76), new Vector2(104, 104));
            Label("Name", cell.Transform, "", 24, Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), Centre, new Vector2(0, 36), new Vector2(150, 40));
        }
        view.content = grid.Transform;
        view.itemInfo = itemPage;
        // The chosen category's tab stands out; the grid closes up over hidden cells.
        var tabOf = new Dictionary<int, Button> { [2] = blades, [1] = props, [3] = scenes };
        // Runs after the view has chosen a category. It reads which cells are active, so the view
        // has to show and hide them before raising the event, or the empty message would describe
        // the previous category.
        view.CategoryShown += type =>
        {
            // The keys are the category numbers the view passes: 1 props, 2 blades, 3 scenes. A
            // number outside the map leaves all three tabs teal.
            foreach (var (t, b) in tabOf) b.TargetGraphic.Color = t == type ? Orange : sTeal;
            bool any = false;
            for (int i = 0; i < grid.Transform.ChildCount; i++) any |= grid.Transform.GetChild(i).Owner.ActiveSelf;
            empty.Owner.SetActive(!any);
            g.SetDirty();
        };
        // Switched off after the wiring, so the panel opens on the base page.
        itemPage.SetActive(false);
        CloseButton(box.Transform, view.Close);
        return Done(root);
    }

    static SceneObject BuildEditor<T>(string name, string title, string caption, string placeholder, int limit) where T : Component, new()
    {
        var root = Root(name);
        var view = root.AddComponent<T>();
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(640, 330));
        Title(box.Transform, title);
        // A single-line field, unlike the feedback box; the caption, the placeholder and the
        // character limit come from the registration.
        var field = Input("Input", box.Transform, caption, placeholder, new Vector2(-30, 30), 520, InputContentType.Standard, limit);
        Plain(field.TextComponent);
        Action confirm, close;
        string url;
        // Gives the view its input field and picks the confirm action and the panel path by the
        // view's type. T is open to any component, so an unsupported one ends in the exception
        // when the panel is built; a new editor needs a case here.
        switch (view)
        {
            case UIUpdateNick nick: nick.nick = field; confirm = nick.ChangeNick; url = PanelUrl.UpdateNick; break;
            case UIUpdateDeclaration d: d.declaration = field; confirm = d.ChangeDeclaration; url = PanelUrl.UpdateDeclaration; break;
            default: throw new ArgumentException("no editor " + typeof(T).Name);
        }
        // Closing discards nothing by itself and saves nothing. The confirm button runs only the
        // view's own method, so what happens to the panel after a confirmation is decided there.
        close = () => PanelEvents.Close(url, root);
        Button("OkBtn", box.Transform, "确定", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(240, 74), confirm);
        CloseButton(box.Transform, close);
        return Done(root);
    }

    static SceneObject BuildUpdateAvatar()
    {
        var root = Root("UIUpdateAvatar");
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(760, 470));
        Title(box.Transform, "更换头像");
        var grid = Node("Avatars", box.Transform, Centre, Centre, new Vector2(0, 20), new Vector2(680, 300));
        // Four cells of 140 with gaps of 24 take 632 of 680 units, and two rows with a gap of 18
        // take 298 of 300. The eight avatars fill this exactly, so a ninth needs a taller grid.
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(140, 140);
        g.Spacing = new Vector2(24, 18);
        g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        g.ConstraintCount = 4;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        // Ties the toggles together so that choosing one avatar clears the one chosen before.
        var group = grid.AddComponent<ToggleGroup>();
        for (int i = 0; i < LobbyArt.AvatarCount; i++)
        {
            // Almost fully transparent: it is there to take the pointer over the whole cell, not
            // to be seen.
            var back = Img("Avatar" + i, grid.Transform, HudArt.Disc, new Color(1, 1, 1, 0.001f), Centre, Centre, Vector2.Zero, new Vector2(140, 140), true);
            // Made before the face, so it lies behind it. The 140 disc under a 124 face shows as a
            // gold ring 8 units wide.
            var mark = Img("Chosen", back.Transform, HudArt.Disc, sGold, Centre, Centre, Vector2.Zero, new Vector2(140, 140));
            Raw("Face", back.Transform, LobbyArt.Avatar(i), Centre, Centre, Vector2.Zero, new Vector2(124, 124));
            var toggle = back.Owner.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.TargetGraphic = back;
            toggle.Group = group;
            // The index is set while the root is still inactive, so the component has its avatar
            // number before its enable step runs.
            back.Owner.AddComponent<UIUpdateAvatar>().index = i;
        }
        // The OK and close buttons share this action and merely close the panel. Choosing is left
        // to the UIUpdateAvatar component on each toggle, so closing does not undo a choice.
        Action close = () => PanelEvents.Close(PanelUrl.UpdateAvatar, root);
        Button("OkBtn", box.Transform, "确定", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(240, 74), close);
        CloseButton(box.Transform, close);
        return Done(root);
    }
}
