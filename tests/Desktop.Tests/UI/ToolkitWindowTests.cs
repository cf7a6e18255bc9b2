using System.IO.Compression;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.UI;

/// <summary>
/// The toolkit in the window with the shipped bundles: a layout from a bundle with its atlas
/// sprites bound after instantiation, a split-alpha image, an effect under a rectangle mask, and
/// a guide mask darker outside its hole than inside. Checked by pixels, kept as screenshots.
/// </summary>
public class ToolkitWindowTests : IDisposable
{
    readonly string mFolder;

    public ToolkitWindowTests() { mFolder = Headless.Reset(); }

    // The next reset (or the end of the run) removes the folder with the bundle written into it.
    public void Dispose() => Headless.Reset();

    const string ViewTemplate = """
    { "name": "View", "layer": 5, "rect": { "pos": [-380, 160], "size": [360, 220] },
      "children": [ { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, "children": [
          { "name": "Ok", "rect": { "pos": [0, 40], "size": [220, 90] }, "components": [ { "type": "Image", "fields": { "type": "Sliced" } } ] },
          { "name": "Score", "rect": { "pos": [-48, -70], "size": [96, 36] },
            "components": [ { "type": "ImageText", "fields": { "atlasBundle": "ui/common.ab", "textureName": "digits", "prefix": "num_", "text": "2048", "spacing": 2 } } ] } ] } ] }
    """;
    const string ViewLayout = """
    { "template": "view", "atlasBundles": ["ui/common.ab"],
      "sprites": [ { "path": "Panel/Ok", "atlas": "ui/common.ab", "sprite": "btn_blue" } ],
      "paths": [ { "name": "ok", "path": "Panel/Ok" }, { "name": "score", "path": "Panel/Score" } ] }
    """;

    /// <summary>A layout bundle of its own (template and description), written into the test's folder.</summary>
    string LayoutBundle()
    {
        var path = Path.Combine(mFolder, "toolkit_view.ab");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        void Add(string name, string text) { using var s = zip.CreateEntry(name).Open(); s.Write(Encoding.UTF8.GetBytes(text)); }
        Add("manifest.json", """{ "name": "ui/toolkit_view.ab", "dependencies": [], "assets": [ { "name": "view", "kind": "template", "file": "view.json" }, { "name": "view_desc", "kind": "layout", "file": "layout.json" } ] }""");
        Add("view.json", ViewTemplate);
        Add("layout.json", ViewLayout);
        return path;
    }

