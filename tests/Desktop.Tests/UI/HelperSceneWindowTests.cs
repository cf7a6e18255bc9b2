using System.Numerics;
using Desktop.Tests.Journey;
using Engine.Animations;
using Engine.Core;
using Engine.Desktop;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.UI;

/// <summary>
/// A scene put together and driven only through the UI and tween helpers the scripts use: texts
/// with outlines, atlas sprites, a frame animation, a fading canvas group, a turning glow, a fill
/// bar and a slider, a button clicked with the real mouse that answers with a tween sequence, and
/// an empty hot spot that clicks reach through its invisible target. Checked by pixels and kept as
/// screenshots.
/// </summary>
public class HelperSceneWindowTests : IDisposable
{
    public HelperSceneWindowTests()
    {
        Headless.Reset();
        // Paths recorded by an earlier test point into its own packaged folder.
        AssetPathCache.Instance.CloseDB();
        AssetPathCache.DestroyInstance();
    }
    // The bundles and materials loaded here belong to this window's GL context: the next window
    // starts without them.
    public void Dispose()
    {
        AssetManager.DestroyInstance();
        MaterialManager.DestroyInstance();
        UIManager.DestroyInstance();
        Headless.Reset();
    }

    sealed class Scene
    {
        public Transform Title, Button, Counter, Digits, Group, Glow, Hotspot, Badge, Bar, Slider;
        public int Clicks, HotspotClicks;
        public bool Answered;
    }

    static Transform Ui(string name, Transform parent, float x, float y, float w, float h)
    {
        var t = UIObject.Create(name, parent).Transform;
        t.SetUIPosition(x, y);
        t.SetUISize(w, h);
        return t;
    }

    static Transform Label(string name, Transform parent, float x, float y, string text, int size, byte r, byte g, byte b)
    {
        var t = Ui(name, parent, x, y, 520, size + 16);
        t.Owner.AddComponent<Text>();
        t.SetText(text);
        t.SetFontSize(size);
        t.SetTextAlignment(4);
        t.SetColor(r, g, b);
        return t;
    }

