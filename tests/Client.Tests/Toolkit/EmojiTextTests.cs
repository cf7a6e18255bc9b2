/*
 * Checks how EmojiText turns codes and link tags into markup, and what it and its child layer draw
 * from that. Setting the text does the conversion, so ConvertedText can be read at once; glyphs,
 * underlines and click areas are read after GetMesh has laid the text out. Most tests use Make,
 * which builds a text with a layer and a four-sprite atlas, while the last two take the emoji
 * atlas from a bundle. The frame table is static and shared by the texts, so it is reset before
 * and after each test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>
/// The rich text: emoji codes become quad tags drawn from the emoji atlas (the animated ones by
/// the layer above the text), link spans are coloured, underlined and report their number.
/// </summary>
public class EmojiTextTests : IDisposable
{
    public EmojiTextTests() { TestWorld.Reset(); EmojiText.ResetFrameTable(); }
    public void Dispose() { EmojiText.ResetFrameTable(); TestWorld.Cleanup(); }

    // Emoji 1 has three frames, emoji 2 one; emoji 3 has none.
    static UIAtlasDesc Atlas()
    {
        var tex = new Texture2D(128, 32, "emoji");
        var atlas = new UIAtlasDesc();
        atlas.mTextureList.Add(tex);
        // The frames lie side by side, 20 pixels wide, at x 0, 20 and 40 of a texture 128 wide, so
        // their left edges have U 0, 0.156 and 0.313. The tests tell from U which frame is drawn.
        // The name holds the emoji number in four digits and the frame in three; this pattern
        // works for one-digit frames only.
        for (int f = 1; f <= 3; f++) atlas.mSpriteList.Add(new Sprite(tex, new Rect((f - 1) * 20, 0, 20, 20), new Vector2(0.5f, 0.5f), 100f, default, $"@a0001_00{f}"));
        atlas.mSpriteList.Add(new Sprite(tex, new Rect(60, 0, 24, 20), new Vector2(0.5f, 0.5f), 100f, default, "@a0002_001"));
        return atlas;
    }

    static EmojiText Make(string text, float width = 600)
    {
        var o = UIObject.Create("rich");
        RectTransform.Of(o).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 200));
        UIObject.Create<EmojiTextModifyer>("layer", o.Transform);
        var t = o.AddComponent<EmojiText>();
        t.FontSize = 20;
        // Font size and atlas must be in place before the text is set: the size is written into
        // the quad tag, and a code whose sprites are not found stays as written.
        t.Init(Atlas(), null);
        t.text = text;
        return t;
    }

    /// <summary>
    /// The left edge of the first quad in texture units; the mesh must have at least one vertex.
    /// </summary>
    static float U0(UIMeshBuilder mb) => mb.Vertices[0].UV.X;

    [Fact]
    public void An_animated_emoji_is_a_quad_tag_in_the_text_and_cycles_its_frames_in_the_layer()
    {
        var t = Make("a[1]b");
        Assert.Equal("a<quad size=20 width=1/>b", t.ConvertedText);
        // The count in the table is one more than the number of sprites: three frames give 4.
        Assert.Equal(4, t.EmojiDic[1].frameCount);
        // The text's mesh: a, b and the tag's characters, the emoji not.
        var mesh = t.GetMesh();
        // The converted text has 25 characters, 23 of them the tag. The tag's characters get quads
        // too, and only the emoji's own is left out, which makes 4 * 24 = 96 vertices.
        Assert.Equal(4 * (t.ConvertedText.Length - 1), mesh.VertexCount);
        Assert.DoesNotContain(mesh.Vertices, v => v.Color.A8 == 0);
        var frames = new List<int>();
        // Samples at about 0.1, 0.35, 0.6 and 0.85 seconds, well inside each quarter, so a step
        // that overshoots a little does not reach the next frame. The fourth sample shows the wrap
        // back to frame 1.
        for (int quarter = 0; quarter < 4; quarter++)
        {
            while (Time.GameTime < quarter * 0.25f + 0.1f) Headless.Step();
            t.RefreshEmoji();
            var layer = t.ChildModifyer.GetMesh();
            Assert.Equal(4, layer.VertexCount);
            // Turns U back into a frame number: for x 40, U is 40/128, times 128 / 20 gives 2,
            // plus 1 is frame 3.
            frames.Add((int)MathF.Round(U0(layer) * 128 / 20) + 1);
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, frames);
    }

    [Fact]
    public void The_emoji_layer_redraws_four_times_a_second_without_rebuilding_the_text()
    {
        var t = Make("x[1]");
        t.GetMesh();
        while (Time.GameTime < 0.3f) Headless.Step(); // the first refresh
        int rebuilt = 0;
        // Counting starts after the first build and the first refresh, so that only rebuilds
        // caused by the animation would be counted.
        t.Dirtied += () => rebuilt++;
        var layer = t.ChildModifyer;
        var seen = new HashSet<float>();
        // RefreshEmoji is not called here: stepping the world alone has to drive the redraw. The
        // set keeps one U value per frame seen.
        for (int i = 0; i < 60; i++) { Headless.Step(); seen.Add(U0(layer.GetMesh())); }
        Assert.Equal(3, seen.Count); // every frame of the emoji within one second
        Assert.Equal(0, rebuilt);
    }

    [Theory]
    [InlineData("[0001]", true, 0)]   // four digits: the sprites of 1, not its table entry
    [InlineData("[2]", true, 2)]      // one frame: the table says 2, drawn in the layer but never changing
    [InlineData("[3]", false, 0)]     // no first frame: stays as written
    [InlineData("[12]", false, 0)]
    public void Codes_find_their_sprites_by_the_padded_name(string code, bool replaced, int frameCount)
    {
        var t = Make("a" + code);
        Assert.Equal(replaced, t.ConvertedText != "a" + code);
        if (!replaced) return;
        // The key is not the emoji's number: "[2]" after one letter is found under 1, the index at
        // which its tag starts.
        Assert.Equal(frameCount, t.EmojiDic[1].frameCount);
        // Alpha 0 marks the vertices of an emoji in the text's mesh. U 0 with V above 0 picks one
        // corner on the left edge of frame 1, whose rectangle starts at x 0; a vertex with both at
        // zero does not count.
        var mesh = t.GetMesh();
        // A code outside the table is drawn in the text's own mesh with its first frame.
        Assert.Equal(frameCount == 0, mesh.Vertices.Any(v => v.Color.A8 == 0 && v.UV.X == 0 && v.UV.Y > 0));
    }

    [Fact]
    public void Frame_choice_never_divides_by_zero()
    {
        // As the count is one above the number of sprites, 2 leaves a single frame and 1, 0 or -3
        // leave none. These must all answer frame 1, while 4 may move between 1 and 3.
        foreach (int count in new[] { -3, 0, 1, 2 }) Assert.Equal(1, EmojiText.FrameAt(count, 1));
        Assert.InRange(EmojiText.FrameAt(4, 1), 1, 3);
    }

    [Fact]
    public void A_link_is_red_and_underlined_and_a_tap_on_it_reports_its_number()
    {
        var t = Make("go <under=#ff0000>abc</under> and <under=#00ff00>de</under>");
        var got = new List<int>();
        t.RegisterClickHref(got.Add);
        var mesh = t.GetMesh();
        Assert.Equal("go <color=#ff0000>abc</color> and <color=#00ff00>de</color>", t.ConvertedText);
        var glyphs = t.Glyphs;
        // Glyphs has an entry for each character of the converted text, tags included, so an index
        // into that string is also an index into Glyphs.
        int a = t.ConvertedText.IndexOf("abc", StringComparison.Ordinal);
        Assert.Equal(Color.Red.R8, glyphs[a].Color.R8);
        Assert.Equal(0, glyphs[a].Color.G8);
        // U 2 lies outside the texture range the glyphs use and so picks out the underline
        // vertices, four for each bar.
        var bars = mesh.Vertices.Where(v => v.UV.X == 2).ToList();
        Assert.Equal(8, bars.Count); // one underline per span
        Assert.Equal(2, t.hrefClickAreaList.Count);
        var abc = t.hrefClickAreaList[0][0];
        // The box must reach at least from the left of "a" to the right of "c", with 0.01 for
        // rounding; the upper bound is only there to leave the range open.
        Assert.InRange(abc.Width, glyphs[a + 2].Max.X - glyphs[a].Min.X - 0.01f, 1e6f);
        Assert.True(t.ClickAt(abc.Center));
        Assert.True(t.ClickAt(t.hrefClickAreaList[1][0].Center));
        Assert.False(t.ClickAt(new Vector2(-1000, -1000)));
        // Links are numbered from 1 in text order, and the tap that missed has added nothing.
        Assert.Equal(new[] { 1, 2 }, got);
    }

    [Fact]
    public void A_span_wrapping_over_two_lines_has_two_underlines_and_two_boxes_for_one_number()
    {
        // At font size 20 a width of 130 is too narrow for the 21 characters, so the line breaks
        // inside the link.
        var t = Make("<under=#336699>abcdefghij klmnopqrst</under>", width: 130);
        var got = new List<int>();
        t.RegisterClickHref(got.Add);
        t.GetMesh();
        Assert.True(t.Layout.LineCount >= 2);
        Assert.Equal(2, t.underLineInfoList.Count);
        // The outer list has one entry per link and the inner one a box per line, which is why
        // both taps report number 1.
        Assert.Single(t.hrefClickAreaList);
        Assert.Equal(2, t.hrefClickAreaList[0].Count);
        foreach (var box in t.hrefClickAreaList[0]) Assert.True(t.ClickAt(box.Center));
        Assert.Equal(new[] { 1, 1 }, got);
    }

    [Fact]
    public void Tags_inside_a_link_count_to_its_length_so_later_spans_stay_in_place()
    {
        var t = Make("<under=#ff0000>a<color=#00ff00>b</color>c</under>x<under=#0000ff>yz</under>");
        t.GetMesh();
        Assert.Equal(2, t.underLineInfoList.Count);
        // Underline indices count in the converted text. The inner color tags are 15 + 8 = 23
        // characters long; if the first link's length left them out, the second underline would
        // start that much too early.
        int y = t.ConvertedText.LastIndexOf('y');
        Assert.Equal(y, t.underLineInfoList[1].index);
        Assert.Equal(t.Glyphs[y].Min.X, t.underLineInfoList[1].startX, 2);
    }

    [Fact]
    public void Capital_hex_is_no_link_and_rich_text_off_lays_out_the_text_as_written()
    {
        var t = Make("<under=#FF0000>abc</under>");
        t.GetMesh();
        Assert.Empty(t.hrefClickAreaList);
        t.text = "<under=#ff0000>abc</under>";
        t.GetMesh();
        Assert.Single(t.hrefClickAreaList);
        // Switched off before the text is set, because the conversion happens in the setter.
        // Neither the code nor the link is then touched.
        t.SupportRichText = false;
        t.text = "[1] <under=#ff0000>xyz</under>";
        t.GetMesh();
        Assert.Equal(t.text, t.ConvertedText);
        Assert.Empty(t.hrefClickAreaList);
        Assert.Empty(t.EmojiDic);
    }

    [Fact]
    public void On_a_fraction_of_a_pixel_each_glyph_is_drawn_once_shifted_by_the_snap()
    {
        var t = Make("ab[1]");
        t.RectTransform.AnchoredPosition = new Vector2(0.25f, 0.4f);
        var mesh = t.GetMesh();
        var quads = t.Glyphs;
        Assert.Equal(4 * (quads.Count - 1), mesh.VertexCount);
        // Glyphs keep their laid-out positions and only the mesh is moved, here by -0.25 to bring
        // x back to a whole pixel.
        float dx = mesh.Vertices[0].Position.X - quads[0].Min.X;
        Assert.Equal(-0.25f, dx, 3);
        t.RefreshEmoji(); // and the emoji still appears
        Assert.Equal(4, t.ChildModifyer.GetMesh().VertexCount);
    }

    [Fact]
    public void A_text_made_before_the_emoji_bundles_shows_codes_until_set_again_after_they_load()
    {
        using var w = new Assets.AssetWorld();
        var logs = w.Logs;
        var o = UIObject.Create("early");
        // Init is not called here, so the text has to find atlas and material through the asset
        // manager by itself.
        var t = o.AddComponent<EmojiText>();
        t.text = "hi [1]";
        Assert.Equal("hi [1]", t.ConvertedText);
        t.text = "hi [2]";
        // The text was set twice without an atlas, yet the missing atlas is reported only once.
        Assert.Single(logs, l => l.message.Contains("emoji atlas"));
        w.Manager.LoadAssetAsync("ui/ui_emoji.ab", "ui_atlas_desc");
        w.Manager.LoadAssetAsync("default.ab", "mat_ui_emoji");
        Assert.True(w.Until(() => w.Manager.GetUIAtlasDesc("ui/ui_emoji.ab", "ui_atlas_desc") != null && w.Manager.GetMaterial("default.ab", "mat_ui_emoji") != null));
        // Loading alone changes nothing in the text; setting it again repeats the search and
        // converts the code.
        t.text = "hi [1]";
        Assert.StartsWith("hi <quad size=32 width=1/>", t.ConvertedText);
        Assert.Same(w.Manager.GetMaterial("default.ab", "mat_ui_emoji"), t.Material);
        Assert.NotNull(t.Material.GetTexture("_ImageTex"));
    }

    [Fact]
    public void The_shipped_atlas_has_a_run_of_emoji_from_1_some_animated()
    {
        using var w = new Assets.AssetWorld();
        w.Manager.LoadAssetAsync("ui/ui_emoji.ab", "ui_atlas_desc");
        Assert.True(w.Until(() => w.Manager.GetUIAtlasDesc("ui/ui_emoji.ab", "ui_atlas_desc") != null));
        var t = UIObject.Create("t").AddComponent<EmojiText>();
        t.atalsDesc = w.Manager.GetUIAtlasDesc("ui/ui_emoji.ab", "ui_atlas_desc");
        // One text is reused for the numbers 1 to 12. The table's count less one is the number of
        // frames, and 0 stands for a code that was not converted, which the range check below
        // rejects.
        var counts = Enumerable.Range(1, 12).Select(id => { t.text = $"[{id}]"; return t.EmojiDic.Count == 1 ? t.EmojiDic.Values.First().frameCount - 1 : 0; }).ToArray();
        Assert.All(counts, n => Assert.InRange(n, 1, 4));
        Assert.True(counts.Count(n => n > 1) >= 3);
        t.text = "[13]";
        Assert.Empty(t.EmojiDic);
    }
}
