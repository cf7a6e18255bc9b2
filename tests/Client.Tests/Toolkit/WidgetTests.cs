/*
 * Checks sprite widgets and UI helpers on a headless engine, with no window or real font. A case
 * builds a small scene, calls the helper or steps a few frames, then reads back geometry, layout
 * or property values. World state is shared between cases, so the constructor resets it and
 * Dispose cleans it up. Cases that need an atlas publish a bundle and wait for its asynchronous
 * load before they ask for a sprite.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Devices;
using Engine.Host;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>The sprite widgets and small UI helpers, each on the case that shows its rule.</summary>
public class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, theory rows included, so this runs before every
    /// one of them and Dispose runs after it even when an assertion fails.
    /// </summary>
    public WidgetTests() { TestWorld.Reset(); }
    public void Dispose() => TestWorld.Cleanup();

    /// <summary>
    /// The two sprites differ in width and in height, so a sum of widths (10 + 14) cannot be
    /// mistaken for a maximum, nor the tallest height (24) for the first one (20). There is no
    /// sprite for any other character.
    /// </summary>
    static UIAtlasDesc DigitAtlas()
    {
        var tex = new Texture2D(64, 32, "digits");
        var atlas = new UIAtlasDesc();
        atlas.mTextureList.Add(tex);
        atlas.mSpriteList.Add(new Sprite(tex, new Rect(0, 0, 10, 20), new Vector2(0.5f, 0.5f), 100f, default, "n_1"));
        atlas.mSpriteList.Add(new Sprite(tex, new Rect(10, 0, 14, 24), new Vector2(0.5f, 0.5f), 100f, default, "n_2"));
        return atlas;
    }

    [Fact]
    public void Image_text_draws_found_sprites_and_its_preferred_width_is_what_it_draws()
    {
        var it = UIObject.Create<ImageText>("score");
        Assert.Equal(0f, it.PreferredWidth); // no atlas
        Assert.Equal(0, it.GetMesh().VertexCount);
        it.atlasDesc = DigitAtlas();
        it.prefix = "n_"; it.spacing = 3; it.text = "1a2";
        var mesh = it.GetMesh();
        Assert.Equal(8, mesh.VertexCount); // two quads, "a" has no sprite
        // A quad has four vertices, so vertex 4 opens the second quad. The distance between the
        // two left edges is the first width plus one spacing, 13; the "a" between them adds
        // neither width nor spacing.
        float x0 = mesh.Vertices[0].Position.X, x1 = mesh.Vertices[4].Position.X;
        Assert.Equal(10 + 3, x1 - x0);
        Assert.Equal(10 + 14 + 3, it.PreferredWidth); // two widths, one spacing between them
        // The height is that of the tallest sprite drawn, 24 rather than 20.
        Assert.Equal(24, it.PreferredHeight);
    }

    [Fact]
    public void Split_alpha_of_nothing_is_white()
    {
        var img = UIObject.Create<ImageEtc>("glow");
        img.SetAlphaTex(null);
        Assert.Same(UITextures.White, img.AlphaTexture);
    }

    [Fact]
    public void Mesh_sprite_of_200_by_100_at_scale_1_spans_x_minus_1_to_1_and_y_0_to_1()
    {
        using var w = new Assets.AssetWorld();
        w.Bundle("ui/mesh.ab", null, ("sheet", "texture", null, "{\"maker\":\"bar\",\"width\":256,\"height\":128}"),
            ("ui_atlas_desc", "atlas", "a.json", "{\"textures\":[\"sheet\"],\"sprites\":[{\"name\":\"big\",\"texture\":\"sheet\",\"rect\":[0,0,200,100]}]}")).Build();
        w.Manager.LoadAssetAsync("ui/mesh.ab", "ui_atlas_desc");
        // The load finishes over later frames. The atlas has to be there before SetSprite, because
        // the mesh is read straight after that call with no frame in between.
        Assert.True(w.Until(() => w.Manager.GetUIAtlasDesc("ui/mesh.ab", "ui_atlas_desc") != null));
        var o = new SceneObject("quad");
        o.AddComponent<MeshRenderer>();
        var fixer = o.AddComponent<MeshSpriteFixer>();
        fixer.SetSprite("ui/mesh.ab", "big", 1f);
        var v = fixer.Mesh.Vertices;
        // The 200 by 100 pixels become 2 by 1 units, a hundred pixels to a unit. The quad is
        // centred on x but stands on y = 0, and its corners run bottom left, top left, top right,
        // bottom right.
        Assert.Equal(new[] { new Vector3(-1, 0, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) }, v);
        Assert.Same(fixer.Mesh, o.GetComponent<MeshRenderer>().Mesh);
        // Vertex 2 is the top right corner, so its UV is the far corner of the sprite over the
        // texture's size: 200/256 and 100/128, both 0.78125.
        Assert.Equal(new Vector2(200f / 256, 100f / 128), fixer.Mesh.Uvs[2]);
    }

    /// <summary>
    /// The smaller of cap and text width is reported: 500 against 300 gives 300, 200 against 300
    /// gives 200. A negative cap is not compared at all but comes back as it is, -1.
    /// </summary>
    [Theory]
    [InlineData(300f, 500f, 300f)]
    [InlineData(300f, 200f, 200f)]
    [InlineData(-1f, 500f, -1f)]
    public void Layout_element_caps_the_largest_preferred_width(float max, float textWants, float reported)
    {
        var o = UIObject.Create("label");
        var text = o.AddComponent<Text>();
        text.FontSize = 20; // 10 units a narrow character with the headless metrics
        text.Content = new string('a', (int)(textWants / 10));
        // Proves the premise first: 50 characters of 10 units make 500. If the headless metrics
        // change, this line fails and not the cap below.
        Assert.Equal(textWants, text.PreferredWidth, 1);
        var le = o.AddComponent<UILayoutElement>();
        le.maxWidth = max;
        Assert.Equal(reported, le.PreferredWidth);
    }

    [Fact]
    public void Pos_sorter_orders_children_by_z()
    {
        var root = new SceneObject("root");
        root.AddComponent<UIPosSorter>();
        // The children go in as 5, -1, 3, which is neither ascending nor descending, so leaving or
        // merely reversing the order would fail.
        foreach (var z in new[] { 5f, -1f, 3f })
        {
            var c = new SceneObject("z" + z);
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = new Vector3(0, 0, z);
        }
        Headless.Step();
        Assert.Equal(new[] { "z-1", "z3", "z5" }, Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
    }

    [Fact]
    public void Child_fill_packs_three_40_circles_into_two_columns_and_skips_plain_children()
    {
        var box = UIObject.Create("box");
        RectTransform.Of(box).SizeDelta = new Vector2(0, 100);
        var fill = box.AddComponent<ChildFillRect>();
        // A square of side 40/√2 (about 28.3) has a diagonal of 40, so the circle around it has a
        // radius of 20. The expected positions below are built on that circle, not on the side.
        float side = 40f / MathF.Sqrt(2);
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            // The plain child sits between k0 and k1. Had it taken a slot, k1 would not land
            // directly after k0.
            if (i == 1) new SceneObject("plain").Transform.SetParent(box.Transform, false); // not a UI rectangle
            var k = RectTransform.Of(UIObject.Create("k" + i, box.Transform));
            k.SizeDelta = new Vector2(side, side);
            kids.Add(k);
        }
        fill.FillAllChild(); // before its first frame: nothing
        Assert.Equal(0f, RectTransform.Of(box).SizeDelta.X);
        Headless.Step();
        fill.FillAllChild();
        // Centres start one radius in, at 20, and the next is 42 further on, a diameter plus a gap
        // of 2. A third circle in the first column would sit at 104 and overrun the height of 100,
        // so it opens a second column at x = 62. That column ends at 82, and the box is made 10
        // wider than that, 92.
        Assert.Equal(new Vector2(20, 20), kids[0].AnchoredPosition, new Vec2Near());
        Assert.Equal(new Vector2(20, 62), kids[1].AnchoredPosition, new Vec2Near());
        Assert.Equal(new Vector2(62, 20), kids[2].AnchoredPosition, new Vec2Near());
        Assert.Equal(92f, RectTransform.Of(box).SizeDelta.X, 3);
    }

    sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Nearness within a tolerance gives no usable hash, so GetHashCode returns one constant.
        /// Two vectors that count as equal then never have different hashes.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Font_cache_of_100_characters_ends_after_100_frames()
    {
        File.WriteAllText(Path.Combine(Application.DataPath, FontCache.FileName), new string('字', 100));
        // The rasteriser is installed in state shared by the whole process, so the finally block
        // takes it out again even when an assertion fails.
        var glyphs = new Recorder();
        EngineBackends.Use(EngineBackends.Current with { Rasterizer = glyphs }); // no default font is configured: the requests go to the UI font's rasteriser
        try
        {
            var cache = new SceneObject("fonts").AddComponent<FontCache>();
            Headless.Step(99);
            Assert.True(cache.IsCaching);
            Headless.Step();
            Assert.False(cache.IsCaching);
            // One character a frame at four sizes gives 100 × 4 = 400 requests. The file repeats a
            // single character, so the count also shows that repeats are requested again and not
            // merged.
            Assert.Equal(400, glyphs.Requests.Count);
            Assert.Equal(new[] { 18, 20, 22, 24 }, glyphs.Requests.Select(r => r.size).Distinct().Order());
            Assert.Equal(new[] { 18, 20, 22, 24 }, glyphs.Requests.Take(4).Select(r => r.size).Order()); // four glyphs a frame
        }
        finally { EngineBackends.Use(EngineBackends.Current with { Rasterizer = null }); }
    }

    sealed class Recorder : IGlyphRasterizer
    {
        public readonly List<(int cp, int size)> Requests = new();
        public void Rasterize(int codepoint, int pixelSize, FontStyle style) => Requests.Add((codepoint, pixelSize));
    }

    [Fact]
    public void Mask_controllers_rewrite_only_on_moves_of_a_thousandth_or_more()
    {
        var maskObj = UIObject.Create("mask");
        // A 2 by 2 mask centred on the origin has bounds from -1 to 1, which is where the expected
        // clip values come from.
        RectTransform.Of(maskObj).SizeDelta = new Vector2(2, 2);
        var mask = maskObj.AddComponent<RectMask2D>();
        var fx = new SceneObject("fx");
        var r = fx.AddComponent<MeshRenderer>();
        var ctl = fx.AddComponent<UIEffectController>();
        var rect = fx.AddComponent<UIRectMaskController>();
        Assert.Null(r.PropertyBlock); // no mask above: the defaults already are the no-mask bounds
        ctl.ChangeMaterialMask();
        Assert.Null(r.PropertyBlock);
        fx.Transform.SetParent(maskObj.Transform, false); // the parent change runs the effect clip, not the rectangle one
        int minX = Shader.PropertyToID("_MinX");
        Assert.Equal(-1f, r.PropertyBlock.GetFloat(minX), 4);
        Assert.False(r.PropertyBlock.HasVector(Shader.PropertyToID("_ClipRect")));
        rect.ChangeMaterialMask();
        Assert.Equal(new Vector4(-1, -1, 1, 1), r.PropertyBlock.GetVector(Shader.PropertyToID("_ClipRect")));
        // The version moves when the block is written, so it also catches a rewrite whose values
        // are too close to tell apart.
        int version = r.PropertyVersion;
        RectTransform.Of(maskObj).AnchoredPosition += new Vector2(0.0005f, 0);
        ctl.ChangeMaterialMask(); rect.ChangeMaterialMask();
        Assert.Equal(version, r.PropertyVersion);
        RectTransform.Of(maskObj).AnchoredPosition += new Vector2(0.002f, 0);
        ctl.ChangeMaterialMask();
        Assert.Equal(version + 1, r.PropertyVersion);
        // The threshold is measured from the bounds last written, not from the last position seen.
        // The skipped 0.0005 is therefore included once the 0.002 is added: -1 + 0.0025 = -0.9975.
        Assert.Equal(-0.9975f, r.PropertyBlock.GetFloat(minX), 4);
        _ = mask;
    }

    [Theory]
    [InlineData(100f, 50f, 0.25f, 0.5f)]   // a fixed size: the pivot in pixels over it
    [InlineData(0f, 0f, 0.125f, 0.5f)]     // stretched: the drawn size (200 by 50) stands in
    [InlineData(-1f, 0f, 0.3f, 0.7f)]      // no size at all: the pivot stays
    public void Set_sprite_with_reset_pivot_uses_the_rectangle_s_size(float w, float h, float px, float py)
    {
        using var aw = new Assets.AssetWorld();
        aw.Bundle("ui/p.ab", null, ("sheet", "texture", null, "{\"maker\":\"bar\",\"width\":64,\"height\":64}"),
            ("ui_atlas_desc", "atlas", "a.json", "{\"textures\":[\"sheet\"],\"sprites\":[{\"name\":\"s\",\"texture\":\"sheet\",\"rect\":[0,0,50,50],\"pivot\":[0.5,0.5]}]}")).Build();
        aw.Manager.LoadAssetAsync("ui/p.ab", "ui_atlas_desc");
        Assert.True(aw.Until(() => aw.Manager.GetUIAtlasDesc("ui/p.ab", "ui_atlas_desc") != null));
        var parent = RectTransform.Of(UIObject.Create("parent"));
        parent.SizeDelta = new Vector2(200, 50);
        var o = UIObject.Create("img", parent.Transform);
        o.AddComponent<Image>();
        var rt = RectTransform.Of(o);
        // Zero and negative widths choose a layout here and are not used as sizes. Zero stretches
        // the image over its 200 by 50 parent. Negative gives it no size and an off-centre pivot
        // of (0.3, 0.7), so a pivot left alone cannot be confused with the sprite's own (0.5,
        // 0.5).
        if (w == 0) rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        else if (w < 0) rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.7f), Vector2.Zero, Vector2.Zero);
        else rt.SizeDelta = new Vector2(w, h);
        o.Transform.SetSprite("ui/p.ab", "s", false, true);
        // The sprite's pivot is the middle of 50 by 50, 25 pixels each way. Over 100 by 50 that is
        // 0.25 and 0.5; over the stretched 200 by 50 it is 0.125 and 0.5.
        Assert.Equal(new Vector2(px, py), rt.Pivot);
        Assert.Equal("s", o.GetComponent<Image>().Sprite.Name);
    }

    /// <summary>
    /// The second size doubles the first at the same aspect, and the third keeps the height but is
    /// narrower, so scale and aspect are varied separately.
    /// </summary>
    [Theory]
    [InlineData(1334, 750)]
    [InlineData(2668, 1500)]
    [InlineData(1000, 750)]
    public void Scene_poser_stays_on_the_world_point_at_any_window_size(int w, int h)
    {
        Screen.SetSize(w, h);
        UIManager.Instance.Start();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.75f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var label = UIObject.Create("label", UIManager.Instance.UIRootTrans);
        RectTransform.Of(label).SizeDelta = new Vector2(10, 10);
        var poser = label.AddComponent<UIScenePoser>();
        poser.SetPosition(2f, 1f, 0f);
        poser.SetEnable(true);
        Headless.Step(2);
        var want = cam.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
        var corners = RectTransform.Of(label).GetWorldCorners();
        // Corners 0 and 2 lie opposite each other, so their midpoint is the centre of the
        // rectangle wherever its pivot is.
        var centreWorld = (corners[0] + corners[2]) / 2;
        var canvas = UIManager.Instance.UIRootTrans.Owner.GetComponent<Canvas>();
        // The centre goes from world space into the root's local space and then to screen pixels,
        // the space WorldToScreenPoint answers in, so the two can be compared to within half a
        // pixel.
        var centreScreen = canvas.CanvasToScreen(new Vector2(UIManager.Instance.UIRootTrans.InverseTransformPoint(centreWorld).X, UIManager.Instance.UIRootTrans.InverseTransformPoint(centreWorld).Y));
        Assert.True(Vector2.Distance(new Vector2(want.X, want.Y), centreScreen) < 0.5f, $"at {w}x{h}: element at {centreScreen}, point at {want}");
    }
}
