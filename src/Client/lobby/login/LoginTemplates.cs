/*
 * Builds the object trees of the start and login scenes and of the dialogs, and attaches to each
 * the component that runs it. RegisterAll pairs panel urls with builder methods, while the two
 * scene methods make a canvas, lay the shared backdrop and title on it, then add their view.
 * Dialog builders go through DialogPanel for the frame, then add their own contents to the
 * returned box. Nothing is kept here between calls: every builder hands its widgets to the view's
 * public fields, and the view works from those.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.SceneGraph;
using Engine.UI;
using static LobbyUI;

/// <summary>
/// The start and login scenes and their panels, laid out in code on the 1334 by 750 reference:
/// the health notice and loading bar, the login screen with its agreement line, the log-in,
/// registration and verification panels, and the three policy pages. Every dialog has a way out.
/// </summary>
public static class LoginTemplates
{
    /// <summary>
    /// The link ids "xk" and "ys" are the ones Login.OnUpdate switches on to pick the panel. An id
    /// changed only here would leave that link doing nothing when pressed.
    /// </summary>
    public const string AgreementText =
        "我已阅读并同意<link=\"xk\"><color=#ffd84d>《权限说明》</color></link>和<link=\"ys\"><color=#ffd84d>《隐私政策》</color></link>";

    public const string HealthNotice =
        "抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。";

    /// <summary>
    /// Registers the builders themselves, not built panels, so no panel tree is made by this call.
    /// </summary>
    public static void RegisterAll()
    {
        PanelTemplates.Register(PanelUrl.Login, BuildLoginPanel);
        PanelTemplates.Register(PanelUrl.Register, BuildRegister);
        PanelTemplates.Register(PanelUrl.Verifiy, BuildVerify);
        // The first argument must be a name BuildPage recognises, because the url its close button
        // uses is derived from it.
        PanelTemplates.Register(PanelUrl.Permission, () => BuildPage("UIPermission", "权限说明", PolicyTexts.Permission));
        PanelTemplates.Register(PanelUrl.Privacy, () => BuildPage("UIPrivacy", "隐私政策", PolicyTexts.Privacy));
        PanelTemplates.Register(PanelUrl.AgeAppropriate, () => BuildPage("UIAgeAppropriate", "适龄提示", PolicyTexts.AgeAppropriate));
    }

    static void Close(string url) => PanelEvents.Close(url);

    // ---- scenes ----

    /// <summary>The painted backdrop over the whole canvas, with a shade for the texts on it.</summary>
    static void Backdrop(Transform canvas, int painting, float shade)
    {
        var bg = Fill("Background", canvas).AddComponent<RawImage>();
        bg.Texture = Backgrounds.Get(painting);
        // The picture and the shade only decorate, so neither may take presses meant for other
        // widgets.
        bg.RaycastTarget = false;
        // CoverFit looks for the RawImage on its own object, so it has to sit here beside it. For
        // example, a 2:1 picture on a 1334 by 750 canvas becomes 1500 by 750 and overhangs 83 on
        // each side.
        bg.Owner.AddComponent<CoverFit>();
        var dim = Fill("Shade", canvas).AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.03f, 0.02f, shade);
        dim.RaycastTarget = false;
    }

    /// <summary>
    /// The y is the offset from the canvas's top edge, negative going down, and the tagline and
    /// fruits hang from it. With y = -70 the tagline lies at -198 and both fruits are centred at
    /// -134, about the middle of the 130 high title.
    /// </summary>
    static void Title(Transform canvas, float y)
    {
        var t = Label<GradientText>("Title", canvas, "刀光果影", 96, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 130), shadow: true);
        t.SetCorners(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.95f, 0.55f), new Color(1f, 0.5f, 0.1f), new Color(1f, 0.5f, 0.1f));
        Label("Tagline", canvas, "挥动刀锋，切开满屏鲜果", 30, Cream, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - 128), new Vector2(900, 44), shadow: true);
        var left = Img("FruitLeft", canvas, HudArt.PropIcon(1), Color.White, new Vector2(0.5f, 1), Centre, new Vector2(-330, y - 64), new Vector2(96, 96));
        left.Transform.LocalEulerAngles = new Vector3(0, 0, 18);
        var right = Img("FruitRight", canvas, HudArt.PropIcon(1), Color.White, new Vector2(0.5f, 1), Centre, new Vector2(330, y - 64), new Vector2(96, 96));
        right.Transform.LocalEulerAngles = new Vector3(0, 0, -14);
    }

    /// <summary>The start scene: the health notice for the first seconds, then the loading bar.</summary>
    public static void BuildStartScene(Scene scene)
    {
        var canvas = LobbyScenes.CreateCanvas(out _).Transform;
        Backdrop(canvas, 0, 0.35f);
        Title(canvas, -70);
        var health = Dialog("Health", canvas, new Vector2(640, 250), new Vector2(0, -30));
        Label("Head", health.Transform, "健康游戏忠告", 34, Wood, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 50));
        Label("Body", health.Transform, HealthNotice, 26, Ink, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, -24), new Vector2(600, 170));

        var bar = Img("LoadingBar", canvas, HudArt.Pill, new Color(0.08f, 0.05f, 0.04f, 0.8f), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(820, 34));
        var area = Fill("FillArea", bar.Transform, 5);
        var fill = Img("Fill", area.Transform, HudArt.BarFill("loading", new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.08f)), Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Sliced drawing keeps the rounded ends from stretching as the fill grows wider.
        fill.Type = Image.ImageType.Sliced;
        var slider = bar.Owner.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // Anchors from (0, 0) to (0, 1) with zero size give the full height and no width, so the
        // bar starts empty, in step with the "0%" label.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var progress = Label("Progress", canvas, "0%", 28, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(300, 40), shadow: true);
        Label("Hint", canvas, "正在加载资源，请稍候……", 24, Cream, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(600, 36), shadow: true);

        // Loading hides the notice after its wait and only then starts loading, so the bar stands
        // at 0% while the notice shows.
        var view = canvas.Owner.AddComponent<Loading>();
        view.slider = slider;
        view.progressText = progress;
        view.health = health.Owner;
    }

    /// <summary>The login scene: title, the two buttons, the age notice badge and the agreement line.</summary>
    public static void BuildLoginScene(Scene scene)
    {
        var canvas = LobbyScenes.CreateCanvas(out _).Transform;
        Backdrop(canvas, 1, 0.25f);
        Title(canvas, -60);
        // Added before the buttons because their callbacks are bound to this instance. Its toggle
        // and text are assigned further down; with a null toggle, both buttons would only ever
        // show the agreement message.
        var view = canvas.Owner.AddComponent<Login>();

        Button("LoginBtn", canvas, "登 录", Orange, Centre, Centre, new Vector2(0, -10), new Vector2(340, 100), view.LoginBtnClick, 40);
        Button("RegisterBtn", canvas, "注 册", Green, Centre, Centre, new Vector2(0, -135), new Vector2(340, 100), view.RegisertBtnClick, 40);
        Button("AgeBtn", canvas, "适龄提示", Blue, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(160, 64), view.OpenAgeAppropriate, 26);

        // Children are placed from the row's left edge: the toggle starts at 14, and the text
        // starts at 66 and is 590 wide, ending at 656, inside the row's 660.
        var row = Node("Agreement", canvas, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(660, 52));
        var strip = Img("Strip", row.Transform, HudArt.Pill, new Color(0.05f, 0.03f, 0.02f, 0.55f), Centre, Centre, Vector2.Zero, new Vector2(680, 56));
        view.toggle = CheckBox("Toggle", row.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), 40, false);
        view.text = Label<LinkText>("Text", row.Transform, AgreementText, 26, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(590, 48));
        // Login accepts a link press only when the first raycast hit is this text's object, so
        // without this the links would not respond.
        view.text.RaycastTarget = true;
        Label("Version", canvas, "v" + Application.Version, 20, new Color(1, 1, 1, 0.7f), TextAnchor.LowerRight, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 10), new Vector2(200, 30));
    }

    // ---- panels ----

    static (SceneObject root, Image box) DialogPanel(string name, string title, Vector2 size, string url)
    {
        var root = PanelRoot(name);
        // Created before the dialog so that it lies beneath it and over what is behind the panel.
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, size);
        // The title is 120 narrower than the dialog, which leaves 60 free at each side: 540 for a
        // 660 wide dialog.
        Label("Title", box.Transform, title, 40, Wood, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(size.X - 120, 60));
        // The url must be the one the panel is registered under, or the button would ask to close
        // a different panel.
        CloseButton(box.Transform, () => Close(url));
        // The scaling sits on the box, not the root, so the blocker keeps its full size during the
        // pop. OutBack runs slightly past 1 before settling there.
        var pop = box.Owner.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale; pop.From = 0.88f; pop.To = 1; pop.Duration = 0.18f; pop.Ease = Ease.OutBack;
        return (root, box);
    }

    static SceneObject BuildLoginPanel()
    {
        var (root, box) = DialogPanel("UILoginPanel", "账号登录", new Vector2(660, 440), PanelUrl.Login);
        // Built switched off: the panel fills its fields each time it is enabled, the first time included.
        root.SetActive(false);
        var panel = root.AddComponent<LoginPanel>();
        // The limits of 20 and 24 match those in BuildRegister; lower ones here would keep a
        // longer registered account or password from being typed.
        panel.accountText = Input("Account", box.Transform, "账号", "请输入账号", new Vector2(0, 60), 560, limit: 20);
        panel.passwordText = Input("Password", box.Transform, "密码", "请输入密码", new Vector2(0, -40), 560, InputContentType.Password, 24);
        Button("LoginBtn", box.Transform, "登 录", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(280, 84), panel.LoginBtnClick, 34);
        // Both inputs are assigned by now, so OnEnabled can fill them. Enabled any earlier, it
        // would skip the null fields and leave them blank.
        root.SetActive(true);
        return root;
    }

    static SceneObject BuildRegister()
    {
        var (root, box) = DialogPanel("UIRegister", "注册账号", new Vector2(660, 440), PanelUrl.Register);
        // Regisert reads its inputs only when the button is pressed, so this root need not be
        // switched off while it is built.
        var panel = root.AddComponent<Regisert>();
        panel.accountText = Input("Account", box.Transform, "账号", "请输入账号", new Vector2(0, 60), 560, limit: 20);
        panel.passwordText = Input("Password", box.Transform, "密码", "请输入密码", new Vector2(0, -40), 560, InputContentType.Password, 24);
        Button("RegisterBtn", box.Transform, "注 册", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(280, 84), panel.RegisertBtnClick, 34);
        return root;
    }

    static SceneObject BuildVerify()
    {
        var (root, box) = DialogPanel("UIVerifiy", "实名认证", new Vector2(700, 500), PanelUrl.Verifiy);
        var panel = root.AddComponent<Verifiy>();
        Label("Explain", box.Transform, "根据国家相关规定，游戏用户需进行实名认证；\n未成年人的游戏时间与消费将受到限制。", 24, Hint, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(640, 70));
        panel.nameText = Input("Name", box.Transform, "姓名", "请输入真实姓名", new Vector2(0, 20), 600, limit: 20);
        // Alphanumeric rather than digits only, because an 18-character identity number may end in
        // the letter X.
        panel.idText = Input("IdCard", box.Transform, "身份证号", "请输入18位身份证号", new Vector2(0, -74), 600, InputContentType.Alphanumeric, 18);
        Button("VerifyBtn", box.Transform, "认 证", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(280, 84), panel.VerifiyBtnClick, 34);
        return root;
    }

    static SceneObject BuildPage(string name, string title, string body)
    {
        // Any name other than the first two falls to the age notice, so a new page needs its own
        // arm here.
        string url = name switch { "UIPermission" => PanelUrl.Permission, "UIPrivacy" => PanelUrl.Privacy, _ => PanelUrl.AgeAppropriate };
        var (root, box) = DialogPanel(name, title, new Vector2(940, 600), url);
        // Moved down 34 to clear the title: the paper's top is 99 below the dialog's top edge,
        // while the title ends at 82. At the bottom 31 remains.
        var paper = Img("Paper", box.Transform, HudArt.Panel, new Color(1, 1, 1, 0.75f), Centre, Centre, new Vector2(0, -34), new Vector2(880, 470));
        // Leaves a margin of 22 at the sides and 20 above and below within the paper.
        var text = Label("Body", paper.Transform, body, 22, Ink, TextAnchor.UpperLeft, Centre, Centre, Vector2.Zero, new Vector2(836, 430));
        text.LineSpacing = 1.15f;
        return root;
    }
}