    static Scene Build()
    {
        var root = UIManager.Instance.UIRootTrans;
        var s = new Scene();
        var back = Ui("Backdrop", root, 0, 0, 1334, 750);
        back.Owner.AddComponent<Image>();
        back.SetColor(22, 30, 52);

        s.Title = Label("Title", root, 0, 290, "界面与动画", 60, 255, 214, 64);
        s.Title.SetTextOutline(110, 40, 0);

        // The button: an atlas sprite whose colour a sequence answers each click with.
        s.Button = Ui("Button", root, -360, 120, 280, 110);
        s.Button.Owner.AddComponent<Image>().Type = Image.ImageType.Sliced;
        s.Button.SetSprite("ui/common.ab", "btn_blue");
        var caption = Label("Caption", s.Button, 0, 0, "点我", 40, 255, 255, 255);
        caption.SetTextOutline(10, 40, 90, 220);
        s.Counter = Label("Counter", root, -360, 20, "还没有点击", 30, 220, 230, 255);
        s.Button.SetColor(200, 200, 200);
        s.Button.AddClickEventListener((x, y) =>
        {
            s.Clicks++;
            s.Counter.SetText("点击 " + s.Clicks + " 次");
            var seq = Tweens.Sequence();
            seq.AppendCallback(() => s.Button.SetSprite("ui/common.ab", "btn_orange"));
            seq.Append(s.Button.DOColor(255, 236, 210, 0.3f, false));
            seq.AppendCallback(() => s.Answered = true);
            seq.Append(s.Button.DoScaleUI(1.15f, 1.15f, 0.15f, false, Ease.OutBack));
        });

        // Digits counting through the atlas's frame animation, for ever.
        s.Digits = Ui("Digits", root, 360, 140, 40, 60);
        s.Digits.Owner.AddComponent<Image>();
        s.Digits.DoSpriteAnimation("ui/common.ab", "count", 2f, Tween.Endless);

        // A group that fades in and out (the group's alpha over an image and a text).
        s.Group = Ui("Group", root, 360, -40, 320, 120);
        s.Group.Owner.AddComponent<CanvasGroup>();
        s.Group.Owner.AddComponent<Image>();
        s.Group.SetColor(60, 200, 120);
        Label("GroupText", s.Group, 0, 0, "渐隐渐显", 34, 255, 255, 255);
        s.Group.SetCanvasGroupAlpha(1f);
        s.Group.DOAlphaF(0.15f, 1.2f, false, Ease.InOutSine).SetLoops(Tween.Endless);

        // A glow turning twice, then again.
        s.Glow = Ui("Glow", root, 0, 120, 160, 160);
        s.Glow.Owner.AddComponent<ImageEtc>();
        s.Glow.SetImageMaterial(AssetManager.Instance.GetMaterial("default.ab", "mat_ui_default_etc1"));
        s.Glow.SetSprite("ui/common.ab", "glow");
        s.Glow.DORotateUI(720, 3f, Ease.Linear).SetLoops(Tween.Endless);

        // A fill bar at 70 % and a slider at a quarter.
        s.Bar = Ui("Bar", root, 0, -170, 600, 28);
        var bar = s.Bar.Owner.AddComponent<Image>();
        bar.Sprite = Sprite.Create(UITextures.White);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        s.Bar.SetColor(255, 200, 60);
        s.Bar.SetPercent(0.7f);
        s.Slider = Ui("Slider", root, 0, -230, 600, 20);
        s.Slider.Owner.AddComponent<Image>();
        s.Slider.SetColor(60, 70, 100);
        var fill = Ui("Fill", s.Slider, 0, 0, 0, 0);
        fill.Owner.AddComponent<Image>();
        fill.SetColor(90, 180, 255);
        var slider = s.Slider.Owner.AddComponent<Slider>();
        slider.FillRect = fill.Owner.GetComponent<RectTransform>();
        s.Slider.SetSliderMaxValue(4f);
        s.Slider.AddSliderValueChangedListener(v => s.Slider.SetAlpha(255));
        s.Slider.SetSliderValue(1f);

        // An empty hot spot (nothing drawn) that shows and hides a badge.
        s.Badge = Ui("Badge", root, -360, -100, 200, 60);
        s.Badge.Owner.AddComponent<Image>();
        s.Badge.SetColor(230, 70, 90);
        s.Badge.SetVisible(false);
        s.Hotspot = Ui("Hotspot", root, -360, -100, 240, 80);
        s.Hotspot.AddClickEventListener((x, y) => { s.HotspotClicks++; s.Badge.SetVisible(!s.Badge.Owner.ActiveSelf); });

        // A sprite sliding across under the title.
        var slider2 = Ui("Slide", root, -500, 220, 40, 60);
        slider2.Owner.AddComponent<Image>();
        slider2.SetSprite("ui/common.ab", "num_7", true);
        slider2.DOMoveDeltaUI(1000, 0, 4f, false, Ease.InOutQuad);
        return s;
    }

