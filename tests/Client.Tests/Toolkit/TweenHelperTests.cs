/*
 * Runs the transform's tween helpers against a clock that the tests step by hand, and checks the
 * object's state at chosen moments and at the end. The constructor resets the shared world and
 * sets the frame time before a case, and Dispose cleans up, because that state is static and would
 * carry over. The sprite-frame cases first call FrameWorld for a loaded atlas, then start the
 * tween and step it. Where a case waits with RunFor for an end, it runs a little longer than the
 * tween's duration, so the finishing frame is included.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>The tween helpers as timed scenarios: moves, turns, scales, colours, fades and the sprite-frame animation.</summary>
public class TweenHelperTests : IDisposable
{
    /// <summary>
    /// Forty of these make a second, so a 1 s tween takes 40 steps and RunFor(1.1f) leaves about
    /// four to spare.
    /// </summary>
    const float Frame = 0.025f;

    public TweenHelperTests()
    {
        TestWorld.Reset();
        Headless.FrameTime = Frame;
    }

    public void Dispose() => TestWorld.Cleanup();

    /// <summary>
    /// Gives back a world whose atlas is already loaded; the caller disposes it. The four sprites
    /// differ in size, from 10 x 10 to 13 x 13, so a rectangle left at an earlier frame's size is
    /// noticed.
    /// </summary>
    static Assets.AssetWorld FrameWorld()
    {
        var w = new Assets.AssetWorld();
        Headless.FrameTime = Frame; // the world's reset put it back to 1/60 s
        w.Bundle("ui/anim.ab", null, ("sheet", "texture", null, "{\"maker\":\"bar\",\"width\":64,\"height\":64}"),
            ("ui_atlas_desc", "atlas", "a.json",
             "{\"textures\":[\"sheet\"],\"sprites\":[" +
             "{\"name\":\"f0\",\"texture\":\"sheet\",\"rect\":[0,0,10,10]},{\"name\":\"f1\",\"texture\":\"sheet\",\"rect\":[10,0,11,11]}," +
             "{\"name\":\"f2\",\"texture\":\"sheet\",\"rect\":[30,0,12,12]},{\"name\":\"f3\",\"texture\":\"sheet\",\"rect\":[50,0,13,13]}]," +
             "\"animations\":[{\"name\":\"run\",\"sprites\":[\"f0\",\"f1\",\"f2\",\"f3\"]}]}")).Build();
        // The load is asynchronous, so the world is run until the atlas can be fetched. A tween
        // made before that would find no frames.
        w.Manager.LoadAssetAsync("ui/anim.ab", "ui_atlas_desc");
        Assert.True(w.Until(() => w.Manager.GetUIAtlasDesc("ui/anim.ab", "ui_atlas_desc") != null));
        return w;
    }

    /// <summary>
    /// Four animation frames of 0.125 s at speed 2 take 4 * 0.125 / 2 = 0.25 s, which is ten steps.
    /// At value 1 the last frame must still show, so the index may not run on to a fifth.
    /// </summary>
    [Theory]
    // frames of 0.025 s stepped (the tween's value is a tenth per frame) | frame shown
    [InlineData(1, "f0")]    // 0.1
    [InlineData(3, "f1")]    // 0.3
    [InlineData(6, "f2")]    // 0.6
    [InlineData(10, "f3")]   // 1
    public void Four_frames_at_speed_2_last_a_quarter_second_and_follow_the_value(int frames, string shown)
    {
        using var w = FrameWorld();
        var img = UIObject.Create<Image>("runner");
        var tw = img.Transform.DoSpriteAnimation("ui/anim.ab", "run", 2f, 1);
        Assert.Equal(0.25f, tw.Duration, 5);
        Assert.Equal(Ease.Linear, tw.Ease);
        Headless.Step(frames);
        Assert.Equal(shown, img.Sprite?.Name);
        Assert.Equal(img.Sprite.Rect.Size, img.RectTransform.SizeDelta); // each frame at its native size
    }

    /// <summary>
    /// A pass at speed 1 lasts 0.5 s, or 8 steps of 0.0625 s, and the loop covers 26 steps. Three
    /// passes are over at step 24, so that tween is no longer active. The endless one is then two
    /// steps into its fourth pass, which adds the last f0 and f1.
    /// </summary>
    [Theory]
    [InlineData(3, "f0,f1,f2,f3,f0,f1,f2,f3,f0,f1,f2,f3", false)]
    [InlineData(Tween.Endless, "f0,f1,f2,f3,f0,f1,f2,f3,f0,f1,f2,f3,f0,f1", true)]
    public void Passes_of_a_frame_animation_each_start_from_the_first_frame(int times, string seen, bool running)
    {
        using var w = FrameWorld();
        // Must come after FrameWorld, which sets the frame time to 0.025 s.
        Headless.FrameTime = 0.0625f; // half a frame of the animation at speed 1
        var img = UIObject.Create<Image>("runner");
        var tw = img.Transform.DoSpriteAnimation("ui/anim.ab", "run", 1f, times);
        var shown = new List<string>();
        for (int i = 0; i < 26; i++)
        {
            Headless.Step();
            var n = img.Sprite?.Name;
            // A frame stays up for more than one step, so a name is added only when it differs
            // from the one before.
            if (n != null && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
        }
        Assert.Equal(seen, string.Join(",", shown));
        Assert.Equal(running, tw.IsActive);
    }

    /// <summary>
    /// The helper still returns a running tween of 1 s, so a caller can wait for its end as usual.
    /// In the row without an image the last assertion holds by itself, and only the timing is
    /// tested.
    /// </summary>
    [Theory]
    [InlineData(true, "ui/anim.ab", "walk")]     // the atlas has no such animation
    [InlineData(true, "ui/none.ab", "run")]      // no such atlas
    [InlineData(false, "ui/anim.ab", "run")]     // no image
    public void A_frame_animation_without_its_frames_is_a_second_that_shows_nothing(bool image, string bundle, string name)
    {
        using var w = FrameWorld();
        var o = UIObject.Create("o");
        var img = image ? o.AddComponent<Image>() : null;
        var tw = o.Transform.DoSpriteAnimation(bundle, name);
        Assert.Equal(1f, tw.Duration);
        Headless.RunFor(0.5f);
        Assert.True(tw.IsActive);
        Headless.RunFor(0.6f);
        Assert.True(tw.IsComplete);
        Assert.Null(img?.Sprite);
    }

    /// <summary>
    /// The alpha may lose its fraction of a byte once: 0.5 * 255 = 127.5 ends as 127, a drop of
    /// half a byte step. Cutting it again on every step could take it lower each time, so the
    /// lowest alpha seen must stay within about one step, 1/255, of the start.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f, 255, 0, 0)]
    [InlineData(0f, 0.2f, 0.4f, 0.3f, 10, 200, 30)]
    public void A_colour_tween_moves_red_green_and_blue_and_leaves_the_alpha(float r, float g, float b, float a, byte tr, byte tg, byte tb)
    {
        var img = UIObject.Create<Image>("img");
        img.Color = new Color(r, g, b, a);
        var tw = img.Transform.DOColor(tr, tg, tb, 1f, false);
        float lowest = a;
        while (tw.IsActive) { Headless.Step(); lowest = MathF.Min(lowest, img.Color.A); }
        Assert.Equal(Color.FromBytes(tr, tg, tb, (byte)(a * 255)), img.Color);
        Assert.True(a - lowest < 1.01f / 255f, "the alpha crept down to " + lowest);
    }

    /// <summary>
    /// Only one component is faded: the group when there is one, otherwise the graphic. With
    /// neither, the tween still runs its second. The 1 after ?? stands for a component the object
    /// lacks.
    /// </summary>
    [Theory]
    // what the object has | group alpha after | image alpha after
    [InlineData("group+image", 0f, 1f)]
    [InlineData("image", 1f, 0f)]
    [InlineData("", 1f, 1f)]
    public void A_fade_takes_the_canvas_group_before_the_graphic(string has, float groupAfter, float imageAfter)
    {
        var o = UIObject.Create("o");
        var group = has.Contains("group") ? o.AddComponent<CanvasGroup>() : null;
        var img = has.Contains("image") ? o.AddComponent<Image>() : null;
        if (img != null) img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var tw = o.Transform.DOAlphaF(0f, 1f, false);
        Headless.RunFor(0.5f);
        Assert.True(tw.IsActive);
        Headless.RunFor(0.6f);
        Assert.True(tw.IsComplete);
        Assert.Equal(groupAfter, group?.Alpha ?? 1f, 4);
        Assert.Equal(imageAfter, img?.Color.A ?? 1f, 4);
        if (img != null) Assert.Equal((0.2f, 0.4f, 0.6f), (img.Color.R, img.Color.G, img.Color.B));
    }

    /// <summary>
    /// The fade to 0 ends at 0.01 s, the fade in at 1.01 s, the pause at 2.01 s and the fade out at
    /// 3.01 s. The checks at about 0.5, 1.5, 2.5 and 3.1 s fall halfway up, in the pause, halfway
    /// down and after the end.
    /// </summary>
    [Fact]
    public void Fades_in_a_sequence_start_from_the_alpha_the_last_one_left()
    {
        var img = UIObject.Create<Image>("img_fg");
        var t = img.Transform;
        bool finished = false;
        var seq = Tweens.Sequence();
        // The fades are all built here before one has run, so each must read its start alpha when
        // its turn comes. A start value taken now would miss the 0 and the 1 that the earlier
        // fades leave.
        seq.Append(Tweens.Sequence()
            .AppendCallback(() => img.Color = Color.White)
            .Append(t.DOAlphaF(0f, 0.01f, false))
            .Append(t.DOAlphaF(1f, 1f, false, Ease.Linear))
            .AppendInterval(1f)
            .Append(t.DOAlphaF(0f, 1f, false, Ease.Linear)));
        seq.AppendCallback(() => finished = true);
        seq.Restart();
        Headless.RunFor(0.525f);
        Assert.Equal(0.5f, img.Color.A, 1);
        Headless.RunFor(1f);
        Assert.Equal(1f, img.Color.A);
        Headless.RunFor(1f);
        Assert.Equal(0.5f, img.Color.A, 1);
        Assert.False(finished);
        Headless.RunFor(0.6f);
        Assert.Equal(0f, img.Color.A);
        Assert.True(finished);
    }

    /// <summary>
    /// Each move fixes its end when it is called: 5 + 10 = 15 for both, as no frame has passed
    /// between them. They write the position rather than add to it, so the result is 15 and not 25,
    /// whatever their easing.
    /// </summary>
    [Fact]
    public void Two_relative_moves_made_in_one_frame_end_at_the_same_place()
    {
        var rt = RectTransform.Of(UIObject.Create("o"));
        rt.AnchoredPosition = new Vector2(5, 7);
        rt.Transform.DOMoveDeltaUI(10, 0, 1, false);
        rt.Transform.DOMoveDeltaUI(10, 0, 1, false, Ease.InOutQuad);
        Headless.RunFor(1.1f);
        Assert.Equal(new Vector2(15, 7), rt.AnchoredPosition);
        rt.Transform.DOMoveUI(-3, 4, 0.5f, false);
        Headless.RunFor(0.6f);
        Assert.Equal(new Vector2(-3, 4), rt.AnchoredPosition);
    }

    [Fact]
    public void A_UI_scale_flattens_z_from_its_first_step_and_a_3D_scale_keeps_it()
    {
        var ui = RectTransform.Of(UIObject.Create("ui")).Transform;
        var tw = ui.DoScaleUI(2, 2, 1, false);
        Headless.Step();
        Assert.Equal(0f, ui.LocalScale.Z);
        Assert.True(ui.LocalScale.X is > 1f and < 2f);
        Headless.RunFor(1.1f);
        Assert.Equal(new Vector3(2, 2, 0), ui.LocalScale);
        Assert.True(tw.IsComplete);

        var plain = new SceneObject("plain").Transform;
        var idle = plain.DoScaleUI(2, 2, 1, false); // no rectangle: time passes, nothing changes
        // This ends half a second before idle does, so anything idle wrote would be left in the
        // final scale.
        plain.DOScale(3, 4, 5, 0.5f, Ease.OutBack);
        Headless.RunFor(1.1f);
        Assert.Equal(new Vector3(3, 4, 5), plain.LocalScale);
        Assert.True(idle.IsComplete);
    }

    /// <summary>
    /// The end angle alone can't tell 720 degrees from none, nor 270 from -90, so the turn is added
    /// up step by step.
    /// </summary>
    [Theory]
    // helper | end angle | degrees turned in all
    [InlineData("ui", 720f, 720f)]
    [InlineData("ui", -90f, -90f)]
    [InlineData("3d", 270f, -90f)]   // the shortest way
    public void Turns_go_the_whole_angle_in_the_UI_and_the_shortest_way_in_3D(string helper, float angle, float turned)
    {
        var t = new SceneObject("spinner").Transform;
        var tw = helper == "ui" ? t.DORotateUI(angle, 1f, Ease.Linear) : t.DORotate(0, 0, angle, 1f, Ease.Linear);
        float sum = 0f, last = 0f;
        while (tw.IsActive)
        {
            Headless.Step();
            float z = t.LocalEulerAngles.Z;
            float d = z - last;
            // Takes out the jump where the angle wraps: from 350 to 8 gives -342, which rounds to
            // -1 turn and becomes 18. That is also the step of the fastest row, 720 degrees over
            // 40 frames.
            d -= 360f * MathF.Round(d / 360f); // each step is well under half a turn
            sum += d;
            last = z;
        }
        Assert.Equal(turned, sum, 0);
    }

    /// <summary>
    /// The target differs from the object's own position only by -5 on z, so the forward axis must
    /// end at -Z. A turn towards the point as seen from the origin would come out slanted.
    /// </summary>
    [Fact]
    public void A_look_at_turns_the_forward_axis_to_the_point()
    {
        var t = new SceneObject("head").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.DOLookAt(1, 0, -5, 0.5f);
        Headless.RunFor(0.6f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, t.Forward) < 1e-3f, t.Forward.ToString());
    }

    /// <summary>
    /// The first check comes before any step, so the call itself must write the begin value 2.
    /// Otherwise the material would show its old value until the next frame.
    /// </summary>
    [Fact]
    public void A_timed_material_float_starts_at_its_begin_value_at_once()
    {
        var mat = new Material("UI/Default");
        int id = Shader.PropertyToID("_Glow");
        new SceneObject("any").Transform.DoCommonMaterialFloat(mat, id, 1f, 2f, 4f);
        Assert.Equal(2f, mat.GetFloat(id));
        Headless.RunFor(1.1f);
        Assert.Equal(4f, mat.GetFloat(id));
    }
}
