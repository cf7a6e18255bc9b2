/*
 * Checks value tweens, text coloured by a gradient and text placed in the world. There is no
 * canvas or pointer: a test builds what it needs and reads back values, vertex colours or the list
 * of visible texts. Tweens run on the headless clock, so their tests reset the engine, start them
 * and then step frames or run for a set time.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

namespace Engine.Tests.UI;

public class HudWidgetTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)², so half the time gives 0.75; InQuad is t², which gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    public void Eases_map_time_to_progress(Ease ease, float t, float want)
        => Assert.Equal(want, Tweens.Evaluate(ease, t), 4);

    [Fact]
    public void A_float_tween_uses_the_default_ease_and_ends_on_its_value()
    {
        Headless.Reset();
        float v = 2f;
        bool done = false;
        var tw = Tweens.To(() => v, x => v = x, 6f, 1f);
        tw.OnComplete = () => done = true;
        Assert.Equal(Tweens.DefaultEase, tw.Ease);
        Headless.FrameTime = 0.05f;
        Headless.Step(10); // 0.5 s: OutQuad is at 3/4
        // The start is 2 and the distance 4, so 2 + 4 * 0.75 = 5.
        Assert.Equal(5f, v, 3);
        // Runs 0.1 s past the end, so the last write must be the exact end value and not one
        // beyond it.
        Headless.Step(12);
        Assert.Equal(6f, v);
        Assert.True(done);
        Assert.Equal(0, Tweens.RunningCount);

        var killed = Tweens.To(() => v, x => v = x, 0f, 1f);
        Headless.Step(2);
        killed.Kill();
        float at = v;
        Headless.Step(10);
        Assert.Equal(at, v);
    }

    [Fact]
    public void Two_tweens_on_one_value_both_write_until_they_end()
    {
        Headless.Reset();
        var writes = new List<(int who, float v)>();
        Tweens.To(() => 0f, x => writes.Add((1, x)), 1f, 1f);
        // Goes from 0 to 0 and is still expected to write. The run of 0.3 s ends before this
        // shorter tween does, so both are active throughout.
        Tweens.To(() => 0f, x => writes.Add((2, x)), 0f, 0.5f);
        Headless.RunFor(0.3f);
        Assert.Contains(writes, w => w.who == 1);
        Assert.Contains(writes, w => w.who == 2);
    }

    [Fact]
    public void Gradient_text_colours_its_corners_and_its_glyphs()
    {
        Headless.Reset();
        var text = UIObject.Create<GradientText>("score");
        text.RectTransform.SizeDelta = new Vector2(300, 80);
        text.FontSize = 40;
        text.Content = "1234";
        var top = new Color(1f, 0.94f, 0.24f, 1f);
        var bottom = new Color(1f, 0.59f, 0.03f, 1f);
        text.SetCorners(top, top, bottom, bottom);

        var mesh = text.GetMesh();
        // The extremes are taken from the vertices themselves, which is why the exact comparison
        // of floats below finds them again.
        float maxY = mesh.Vertices.Max(v => v.Position.Y), minY = mesh.Vertices.Min(v => v.Position.Y);
        Assert.All(mesh.Vertices.Where(v => v.Position.Y == maxY), v => Assert.Equal(top, v.Color));
        Assert.All(mesh.Vertices.Where(v => v.Position.Y == minY), v => Assert.Equal(bottom, v.Color));
        // whole-glyph colour: the blend at the glyph's centre
        var mid = Color.Lerp(bottom, top, 0.5f);
        Assert.All(text.Glyphs.Where(g => g.Visible), g => Assert.Equal(mid.G, g.Color.G, 3));

        text.SetCorners(Color.Black, Color.Black, Color.Black, Color.Black);
        Assert.All(text.GetMesh().Vertices, v => Assert.Equal(Color.Black, v.Color));
        // The corners are still black, so white vertices show that they are no longer used.
        text.EnableGradient = false;
        Assert.All(text.GetMesh().Vertices, v => Assert.Equal(Color.White, v.Color));
    }

    [Fact]
    public void World_text_lays_out_around_its_anchor_and_fades_with_alpha()
    {
        Headless.Reset();
        var o = new SceneObject("pop");
        var t = o.AddComponent<WorldText>();
        t.Text = "+10";
        t.GradientTop = Color.White;
        t.GradientBottom = Color.Red;
        var quads = t.Layout.Quads.Where(q => q.Visible).ToList();
        Assert.Equal(3, quads.Count);
        float left = quads.Min(q => q.Min.X), right = quads.Max(q => q.Max.X);
        Assert.Equal(0f, (left + right) * 0.5f, 1);
        t.Alpha = 0.5f;
        // 0 is the bottom of the gradient: white times red gives red, and Alpha becomes the
        // colour's alpha.
        Assert.Equal(new Color(1, 0, 0, 0.5f), t.ColourAt(Color.White, 0));
        Assert.Contains(t, WorldText.Visible());
        o.SetActive(false);
        Assert.DoesNotContain(t, WorldText.Visible());
    }

    // Pop-up texts of one sorting order overlap often (combo, critical, sub-score): their drawing
    // order must not change from frame to frame, or they flicker over each other.
    [Fact]
    public void World_texts_draw_by_sorting_order_and_keep_their_enabling_order_within_one()
    {
        Headless.Reset();
        WorldText Make(string name, int order)
        {
            var t = new SceneObject(name).AddComponent<WorldText>();
            t.Text = name;
            t.SortingOrder = order;
            return t;
        }
        var list = new[] { Make("a", 1), Make("b", 0), Make("c", 1), Make("d", 1), Make("e", -2), Make("f", 1) };
        var into = new List<WorldText>();
        for (int frame = 0; frame < 5; frame++)
        {
            // The same list goes in each time, so the call must replace its contents rather than
            // append to them.
            WorldText.Visible(into);
            Assert.Equal("ebacdf", string.Concat(into.Select(t => t.Text)));
        }
        // At alpha 0 the third text leaves the list, and the others keep their order.
        list[2].Alpha = 0f;
        WorldText.Visible(into);
        Assert.Equal("ebadf", string.Concat(into.Select(t => t.Text)));
    }
}