    [Fact]
    public void A_scene_driven_through_the_helpers_reacts_to_real_clicks_on_screen()
    {
        using var x = new XInput();
        var s = new Script();
        Scene scene = null;
        string digitsBefore = null;
        float groupLow = 1f, groupHigh = 0f;
        s.Until("atlas loaded", () => AssetManager.Instance.GetUIAtlasDesc("ui/common.ab", "ui_atlas_desc") != null
            && AssetManager.Instance.GetMaterial("default.ab", "mat_ui_default_etc1") != null);
        s.Do("build", () => scene = Build());
        s.Wait(20);
        s.Shot("helpers-before");
        s.Do("digits now", () => digitsBefore = scene.Digits.GetSprite()?.Name);
        Click(s, x, "the button", () => scene.Button);
        s.Until("the click answered", () => scene.Clicks == 1 && scene.Answered);
        Click(s, x, "the empty hot spot", () => scene.Hotspot);
        s.Until("the badge shows", () => scene.HotspotClicks == 1 && scene.Badge.Owner.ActiveSelf);
        s.Add("watch the group fade", () =>
        {
            float a = scene.Group.Owner.GetComponent<CanvasGroup>().Alpha;
            groupLow = MathF.Min(groupLow, a); groupHigh = MathF.Max(groupHigh, a);
            return groupLow < 0.3f && groupHigh > 0.9f;
        });
        s.Until("the group nearly clear", () => scene.Group.Owner.GetComponent<CanvasGroup>().Alpha < 0.25f);
        s.Shot("helpers-after");
        s.Do("texts and frames moved on", () =>
        {
            Assert.Equal("点击 1 次", scene.Counter.GetText());
            Assert.NotEqual(digitsBefore, scene.Digits.GetSprite()?.Name);
        });

        DesktopKit.RunOverBundles(s.Options(3000), new[] { ("ui/common.ab", "ui_atlas_desc"), ("default.ab", "mat_ui_default_etc1") }, new Color(0.1f, 0.12f, 0.2f, 1f));
        s.AssertFinished();

        var before = Artifacts.Load(s.Shots["helpers-before"]);
        var after = Artifacts.Load(s.Shots["helpers-after"]);
        (int r, int g, int b) Px(StbImageSharp.ImageResult img, float cx, float cy)
        {
            int px = (int)(img.Width / 2f + cx), py = (int)(img.Height / 2f - cy);
            int i = (py * img.Width + px) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }

        // The button went from its blue sprite to orange; the badge appeared under the hot spot.
        var b0 = Px(before, -360, 150); var b1 = Px(after, -360, 150);
        Assert.True(b0.b > b0.r + 60, "button not blue at first " + b0);
        Assert.True(b1.r > b1.b + 60, "button not orange after the click " + b1);
        var badge0 = Px(before, -440, -100); var badge1 = Px(after, -440, -100);
        Assert.True(badge1.r > 180 && badge1.r > badge0.r + 100, "badge not shown " + badge0 + " -> " + badge1);

        // The title's yellow glyphs sit on their dark outline: both colours in the title's box.
        int yellow = 0, outline = 0;
        for (int cx = -140; cx < 140; cx++)
            for (int cy = 265; cy < 315; cy++)
            {
                var p = Px(before, cx, cy);
                if (p.r > 200 && p.g > 160 && p.b < 120) yellow++;
                else if (p.r > 60 && p.r < 160 && p.g < 70 && p.b < 40) outline++;
            }
        Assert.True(yellow > 300 && outline > 150, $"title: {yellow} yellow and {outline} outline pixels");

        // The faded group lets the backdrop through: its green is far dimmer than at the start.
        var g0 = Px(before, 250, -40); var g1 = Px(after, 250, -40);
        Assert.True(g0.g > 150 && g1.g < g0.g * 0.6f, "group not faded " + g0 + " -> " + g1);
        // The glow's split alpha: clear corners (its turn moves them, so the backdrop shows at the box's corner), a bright centre.
        var glowCentre = Px(before, 0, 120);
        Assert.True(glowCentre.r > 200 && glowCentre.g > 200, "glow centre " + glowCentre);

        // The fill bar stops at 70 %; the slider's fill at a quarter.
        Assert.True(Px(before, 0, -170).r > 200, "bar not filled at its middle");
        Assert.True(Px(before, 250, -170).r < 100, "bar filled past 70 %");
        var sFill = Px(before, -250, -230); var sRest = Px(before, 100, -230);
        Assert.True(sFill.b > 200 && sRest.b < 140, "slider fill " + sFill + " rest " + sRest);
    }
}
