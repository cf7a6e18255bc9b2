/*
 * Assembles the HUD's object trees in code and makes them loadable by path as Templates.
 * RegisterAll ties a path to a builder through Reg and has to run before anything loads these
 * paths. The builders stack small helpers: Box places a rect, Node adds a named child on the UI
 * layer, Img and Txt put graphics on such nodes, and World makes text outside the canvas. Object
 * names are a contract: MainUIView and the drawer's animation curves reach children by path, so
 * renaming or re-parenting a node here means changing those strings too.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// The HUD's templates under "Fruit/UI/", the blitz backdrop "Fruit/Prefabs/BlitzPlane" and the
/// frenzy side effect, built in code; plus the prop icons as the fallback of the warehouse atlas.
/// </summary>
public static class HudTemplates
{
    static bool _registered;

    /// <summary>
    /// Read from ScoreText so that the score label is built with the same gradient that class uses
    /// for its normal state.
    /// </summary>
    static readonly Color _scoreTop = ScoreText.NormalTop, _scoreBottom = ScoreText.NormalBottom;
    /// <summary>
    /// Shared by the outline copies in Txt and by World when no outline colour is passed.
    /// </summary>
    static readonly Color _ink = new(0.12f, 0.05f, 0.01f, 0.95f);
    static readonly Color _panelColor = new(0.09f, 0.06f, 0.05f, 0.62f);
    static readonly Color _scorePanelColor = new(1f, 0.96f, 0.86f, 0.9f);

    public static void RegisterAll()
    {
        // A second call does nothing, so several entry points may call this without registering a
        // path twice.
        if (_registered) return;
        _registered = true;
        Reg("Fruit/UI/UIMain", BuildMain);
        Reg("Fruit/UI/FruitCountItem", BuildFruitCountItem);
        Reg("Fruit/UI/SkillItem", BuildSkillItem);
        Reg("Fruit/UI/ReadyText", () => BuildBigText("ReadyText", "准备", 1.0f, false, new Color(1f, 1f, 0.85f), new Color(1f, 0.8f, 0.3f)));
        Reg("Fruit/UI/GoText", () => BuildBigText("GoText", "开始!", 1.0f, false, new Color(1f, 0.95f, 0.3f), new Color(1f, 0.45f, 0.05f)));
        // The life of 0 is not used here: with hold set, BuildBigText takes a fixed duration
        // instead and leaves the text standing.
        Reg("Fruit/UI/GameOverText", () => BuildBigText("GameOverText", "游戏结束", 0f, true, new Color(1f, 0.45f, 0.35f), new Color(0.75f, 0.05f, 0.05f)));
        Reg("Fruit/UI/ComboText", () => BuildPopup<ComboText>("ComboText", "+3", "三连斩!", 0.9f, false));
        Reg("Fruit/UI/CriticalText", () => BuildPopup<CriticalText>("CriticalText", "+10", "精准命中", 0.9f, false));
        // The blitz popup differs from the two above in asking to be destroyed at its end and in
        // being scaled by 1.6, which BuildPopup applies to both font sizes and offsets.
        Reg("Fruit/UI/BlitzText", () => BuildPopup<BlitzText>("BlitzText", "+5", "连环出击", 1.4f, true, 1.6f));
        Reg("Fruit/UI/SubScoreText", BuildSubScore);
        Reg("Fruit/Prefabs/BlitzPlane", BuildBlitzPlane);
        Reg(GameUIManager.FrenzyParticlePath, BuildFrenzyParticle);
        Resources.RegisterPrefix<Sprite>("UI/UIWarehouse/atlas/icon", path =>
        {
            // Keeps what follows the last slash. A path without a slash gives index -1, so the
            // slice starts at 0 and the whole string is used.
            var name = path[(path.LastIndexOf('/') + 1)..];
            // Only props 0 and 1 have an icon: a name of "item_1" gives PropIcon(1), while
            // "item_2" or "item_x" falls through to null.
            if (name.StartsWith("item_") && int.TryParse(name[5..], out int sub) && sub is 0 or 1) return HudArt.PropIcon(sub);
            return null;
        });
    }

    /// <summary>
    /// Two delegates are nested: the outer one creates the Template and the inner one builds the
    /// tree. No tree is built in this method itself; when a builder runs is up to Resources and
    /// Template.
    /// </summary>
    static void Reg(string path, Func<SceneObject> build) => Resources.Register<Template>(path, () => new Template(path, build));

    // ---- UI helpers ----

    static RectTransform Box(SceneObject o, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // The same point serves as minimum and maximum anchor, so the rect keeps its given size
        // instead of stretching with its parent, and pos is the offset of the pivot from that
        // point.
        var rt = RectTransform.Of(o);
        rt.Set(anchor, anchor, pivot, pos, size);
        return rt;
    }

    static SceneObject Node(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // The name becomes one segment of the paths given to Transform.Find, so it has to match
        // the strings in MainUIView wherever the view looks the node up.
        var o = UIObject.Create(name, parent);
        o.Layer = Layers.UI;
        Box(o, anchor, pivot, pos, size);
        return o;
    }

    static Image Img(string name, Transform parent, Sprite sprite, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, bool sliced = false)
    {
        var o = Node(name, parent, anchor, pivot, pos, size);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        // Decorative images must not catch clicks meant for what lies under them. Code that makes
        // a button out of an Img result has to switch this back on, as the drawer's buttons do.
        img.RaycastTarget = false;
        // Slicing keeps the borders of panels and pills undistorted when they are drawn at other
        // sizes than their sprite.
        if (sliced) img.Type = Image.ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Builds a node holding the dark copies and a "face" child, and returns the text on the face,
    /// not the node. The result's Owner is therefore the face, anything parented to its Transform
    /// hangs under the face, and Transform.Parent leads back to the named node.
    /// </summary>
    static T Txt<T>(string name, Transform parent, string content, int size, Color color, TextAnchor align, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 box, float outline = 2f, bool shadow = true) where T : Text, new()
    {
        var o = Node(name, parent, anchor, pivot, pos, box);
        // Dark copies behind the text: four for an outline and one lower for a drop shadow.
        var offsets = new List<(Vector2 off, Color c)>();
        // Added first so that the drop shadow is the earliest sibling and lies beneath the outline
        // copies.
        if (shadow) offsets.Add((new Vector2(2, -4), new Color(0, 0, 0, 0.55f)));
        // Eight directions are used, the diagonals at 0.7 per axis because 0.7 × √2 ≈ 0.99, about
        // as far out as the straight ones. With the default outline of 2 and a shadow, a label has
        // nine copies behind its face. An outline of 0 adds none.
        if (outline > 0)
            foreach (var d in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0, -1), new Vector2(-0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(0.7f, 0.7f), new Vector2(-0.7f, -0.7f) })
                offsets.Add((d * outline, _ink));
        // Collected because the copies are created before the face they have to follow; they are
        // linked to it at the end.
        var copies = new List<Text>();
        foreach (var (off, c) in offsets)
        {
            var so = UIObject.Create("shade", o.Transform);
            var srt = RectTransform.Of(so);
            // Anchors from zero to one with no extra size make the copy as large as the node, and
            // off alone shifts it.
            srt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), off, Vector2.Zero);
            var st = so.AddComponent<Text>();
            st.FontSize = size; st.Color = c; st.Alignment = align; st.HorizontalOverflow = HorizontalWrapMode.Overflow;
            st.SupportRichText = false; st.RaycastTarget = false;
            st.Content = content;
            copies.Add(st);
        }
        // The text itself draws after its copies: it is the last child.
        var face = UIObject.Create("face", o.Transform);
        RectTransform.Of(face).StretchFull();
        var t = face.AddComponent<T>();
        t.FontSize = size; t.Color = color; t.Alignment = align; t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RaycastTarget = false;
        t.Content = content;
        // The link can only be made now that the face exists. It gives every copy the face as its
        // source, since the content set above is only the starting text.
        foreach (var c in copies) c.Owner.AddComponent<TextShadow>().Source = t;
        return t;
    }

    // ---- the HUD view ----

    static SceneObject BuildMain()
    {
        // The nesting below spells out the paths the view searches, for example
        // top_left/MineField/bar_bomb_bg/bar_bomb_fill for MineFillPath.
        var root = new SceneObject("UIMain") { Layer = Layers.UI };
        var rrt = RectTransform.Of(root);
        rrt.StretchFull();
        var tf = root.Transform;

        // top left: score, double-score bucket, minefield bar
        var topLeft = Node("top_left", tf, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(460, 220));
        var score = Img("Score", topLeft.Transform, HudArt.Panel, _scorePanelColor, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -10), new Vector2(300, 92), true);
        Img("FruitIcon", score.Transform, HudArt.PropIcon(1), Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 2), new Vector2(62, 62));
        var main = Txt<GradientText>("TextScore", score.Transform, "0", 58, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(200, 76), 2.5f);
        // Two top colours followed by two bottom ones give a gradient that runs vertically only.
        main.SetCorners(_scoreTop, _scoreTop, _scoreBottom, _scoreBottom);
        // Anchored to the panel's bottom edge with its own top as pivot, so it hangs just below
        // the panel; x = 88 lines it up with the score digits.
        var best = Txt<Text>("TextBestScore", score.Transform, "", 24, Color.White, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(0, 1), new Vector2(88, 0), new Vector2(200, 30));
        var dbl = Txt<Text>("TextDoubleScore", topLeft.Transform, "0", 60, new Color(0.55f, 0.95f, 1f), TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 1), new Vector2(330, -92), new Vector2(160, 76), 2.5f);
        // Parented to the face of the double-score text, so it moves and hides together with that
        // text.
        var label = Txt<Text>("TextDoubleTimeString", dbl.Transform, "×2", 30, new Color(1f, 0.95f, 0.4f), TextAnchor.MiddleLeft, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(45, -36), new Vector2(60, 40));
        // The last argument is the node around the "×2" face, which also holds its dark copies, so
        // the host gets the whole label rather than the face alone.
        score.Owner.AddComponent<ScoreTextHost>().Build(main, best, dbl, label.Transform.Parent);

        var mine = Node("MineField", topLeft.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -110), new Vector2(300, 44));
        Img("icon", mine.Transform, HudArt.BombIcon, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(46, 46));
        var mineBg = Img("bar_bomb_bg", mine.Transform, HudArt.Pill, new Color(0.06f, 0.04f, 0.05f, 0.7f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(236, 28), true);
        // The fill sits 4 units inside its background on every side: 4 + 228 + 4 = 236 across and
        // 4 + 20 + 4 = 28 in height.
        var mineFill = Img("bar_bomb_fill", mineBg.Transform, HudArt.BarFill("mine", new Color(1f, 0.55f, 0.3f), new Color(0.85f, 0.1f, 0.08f)), Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(228, 20));
        // This bar keeps its full width and is revealed from the left through FillAmount, which
        // SetMineProgress sets.
        mineFill.Type = Image.ImageType.Filled;
        mineFill.FillMethod = Image.FillMethodKind.Horizontal;
        mineFill.FillOrigin = Image.Origin.Left;

        // top centre: the energy tube and the clock
        var top = Node("top", tf, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(620, 130));
        var tube = Node("power_tube", top.Transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(580, 48));
        // The shift of 20 makes room for the bolt: in the 580-wide tube the background spans 50 to
        // 570, while the icon ends at 46.
        var tubeBg = Img("power_tube_bg", tube.Transform, HudArt.Pill, new Color(0.05f, 0.05f, 0.1f, 0.72f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(520, 40), true);
        // Starts at width 0 and grows through its SizeDelta, unlike the mine bar. The full width
        // of 500 in SetPowerProgress plus the inset of 10 on both sides fills the 520 background,
        // so these numbers have to change together with PowerTubeWidth and PowerTubeHeight.
        var fill = Img("power_tube_fill", tubeBg.Transform, HudArt.BarFill("power", new Color(0.6f, 1f, 1f), new Color(0.1f, 0.45f, 0.95f)), Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(0, 28), true);
        Img("icon", tube.Transform, HudArt.BoltIcon, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-4, 0), new Vector2(50, 50));
        var clock = Txt<Text>("Clock", top.Transform, "0:00", 30, new Color(1f, 1f, 0.95f), TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(160, 40), 2f);
        clock.Owner.AddComponent<TimeText>().timeText = clock;

        // top right: lives and the drawer
        var topRight = Node("top_right", tf, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(420, 320));
        // Left empty for AddFruitCount to fill. It shares its corner with the drawer, which
        // MainUIView moves down when the mode has lives.
        Node("FruitCountGroup", topRight.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-22, -16), new Vector2(220, 70));
        BuildDrawer(topRight.Transform);

        // bottom left: prop buttons
        var bottomLeft = Node("bottom_left", tf, new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(420, 150));
        // Left empty for AddSkillItem. Two 96-wide buttons at a spacing of 112 take up 208 of the
        // 360 units.
        Node("SkillItemGroup", bottomLeft.Transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 22), new Vector2(360, 110));

        // Added last, so that the children its OnCreate looks up by path are already in place.
        root.AddComponent<MainUIView>();
        return root;
    }

    /// <summary>
    /// The open and close buttons lie on the same spot and exactly one of them is meant to be
    /// active. The three animator states swap them and fold the panel, so the initial SetActive
    /// calls here have to agree with the "Closed" state.
    /// </summary>
    static void BuildDrawer(Transform parent)
    {
        var drawer = Node("drawer", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-22, -16), new Vector2(66, 66));
        Button RoundButton(string name, Transform p, Vector2 anchor, Vector2 pivot, Vector2 pos, float size, Sprite icon, Color baseColor)
        {
            var b = Img(name, p, HudArt.Disc, baseColor, anchor, pivot, pos, new Vector2(size, size));
            // Only the disc takes clicks; the icon on top keeps raycasts off and lets them
            // through.
            b.RaycastTarget = true;
            Img("icon", b.Transform, icon, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f));
            return b.Owner.AddComponent<Button>();
        }
        var open = RoundButton("ButtonOpenDrawer", drawer.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, 60, HudArt.MenuIcon, new Color(0.1f, 0.07f, 0.05f, 0.7f));
        var close = RoundButton("ButtonCloseDrawer", drawer.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, 60, HudArt.Cross("close", Color.White, new Color(0, 0, 0, 0)), new Color(0.55f, 0.2f, 0.1f, 0.85f));
        close.Owner.SetActive(false);
        // Hangs 8 units below the drawer's lower right corner. Its pivot is its own top right
        // corner, so the scale curves unfold it from there.
        var panel = Img("panel", drawer.Transform, HudArt.Panel, new Color(0.12f, 0.08f, 0.06f, 0.85f), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -8), new Vector2(170, 196), true);
        panel.RaycastTarget = true;
        Button TextButton(string name, string text, float y, Color c)
        {
            var b = Img(name, panel.Transform, HudArt.Pill, c, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(140, 48), true);
            b.RaycastTarget = true;
            Txt<Text>("Text", b.Transform, text, 26, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(140, 44), 1.5f, false);
            return b.Owner.AddComponent<Button>();
        }
        // The buttons are 48 high and 60 apart, which leaves gaps of 12. The last one ends at 134
        // + 48 = 182, so the 196-high panel keeps a margin of 14 at the bottom as at the top.
        TextButton("ButtonSetting", "设置", -14, new Color(0.25f, 0.55f, 0.85f, 1f));
        TextButton("ButtonAlbum", "图鉴", -74, new Color(0.3f, 0.65f, 0.3f, 1f));
        TextButton("ButtonExitGame", "退出游戏", -134, new Color(0.85f, 0.3f, 0.2f, 1f));
        panel.Owner.SetActive(false);

        AnimationClip Clip(string name, bool opening)
        {
            var clip = new AnimationClip(name);
            // Opening scales the panel from 0 to 1 and closing from 1 to 0, both within 0.18
            // seconds; halfway, at 0.09, the scale is 0.5 either way.
            float a = opening ? 0 : 1, b = opening ? 1 : 0;
            clip.SetCurve("panel", "LocalScale.y", AnimationCurve.Linear((0, a), (0.18f, b)));
            clip.SetCurve("panel", "LocalScale.x", AnimationCurve.Linear((0, a), (0.18f, b)));
            // When closing, the panel has to stay active while it shrinks, so the value holds at 1
            // until 0.17 and drops to 0 only at the end.
            clip.SetCurve("panel", "Active", opening ? AnimationCurve.Linear((0, 1), (0.18f, 1)) : AnimationCurve.Linear((0, 1), (0.17f, 1), (0.18f, 0)));
            // The buttons swap at the start of the clip rather than when the panel has finished
            // moving.
            clip.SetCurve("ButtonOpenDrawer", "Active", AnimationCurve.Constant(0, 0.18f, opening ? 0 : 1));
            clip.SetCurve("ButtonCloseDrawer", "Active", AnimationCurve.Constant(0, 0.18f, opening ? 1 : 0));
            return clip;
        }
        // The drawer rests closed: its first state holds the closed pose.
        var closed = new AnimationClip("Closed");
        closed.SetCurve("panel", "Active", AnimationCurve.Constant(0, 0.01f, 0));
        closed.SetCurve("ButtonOpenDrawer", "Active", AnimationCurve.Constant(0, 0.01f, 1));
        closed.SetCurve("ButtonCloseDrawer", "Active", AnimationCurve.Constant(0, 0.01f, 0));
        var controller = new AnimatorController("Drawer");
        controller.AddState(new AnimatorState("Closed", closed));
        // "Open" and "Close" are the names MainUIView passes to DrawerAnimator.Play.
        controller.AddState(new AnimatorState("Open", Clip("Open", true)));
        controller.AddState(new AnimatorState("Close", Clip("Close", false)));
        // The animator belongs on the drawer itself because the curve paths, such as "panel", are
        // relative to it.
        drawer.AddComponent<Animator>().Controller = controller;
    }

    static SceneObject BuildFruitCountItem()
    {
        var root = new SceneObject("FruitCountItem") { Layer = Layers.UI };
        Box(root, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(58, 58));
        var dim = root.AddComponent<Image>();
        // The dim cross sits on the root and the lit one on a child of the same size, so showing
        // XLight covers the dim cross and hiding it uncovers it again.
        dim.Sprite = HudArt.Cross("dim", new Color(0.78f, 0.84f, 0.92f, 0.85f), new Color(0.05f, 0.06f, 0.1f, 0.8f));
        dim.RaycastTarget = false;
        var x = Img("XLight", root.Transform, HudArt.Cross("lit", new Color(1f, 0.16f, 0.12f, 1f), new Color(0.3f, 0f, 0f, 0.95f)), Color.White, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58));
        root.AddComponent<FruitCountItem>().XLight = x;
        return root;
    }

    static SceneObject BuildSkillItem()
    {
        var root = new SceneObject("SkillItem") { Layer = Layers.UI };
        Box(root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(96, 96));
        var img = root.AddComponent<Image>();
        img.Sprite = HudArt.Disc;
        img.Color = new Color(0.1f, 0.07f, 0.05f, 0.75f);
        // At 124 units against the button's 96, the glow reaches 14 units past each edge.
        var ready = Img("Ready", root.Transform, HudArt.Glow, new Color(1f, 0.85f, 0.3f, 0.8f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124, 124));
        var icon = Img("Icon", root.Transform, HudArt.PropIcon(0), Color.White, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74, 74));
        Img("Track", root.Transform, HudArt.Ring, new Color(0, 0, 0, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var ring = Img("ProgressRing", root.Transform, HudArt.Ring, new Color(1f, 0.82f, 0.25f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        // The ring is revealed clockwise from the top through FillAmount and starts empty; the
        // faint Track ring of equal size beneath it shows the part still missing.
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethodKind.Radial360;
        ring.FillOrigin = Image.Origin.RadialTop;
        ring.FillClockwise = true;
        ring.FillAmount = 0;
        var badge = Img("Badge", root.Transform, HudArt.Disc, new Color(0.95f, 0.45f, 0.1f, 1f), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-12, 12), new Vector2(36, 36));
        var count = Txt<Text>("CountText", badge.Transform, "0", 22, Color.White, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(36, 30), 1.2f, false);
        // The glow must be the first child to be drawn under the icon, the rings and the badge.
        ready.Transform.SetAsFirstSibling();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = img;
        var item = root.AddComponent<SkillItem>();
        item.Button = button;
        // Holds the glow's object, not its Image, so it can be switched as a whole.
        item.Objects = new[] { ready.Owner };
        item.ProgressRing = ring;
        item.Icon = icon;
        item.CountText = count;
        return root;
    }

    // ---- world-space texts ----

    static WorldText World(string name, Transform parent, Vector3 pos, string text, int size, Color top, Color bottom, Color? outline = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.GradientTop = top;
        t.GradientBottom = bottom;
        // A static Color cannot be a default argument, so null stands for _ink.
        t.OutlineColor = outline ?? _ink;
        // The outline grows with the font but never goes below 2: size 110 gives about 6.1, size
        // 64 about 3.6, and anything up to 36 gives 2.
        t.OutlineWidth = Math.Max(2f, size / 18f);
        t.SortingOrder = 10;
        return t;
    }

    static SceneObject BuildBigText(string name, string text, float life, bool hold, Color top, Color bottom)
    {
        var root = new SceneObject(name);
        World("Text", root.Transform, new Vector3(0, 0.3f, 0), text, 110, top, bottom);
        var anim = root.AddComponent<PopTextAnimator>();
        // A held text uses 0.5 seconds whatever life says; otherwise life is the duration. The
        // same flag decides below that a held text stays while the others are destroyed at their
        // end.
        anim.Duration = hold ? 0.5f : life;
        anim.Hold = hold;
        anim.FadeTime = 0.25f;
        anim.Rise = 0;
        anim.DestroyAtEnd = !hold;
        return root;
    }

    static SceneObject BuildPopup<T>(string name, string point, string desc, float life, bool destroy, float size = 1f) where T : Component, new()
    {
        var root = new SceneObject(name);
        // Size scales offset and font alike, and the cast drops the fraction: at 1.6 the points
        // use font 102 and sit at 0.672, and the description uses font 73.
        World("TextPoint", root.Transform, new Vector3(0, 0.42f * size, 0), point, (int)(64 * size), new Color(1f, 0.97f, 0.45f), new Color(1f, 0.55f, 0.05f));
        World("TextDesc", root.Transform, new Vector3(0, -0.14f * size, 0), desc, (int)(46 * size), Color.White, new Color(1f, 0.85f, 0.55f), new Color(0.55f, 0.08f, 0.02f, 0.95f));
        var anim = root.AddComponent<PopTextAnimator>();
        anim.Duration = life;
        anim.DestroyAtEnd = destroy;
        // Comes after both texts and the animator, so they exist by the time T is created.
        root.AddComponent<T>();
        return root;
    }

    static SceneObject BuildSubScore()
    {
        var root = new SceneObject("SubScoreText");
        var t = root.AddComponent<WorldText>();
        t.Text = "0";
        t.FontSize = 60;
        t.GradientTop = new Color(1f, 0.55f, 0.5f);
        t.GradientBottom = new Color(0.85f, 0.05f, 0.05f);
        t.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        t.OutlineWidth = 3;
        t.SortingOrder = 10;
        var clip = new AnimationClip("TextAnimation");
        // The empty path addresses the root, which carries the WorldText itself. The text springs
        // from 0.2 to 1.3 within 0.12 seconds and settles at 1 by 0.3.
        clip.SetCurve("", "LocalScale.x", AnimationCurve.Linear((0, 0.2f), (0.12f, 1.3f), (0.3f, 1f), (0.8f, 1f)));
        clip.SetCurve("", "LocalScale.y", AnimationCurve.Linear((0, 0.2f), (0.12f, 1.3f), (0.3f, 1f), (0.8f, 1f)));
        clip.SetCurve("", "WorldText.Alpha", AnimationCurve.Linear((0, 1), (0.55f, 1), (0.8f, 0)));
        // Fires at the last key, when the alpha curve has reached 0, so nothing visible is cut off
        // by whatever handles it.
        clip.AddEvent(0.8f, "Complete");
        var controller = new AnimatorController("SubScore");
        controller.AddState(new AnimatorState("TextAnimation", clip));
        root.AddComponent<Animator>().Controller = controller;
        root.AddComponent<SubScoreText>();
        return root;
    }

    static SceneObject BuildBlitzPlane()
    {
        var root = new SceneObject("BlitzPlane");
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(14f, 8f, "BlitzPlane");
        // The colour starts with alpha 0, so the plane is invisible until code raises it. The
        // texture scale repeats the streaks three times across and twice up.
        r.SharedMaterial = new Material("Unlit/Transparent")
        {
            Name = "BlitzPlane",
            MainTexture = HudArt.BlitzStreaks,
            MainTextureScale = new Vector2(3, 2),
            Color = new Color(1, 1, 1, 0),
        };
        r.ReceiveLight = false;
        return root;
    }

    static SceneObject BuildFrenzyParticle()
    {
        var root = new SceneObject("FrenzyGenerateFruitParticle") { Layer = Layers.UI };
        // Nothing is emitted until code starts it. At 40 particles a second living at most 0.9
        // seconds, about 36 exist at once, well under the cap of 120.
        new ParticleLook("Particles/Additive", HudArt.Glow.Texture, "FrenzySpark")
        {
            PlayOnAwake = false, Rate = 40, Lifetime = new(0.5f, 0.9f), Speed = new(300, 600), Size = new(16, 34),
            Color = new Color(1f, 0.85f, 0.3f, 1f), ColorB = new Color(1f, 0.35f, 0.1f, 1f), Cone = 30, Fade = (0.05f, 0.5f), MaxParticles = 120,
        }.AddTo(root);
        return root;
    }
}