    [Fact]
    public void Layout_split_alpha_masked_effect_and_guide_mask_show_in_the_window()
    {
        string shotA = Artifacts.PathFor("toolkit-layout"), shotB = Artifacts.PathFor("toolkit-guide-mask");
        foreach (var s in new[] { shotA, shotB }) if (File.Exists(s)) File.Delete(s);
        var loads = new (string bundle, string asset)[] { ("ui/common.ab", "ui_atlas_desc"), ("default.ab", "mat_ui_default_etc1"), ("default.ab", "mat_ui_gray"), ("shader/extra.ab", "shader_desc") };
        int built = -1;
        Transform ok = null;
        var bundlePath = LayoutBundle();
        var logs = new List<string>();
        LogListener tap = (m, st, k) => { lock (logs) logs.Add(m); };
        Log.MessageLogged += tap;
        DesktopKit.RunOverBundles(new DesktopOptions
        {
            MaxFrames = 900, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                if (built < 0 && loads.All(l => AssetManager.Instance.GetAssetObjWithType<object>(l.bundle, l.asset) != null))
                {
                    ok = BuildScene(bundlePath);
                    built = f;
                }
                if (built >= 0 && f == built + 5)
                {
                    var mask = UIObject.Create("GuideMask", UIManager.Instance.UIRootTrans);
                    RectTransform.Of(mask).StretchFull();
                    mask.AddComponent<Image>().Color = new Color(0, 0, 0, 0.75f);
                    mask.AddComponent<GuideTouchMask>().SetTarget(ok);
                }
                if (built >= 0 && f == built + 10) Application.Quit();
            },
            AfterDraw = f =>
            {
                if (built >= 0 && f == built + 3) DesktopHost.RequestScreenshot(shotA);
                if (built >= 0 && f == built + 8) DesktopHost.RequestScreenshot(shotB);
            },
        }, loads, new Color(0.10f, 0.14f, 0.22f, 1f), orthographicSize: 3.75f);
        Log.MessageLogged -= tap;
        Assert.True(built >= 0, "the shipped bundles did not load");
        Assert.True(File.Exists(shotA) && File.Exists(shotB), "no screenshots written");
        var a = Artifacts.Load(shotA);
        var b = Artifacts.Load(shotB);
        (int r, int g, int b) Px(StbImageSharp.ImageResult img, Vector2 canvas)
        {
            int x = (int)(img.Width / 2f + canvas.X), y = (int)(img.Height / 2f - canvas.Y);
            int i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        int Sum((int r, int g, int b) p) => p.r + p.g + p.b;

        // The layout's button got its atlas sprite after instantiation: blue, not an untextured white.
        var button = Px(a, new Vector2(-380, 200));
        Assert.True(button.b > button.r + 60, "button sprite not bound " + button);
        // The sprite digits of the layout draw in their warm colours.
        var scorePixels = 0;
        for (int x = -476; x < -380; x++) for (int y = 74; y < 106; y++) { var p = Px(a, new Vector2(x, y)); if (p.r > 200 && p.b < 140) scorePixels++; }
        Assert.True(scorePixels > 150, "sprite text not drawn: " + scorePixels + " warm pixels");

        // Split alpha: the glow's corners are transparent (the red panel behind shows), its centre is bright.
        var corner = Px(a, new Vector2(100 - 92, 160 - 92));
        var centre = Px(a, new Vector2(100, 160));
        Assert.True(corner.r > 180 && corner.g < 60 && corner.b < 60, "alpha texture ignored at the corner " + corner);
        Assert.True(centre.g > 180, "glow centre not drawn " + centre);

        // The effect under the rectangle mask: lit inside the mask, the background untouched beside it.
        var background = Px(a, new Vector2(-600, -330));
        var inside = Px(a, new Vector2(-350, -180));
        var besideMask = Px(a, new Vector2(-350 + 150, -180)); // inside the effect's quad, outside the mask
        Assert.True(Sum(inside) > Sum(background) + 200, "effect not drawn inside the mask " + inside);
        Assert.True(Math.Abs(Sum(besideMask) - Sum(background)) < 12, "pixels outside the mask changed " + besideMask + " vs " + background);

        // The gray material shows the orange button in its luminance; a shader that does not
        // compile is reported once and its image drawn with the default UI shader.
        var gray = Px(a, new Vector2(420, -60));
        Assert.True(Math.Abs(gray.r - gray.b) < 12 && gray.r > 60, "gray material not drawn in gray " + gray);
        var broken = Px(a, new Vector2(420, -220));
        Assert.True(broken.r > broken.b + 80, "the broken shader's image is not drawn with the default " + broken);
        lock (logs) Assert.Single(logs, m => m.Contains("Test/Broken"));

        // The guide mask: clear over its target, darker everywhere else.
        var holeBefore = Px(a, new Vector2(-380, 200)); var holeAfter = Px(b, new Vector2(-380, 200));
        var outBefore = Px(a, new Vector2(100, 160)); var outAfter = Px(b, new Vector2(100, 160));
        Assert.True(Math.Abs(Sum(holeAfter) - Sum(holeBefore)) < 20, "the hole is not clear " + holeBefore + " -> " + holeAfter);
        Assert.True(Sum(outAfter) < Sum(outBefore) * 0.5f, "outside the hole is not darker " + outBefore + " -> " + outAfter);
    }

