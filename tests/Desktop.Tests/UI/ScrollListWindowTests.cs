/*
 * Plays a scripted session against the lobby in a real window and checks it while it runs and from
 * its screenshots. The test method first only queues steps in a Script; they are carried out
 * later, when DesktopKit.Run calls the script's Frame before each frame. The steps share the
 * test's locals, so the panel is null until the step that calls Build. The list reports index
 * changes through callbacks that fill Panel.Shown and the labels, and RowsInOrder compares these
 * with the list's own state. Pictures and frame rates are evaluated after the run.
 */
using System.Diagnostics;
using System.Numerics;
using Desktop.Tests.Journey;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.UI;

/// <summary>
/// Over the lobby, a panel with a rich-text title (links and animated emoji) and a recycling list
/// of 1,000 rows on a pool of twelve, driven with real drags and the wheel: down to row 500 and
/// back, with the rows checked on the way; the lobby's frames a second alone and while scrolling
/// are measured in the same run, and two frames a quarter of a second apart show the emoji move
/// and the letters stay.
/// </summary>
public class ScrollListWindowTests : IDisposable
{
    /// <summary>
    /// Supplies the login and the local server whose address the run's setup puts into AuditUrl, so
    /// it has to live until the run is over.
    /// </summary>
    readonly AccountVisit mVisit = new("scroller", "pw-scroll-5");
    readonly Xunit.Abstractions.ITestOutputHelper mOut;
    public ScrollListWindowTests(Xunit.Abstractions.ITestOutputHelper output) { mOut = output; }
    public void Dispose() => mVisit.Dispose();

    /// <summary>
    /// Rows are 56 units apart and the view is 530 high, so at most 11 rows can be partly visible
    /// at once; a pool of 12 covers that with one to spare.
    /// </summary>
    const int Rows = 1000, Pool = 12;
    const float RowH = 52, RowGap = 4;

    sealed class Panel
    {
        public InfiniteScrollView List;
        public ScrollRect Scroll;
        public EmojiText Title;
        /// <summary>
        /// The 1-based index last reported for each pooled row, while Labels keeps the fixed
        /// pairing of a pooled row with its text.
        /// </summary>
        public readonly Dictionary<RectTransform, int> Shown = new();
        public readonly Dictionary<RectTransform, EmojiText> Labels = new();
    }

    /// <summary>
    /// Row i is stored at i - 1, and its emoji number cycles from 1 to 12: row 500 gets 1 + 499 %
    /// 12 = 8.
    /// </summary>
    static readonly string[] sRowTexts = Enumerable.Range(1, Rows)
        .Select(i => $"第 {i} 行  [{1 + (i - 1) % 12}]  <under=#8fd0ff>第{i}号</under>").ToArray();

    static Panel Build()
    {
        var root = UIManager.Instance.UIRootTrans;
        var p = new Panel();
        var back = UIObject.Create<Image>("ListPanel", root);
        back.RectTransform.SizeDelta = new Vector2(640, 640);
        back.Color = new Color(0.08f, 0.12f, 0.22f, 0.94f);
        // A panel canvas of its own, drawn and hit over the lobby's.
        var canvas = back.Owner.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 500;
        back.Owner.AddComponent<GraphicRaycaster>();

        var title = UIObject.Create("Title", back.Transform);
        RectTransform.Of(title).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(600, 60));
        UIObject.Create<EmojiTextModifyer>("Emoji", title.Transform);
        p.Title = title.AddComponent<EmojiText>();
        p.Title.FontSize = 30;
        p.Title.Alignment = TextAnchor.MiddleCenter;
        // Boxes relies on this text: an animated emoji comes first, and the first two visible
        // characters after it are the letters that are compared. Change both together.
        p.Title.text = "[3] 一千行 <under=#ffd040>列表</under> [1][2]";