    [Fact]
    public void After_the_window_is_resized_the_guide_hole_still_covers_its_target()
    {
        string shot = Artifacts.PathFor("toolkit-guide-mask-resized");
        if (File.Exists(shot)) File.Delete(shot);
        var loads = new (string bundle, string asset)[] { ("shader/extra.ab", "shader_desc") };
        int built = -1, width = 0, height = 0;
        Image target = null;
        DesktopKit.RunOverBundles(new DesktopOptions
        {
            MaxFrames = 600, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                if (built < 0 && AssetManager.Instance.GetShaderDesc("shader/extra.ab", "shader_desc") != null)
                {
                    // A white button of 200 by 100 canvas units, its bottom-left corner at the centre.
                    target = UIObject.Create<Image>("Target", UIManager.Instance.UIRootTrans);
                    target.RectTransform.AnchoredPosition = new Vector2(100, 50);
                    target.RectTransform.SizeDelta = new Vector2(200, 100);
                    built = f;
                }
                if (built >= 0 && f == built + 1) Raylib_cs.Raylib.SetWindowSize(1000, 750);
                if (built >= 0 && f == built + 6)
                {
                    var mask = UIObject.Create("GuideMask", UIManager.Instance.UIRootTrans);
                    RectTransform.Of(mask).StretchFull();
                    mask.AddComponent<Image>().Color = new Color(0, 0, 0, 0.75f);
                    mask.AddComponent<GuideTouchMask>().SetTarget(target.Transform);
                }
                if (built >= 0 && f == built + 12) Application.Quit();
            },
            AfterDraw = f =>
            {
                if (built >= 0 && f == built + 10) { width = Screen.Width; height = Screen.Height; DesktopHost.RequestScreenshot(shot); }
            },
        }, loads, new Color(0.10f, 0.14f, 0.22f, 1f), orthographicSize: 3.75f);
        Assert.True(built >= 0, "the shader bundle did not load");
        if (width != 1000 || height != 750) return; // the display refused the new size; nothing to compare
        var img = Artifacts.Load(shot);
        // The canvas matches the width: a canvas unit is 1000 / 1334 of a pixel.
        float s = 1000f / 1334f;
        int Sum(Vector2 canvas)
        {
            int x = (int)(img.Width / 2f + canvas.X * s), y = (int)(img.Height / 2f - canvas.Y * s);
            int i = (y * img.Width + x) * 4;
            return img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
        }
        // Clear (white) over the whole target, near its far corner too; dark beside it.
        foreach (var inside in new[] { new Vector2(100, 50), new Vector2(190, 90), new Vector2(10, 10) })
            Assert.True(Sum(inside) > 600, "the hole does not cover the target at " + inside + ": " + Sum(inside));
        foreach (var outside in new[] { new Vector2(230, 50), new Vector2(100, 130) })
            Assert.True(Sum(outside) < 200, "the mask is not dark beside the target at " + outside + ": " + Sum(outside));
    }

    /// <summary>The scene of the check; the layout's button, the guide mask's target.</summary>
    static Transform BuildScene(string layoutBundle)
    {
        var root = UIManager.Instance.UIRootTrans;
        // A layout from a bundle of its own, its button's sprite bound from the shipped atlas.
        var bundle = AssetBundle.Open(layoutBundle, out var why) ?? throw new InvalidOperationException(why);
        var desc = (UIPrefabDesc)bundle.LoadAsset("view_desc");
        desc.Init();
        var view = desc.CreateUIObj();
        UIManager.Instance.AddToUIRoot(view);
        // A split-alpha glow over a red panel.
        var panel = UIObject.Create<Image>("RedPanel", root);
        panel.RectTransform.AnchoredPosition = new Vector2(100, 160);
        panel.RectTransform.SizeDelta = new Vector2(200, 200);
        panel.Color = new Color(0.9f, 0.1f, 0.1f, 1f);
        var glow = UIObject.Create<ImageEtc>("Glow", root);
        glow.RectTransform.AnchoredPosition = new Vector2(100, 160);
        glow.RectTransform.SizeDelta = new Vector2(200, 200);
        glow.Material = AssetManager.Instance.GetMaterial("default.ab", "mat_ui_default_etc1");
        glow.Transform.SetSprite("ui/common.ab", "glow");
        // An additive effect 4 by 2 units, under a rectangle mask of 2 by 1 in the world.
        var maskObj = new SceneObject("EffectMask");
        var mrt = RectTransform.Of(maskObj);
        mrt.AnchoredPosition = new Vector2(-3.5f, -1.8f);
        mrt.SizeDelta = new Vector2(2f, 1f);
        maskObj.AddComponent<RectMask2D>();
        var fx = new SceneObject("Effect");
        var mr = fx.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Quad(4f, 2f);
        var shader = AssetManager.Instance.GetShaderDesc("shader/extra.ab", "shader_desc").GetShader("Shader/UI-Particles-Additive");
        mr.SharedMaterial = new Material(shader) { Color = new Color(1f, 0.55f, 0.15f, 1f) };
        mr.ReceiveLight = false;
        var ctl = fx.AddComponent<UIEffectController>();
        fx.Transform.SetParent(maskObj.Transform, false); // the parent change clips it to the mask
        _ = ctl;
        // The same orange button in gray, and with a shader that does not compile.
        var grayButton = UIObject.Create<Image>("GrayButton", root);
        grayButton.RectTransform.AnchoredPosition = new Vector2(420, -60);
        grayButton.RectTransform.SizeDelta = new Vector2(200, 90);
        grayButton.Type = Image.ImageType.Sliced;
        grayButton.Material = AssetManager.Instance.GetMaterial("default.ab", "mat_ui_gray");
        grayButton.Transform.SetSprite("ui/common.ab", "btn_orange");
        var brokenButton = UIObject.Create<Image>("BrokenButton", root);
        brokenButton.RectTransform.AnchoredPosition = new Vector2(420, -220);
        brokenButton.RectTransform.SizeDelta = new Vector2(200, 90);
        brokenButton.Type = Image.ImageType.Sliced;
        brokenButton.Material = new Material(Shader.FromSource("Test/Broken", "", "#version 330\nthis is not a shader", BlendMode.Alpha));
        brokenButton.Transform.SetSprite("ui/common.ab", "btn_orange");
        return view.Find(desc.GetTransformPath("ok"));
    }
}