        var view = UIObject.Create<Image>("View", back.Transform);
        view.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(600, 530));
        view.Color = new Color(0, 0, 0, 0.25f);
        view.Owner.AddComponent<RectMask2D>();
        var content = RectTransform.Of(UIObject.Create("Content", view.Transform));
        // Anchored and pivoted at the top edge, so the height set by the fitter grows downwards
        // and the first row stays at the top.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var group = content.Owner.AddComponent<VerticalLayoutGroup>();
        group.Spacing = RowGap;
        group.Padding = new RectOffset(8, 8, 6, 6);
        content.Owner.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int k = 0; k < Pool; k++)
        {
            var row = UIObject.Create<Image>("Row" + k, content.Transform);
            row.RectTransform.SizeDelta = new Vector2(584, RowH);
            row.Color = k % 2 == 0 ? new Color(0.20f, 0.30f, 0.50f, 1) : new Color(0.16f, 0.24f, 0.42f, 1);
            var label = UIObject.Create("Label", row.Transform);
            RectTransform.Of(label).StretchFull();
            RectTransform.Of(label).OffsetMin = new Vector2(16, 0);
            UIObject.Create<EmojiTextModifyer>("Emoji", label.Transform);
            var text = label.AddComponent<EmojiText>();
            text.FontSize = 26;
            text.Alignment = TextAnchor.MiddleLeft;
            text.text = sRowTexts[k];
            p.Labels[row.RectTransform] = text;
            // Seeds the index to match the text just set, so the row has an entry even before its
            // first callback.
            p.Shown[row.RectTransform] = k + 1;
        }
        p.Scroll = view.Owner.AddComponent<ScrollRect>();
        p.Scroll.Horizontal = false;
        p.Scroll.Content = content;
        p.Scroll.ScrollSensitivity = RowH + RowGap; // a notch a row
        // Lays the twelve rows out at once, 12 * 52 + 11 * 4 + 12 = 680 units high, so that the
        // list component added next finds them in place.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        p.List = view.Owner.AddComponent<InfiniteScrollView>();
        var t = view.Transform;
        // A callback receives only an index, not a row, so each one captures its own row, and they
        // are registered in the order the rows were made. This happens before the item count is
        // set, so that changes caused by the count reach the labels too.
        foreach (var row in p.Labels.Keys.ToList())
        {
            var r = row;
            t.RegisterSVIndexChange(i => { p.Shown[r] = i; p.Labels[r].text = sRowTexts[i - 1]; });
        }
        t.SetScrollViewItemCount(Rows);
        return p;
    }

    /// <summary>Every active row shows the index of its place: first index + 1, + 2, ... top to bottom.</summary>
    static void RowsInOrder(Panel p)
    {
        int f = p.List.GetFirstItemIndex();
        var rows = p.List.ActiveChildren;
        for (int j = 0; j < rows.Count; j++)
        {
            // The first index counts from 0 and the shown one from 1: with 497 first, the top row
            // must show 498. The text is checked as well, since the callback sets it separately.
            Assert.Equal(f + 1 + j, p.Shown[rows[j]]);
            Assert.StartsWith($"第 {f + 1 + j} 行", p.Labels[rows[j]].text);
            // Screen Y grows upwards here, so a row further down has the smaller Y.
            if (j > 0) Assert.True(rows[j].GetScreenRect().Y < rows[j - 1].GetScreenRect().Y, "rows out of order on screen");
        }
    }

    [Fact]
    public void A_thousand_rows_scroll_to_row_500_and_back_with_drags_and_the_wheel()
    {
        using var x = new XInput();
        mVisit.LoggedIn("1780315288", "滚动达人");
        var s = new Script();
        Panel p = null;
        var clock = new Stopwatch();
        int counted = 0;
        bool measuring = false;
        var fps = new Dictionary<string, double>();
        // The rate is frames counted over real elapsed time, so the fixed frame time does not
        // affect it. BeforeFrame counts before it runs the script, so the frame that starts a
        // measurement is left out and the one that stops it is included.
        void Start() { counted = 0; measuring = true; clock.Restart(); }
        void Stop(string what) { measuring = false; fps[what] = counted / clock.Elapsed.TotalSeconds; }

        s.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(60);
        s.Do("measure the lobby", Start);
        s.Wait(240);
        s.Do("lobby measured", () => Stop("lobby"));
        s.Do("load the emoji", () =>
        {
            // The materials of default.ab take their shaders from the shader bundle: opened first.
            AssetManager.Instance.AddDependency("default.ab", new List<string> { "shader/default.ab" });
            AssetManager.Instance.LoadAssetAsync("ui/ui_emoji.ab", "ui_atlas_desc");
            AssetManager.Instance.LoadAssetAsync("default.ab", "mat_ui_emoji");
        });
        // Both loads are asynchronous; the panel is built only once both assets can be fetched.
        s.Until("emoji loaded", () => AssetManager.Instance.GetUIAtlasDesc("ui/ui_emoji.ab", "ui_atlas_desc") != null
            && AssetManager.Instance.GetMaterial("default.ab", "mat_ui_emoji") != null);
        s.Do("the panel", () => p = Build());
        s.Wait(20);
        s.Do("where the title's emoji and letters are", () => sTitleBoxes = Boxes(p.Title));
        s.Do("first rows", () => { Assert.Equal(0, p.List.GetFirstItemIndex()); RowsInOrder(p); });
        s.Shot("list-top");
        s.Wait(15);
        s.Shot("list-top-later");
        s.Do("measure scrolling", Start);

        // Three flings up the list with the mouse, each gliding on after the release.
        for (int n = 0; n < 3; n++)
        {
            int k = 0;
            s.Do("press", () => { var (rx, ry) = Root(ScreenOf(p.Scroll) + new Vector2(0, -200)); x.Move(rx, ry); x.Button(true); });
            // Mouse events take time to arrive, so the drag waits until the engine itself sees the
            // button down.
            s.Until("pressed", () => Engine.Devices.Input.GetMouseButton(0));
            s.Add("drag up", () =>
            {
                var (rx, ry) = Root(ScreenOf(p.Scroll) + new Vector2(0, -200 + 60 * ++k));
                x.Move(rx, ry);
                return k >= 6;
            });
            s.Do("let go", () => x.Button(false));
            // Zero velocity alone could also hold before the release has arrived, so the button
            // must be seen up as well.
            s.Until("the glide ends", () => p.Scroll.Velocity == Vector2.Zero && !Engine.Devices.Input.GetMouseButton(0));
        }
        s.Do("the flings went down the list", () => { Assert.True(p.List.GetFirstItemIndex() > 10, "first " + p.List.GetFirstItemIndex()); RowsInOrder(p); });
        // The wheel the rest of the way to row 500, a few notches a frame.
        s.Do("pointer over the list", () => { var (rx, ry) = Root(ScreenOf(p.Scroll)); x.Move(rx, ry); });
        // Notches arrive a frame or two after they are sent: the last few go one at a time.
        int tick = 0;
        s.Add("wheel down", () =>
        {
            // The target of 497 puts row 500 third from the top. At first index 480, 17 are left
            // and six notches go out; at 490, 7 are left and one goes out every fourth frame, so
            // late notches cannot carry the list far past.
            int left = 497 - p.List.GetFirstItemIndex();
            if (left <= 0) return true;
            if (left > 12) x.Wheel(6);
            else if (++tick % 4 == 0) x.Wheel(1);
            return false;
        });
        s.Wait(10);
        s.Do("row 500 near the top", () =>
        {
            Assert.InRange(p.List.GetFirstItemIndex(), 497, 499);
            RowsInOrder(p);
            Assert.Contains(p.List.ActiveChildren, r => p.Shown[r] == 500);
        });
        s.Shot("list-row-500");
        s.Add("wheel up", () =>
        {
            // A first index of 0 still allows row 1 to be partly scrolled away, so the content
            // offset must be near zero too.
            if (p.List.GetFirstItemIndex() == 0 && p.Scroll.ContentPosition.Y <= 1) return true;
            x.Wheel(-6);
            return false;
        });
        s.Until("settled at the top", () => p.Scroll.Velocity == Vector2.Zero);
        s.Do("scrolling measured", () => Stop("scrolling"));
        s.Wait(10);
        // The unchanged child count shows that the scrolling reused the twelve rows and added
        // none.
        s.Do("back at row 1", () => { Assert.Equal(0, p.List.GetFirstItemIndex()); RowsInOrder(p); Assert.Equal(Pool, p.Scroll.Content.Transform.ChildCount); });
        s.Shot("list-back");

        DesktopKit.Run(new DesktopOptions
        {
            MaxFrames = 40000, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = _ => { Application.TargetFrameRate = 1000; if (measuring) counted++; s.Frame(); },
        }, () =>
        {
            FruitGame.Boot.CreateEntry();
            UserDataManager.GetInstance().AuditUrl = mVisit.Server.BaseUrl;
            SceneManager.LoadScene("Lobby");
        });
        // Comes before the pictures are read, so a script cut off by the frame limit fails here
        // and not on a missing screenshot.
        s.AssertFinished();

        // The emoji moved in a quarter of a second, the letters did not.
        var a = Artifacts.Load(s.Shots["list-top"]);
        var b = Artifacts.Load(s.Shots["list-top-later"]);
        var (emoji, letters) = TitleBoxes;
        Assert.True(Differs(a, b, emoji) > 20, "the emoji did not change");
        Assert.Equal(0, Differs(a, b, letters));
        foreach (var name in new[] { "list-top", "list-row-500", "list-back" })
            Assert.True(Artifacts.DistinctColours(Artifacts.Load(s.Shots[name])) > 300, name + " looks empty");
        var figures = $"lobby {fps["lobby"]:F0} fps; lobby with the 1,000-row list while scrolling {fps["scrolling"]:F0} fps";
        mOut.WriteLine(figures);
        File.WriteAllText(Path.Combine(Artifacts.Folder, "list-fps.txt"), figures + "\n");
    }

    // Screen boxes (image pixels, y down) of the title's first emoji and of its letters, taken when the panel was built.
    static (Rect emoji, Rect letters) TitleBoxes => sTitleBoxes;
    /// <summary>
    /// Filled by a script step during the run and read after it, once the window is gone.
    /// </summary>
    static (Rect, Rect) sTitleBoxes;

    static (Rect, Rect) Boxes(EmojiText title)
    {
        var root = Canvas.FindFor(title).RootCanvas;
        // Takes the title's local points into the root canvas, whose origin is the centre of the
        // screen. Box then scales them to pixels, adds half the screen and flips Y: at scale 1 and
        // a height of 750, y = 200 lands on image row 750 - (200 + 375) = 175. The two pixels
        // taken off each side keep blended edges out of the comparison.
        var m = title.Transform.LocalToWorld * root.Transform.WorldToLocal;
        float sf = root.ScaleFactor;
        Rect Box(Vector2 min, Vector2 max)
        {
            var a = Vector3.Transform(new Vector3(min, 0), m); var b = Vector3.Transform(new Vector3(max, 0), m);
            float x0 = a.X * sf + Screen.Width / 2f, x1 = b.X * sf + Screen.Width / 2f;
            float y0 = Screen.Height - (b.Y * sf + Screen.Height / 2f), y1 = Screen.Height - (a.Y * sf + Screen.Height / 2f);
            return Rect.MinMax(x0 + 2, y0 + 2, x1 - 2, y1 - 2);
        }
        // Corners 3 and 1 of the emoji's quad serve as its minimum and maximum below.
        var emoji = title.VertexsList.First(v => v.frameCount > 0).uiVertexs;
        var glyphs = title.Glyphs.Where(q => q.Visible).ToList();
        // The two characters after the first emoji: "一千".
        var letters = Box(glyphs[0].Min, glyphs[1].Max);
        return (Box(emoji[3].Position, emoji[1].Position), letters);
    }

    /// <summary>
    /// Counts the pixels in the box whose three colour differences add up to more than 24, so 8 + 8
    /// + 8 still passes as equal. Both images must have the same size, as one index is used for
    /// both, and the box must lie inside them.
    /// </summary>
    static int Differs(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, Rect box)
    {
        int n = 0;
        for (int y = (int)box.YMin; y < (int)box.YMax; y++)
            for (int x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 24) n++;
            }
        return n;
    }
}
