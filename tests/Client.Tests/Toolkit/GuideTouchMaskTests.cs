using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>The tutorial mask over the UI root: what it swallows, where its hole lies, who gets what passes through.</summary>
public class GuideTouchMaskTests : IDisposable
{
    readonly List<string> mHeard = new();
    readonly List<(string message, LogKind kind)> mLogs = new();
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the same delegate instance that was
    /// subscribed.
    /// </summary>
    readonly LogListener mLogTap;

    public GuideTouchMaskTests()
    {
        TestWorld.Reset();
        // The lock keeps the list intact should a message be logged from another thread.
        mLogTap = (m, s, k) => { lock (mLogs) mLogs.Add((m, k)); };
        Log.MessageLogged += mLogTap;
        // The size fixes the screen mapping in Tap: the canvas centre is screen point (667, 375).
        Screen.SetSize(1334, 750);
        UIManager.Instance.Start();
    }

    public void Dispose() { Log.MessageLogged -= mLogTap; Screen.SetSize(1334, 750); TestWorld.Cleanup(); }

    /// <summary>An element under the root at a canvas rectangle (centre origin), with a click listener and, when asked, a submit listener.</summary>
    SceneObject Element(string name, Rect r, bool submit = true)
    {
        var o = UIObject.Create(name, UIManager.Instance.UIRootTrans);
        var rt = RectTransform.Of(o);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height));
        o.AddComponent<Image>();
        ClickEventTriggerListener.Get(o.Transform).onClick = (x, y) => mHeard.Add(name + " click");
        ClickEventTriggerListener.Get(o.Transform).onTouchDown = (x, y) => mHeard.Add(name + " down");
        if (submit) SubmitEventTriggerListener.Get(o.Transform).onSubmit = () => mHeard.Add(name + " submit");
        return o;
    }

    GuideTouchMask Mask()
    {
        var o = UIObject.Create("mask", UIManager.Instance.UIRootTrans);
        RectTransform.Of(o).StretchFull();
        // The mask's material is set on this image, which the shader tests read back.
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var mask = o.AddComponent<GuideTouchMask>();
        mask.onClick = () => mHeard.Add("mask click");
        return mask;
    }

    // A press and release at a canvas point: what the input module would deliver to the mask on top.
    void Tap(GuideTouchMask mask, Vector2 canvasPoint)
    {
        Headless.Step();
        var es = EventSystem.Current;
        // Canvas points count from the centre, screen points from a corner: (150, 100) becomes
        // (817, 475).
        var screen = canvasPoint + new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var e = new PointerEventData(es) { Position = screen };
        var hits = new List<RaycastResult>();
        es.RaycastAll(e, hits);
        Assert.Equal(mask.Owner, hits[0].Target); // the mask lies over everything
        e.PointerCurrentRaycast = hits[0];
        mask.OnPointerDown(e);
        mask.OnPointerUp(e);
        mask.OnPointerClick(e);
    }

    [Fact]
    public void Without_a_target_it_swallows_down_up_and_click()
    {
        Element("button", new Rect(0, 0, 100, 100));
        var mask = Mask();
        Tap(mask, new Vector2(50, 50));
        Assert.Empty(mHeard);
        mask.GetAreaRect(out var x, out var y, out var w, out var h);
        // With no target the area reads as all zeros, and the tap at (50, 50), though over the
        // button, reaches nobody.
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, w, h));
    }

    // The window's width after the root was made at 1334 by 750: the hole is the target's rectangle in canvas units either way.
    [Theory]
    [InlineData(1334)]
    [InlineData(1000)]
    public void The_hole_lies_over_the_target_in_canvas_units_and_in_the_shader_value(int width)
    {
        var target = Element("target", new Rect(100, 50, 200, 100));
        var mask = Mask();
        Headless.Step();
        // Canvas units (100, 50) to (300, 150) are world (1, 0.5) to (3, 1.5) at the root's 0.01 scale.
        var corners = RectTransform.Of(target).GetWorldCorners();
        Assert.Equal(1f, corners[0].X, 3); Assert.Equal(0.5f, corners[0].Y, 3); Assert.Equal(3f, corners[2].X, 3); Assert.Equal(1.5f, corners[2].Y, 3);
        Screen.SetSize(width, 750); // the player resizes the window; the canvas shrinks with it
        Headless.Step();
        mask.SetTarget(target.Transform);
        mask.GetAreaRect(out var x, out var y, out var w, out var h);
        Assert.Equal(100f, x, 2); Assert.Equal(50f, y, 2); Assert.Equal(200f, w, 2); Assert.Equal(100f, h, 2);
        Assert.Same(target.GetComponent<Image>(), mask._target);
    }

    // Who handles a submit (the button in the hole, the panel under it) | what one tap in the hole sets off.
    [Theory]
    [InlineData(true, false, "button down|mask click|button submit")]
    [InlineData(true, true, "button down|mask click|button submit")]
    [InlineData(false, true, "button down|mask click|panel submit")]
    [InlineData(false, false, "button down|mask click|button click")]
    public void A_tap_in_the_hole_acts_once_on_what_lies_below_and_the_mask_hears_the_click_first(bool buttonSubmits, bool panelSubmits, string heard)
    {
        Element("panel", new Rect(0, 0, 400, 400), panelSubmits);
        var button = Element("button", new Rect(100, 50, 200, 100), buttonSubmits);
        var mask = Mask();
        Headless.Step();
        mask.SetTarget(button.Transform);
        Tap(mask, new Vector2(150, 100));
        // The submit is the tap's one action: nothing under the pointer is clicked after it.
        Assert.Equal(heard.Split('|'), mHeard);
        mHeard.Clear();
        Tap(mask, new Vector2(350, 300)); // outside the hole, over the panel
        Assert.Empty(mHeard);
    }

    [Fact]
    public void Made_before_the_shader_bundle_it_logs_once_and_keeps_the_default_material()
    {
        var mask = Mask();
        var second = Mask();
        Assert.Null(mask._mat);
        Assert.Null(mask.GetComponent<Image>().Material);
        // Two masks were made, so a single message proves that it is not repeated for the second
        // one.
        Assert.Single(mLogs, l => l.message.Contains("UI-Guide"));
        _ = second;
    }

    [Fact]
    public void With_the_shipped_shader_bundle_the_mask_material_takes_the_hole_as_left_bottom_right_top()
    {
        var driver = new SceneObject("driver").AddComponent<Assets.AssetDriver>();
        AppInterface.StartCoroutine = driver.Run;
        GameConfig.Init();
        AssetManager.Instance.Start(null);
        AssetManager.Instance.LoadAssetAsync(GuideTouchMask.ShaderBundle, GuideTouchMask.ShaderAsset);
        // The shader description must be there before Mask() runs, since a mask made without it
        // gets no material, as the test above shows.
        Assert.True(TestWorld.RunUntilDone(() => AssetManager.Instance.GetShaderDesc(GuideTouchMask.ShaderBundle, GuideTouchMask.ShaderAsset) != null));
        var target = Element("target", new Rect(100, 50, 200, 100));
        var mask = Mask();
        Headless.Step();
        mask.SetTarget(target.Transform);
        Assert.NotNull(mask._mat);
        Assert.True(mask._mat.Shader.HasSource);
        Assert.Same(mask._mat, mask.GetComponent<Image>().Material);
        // The vector holds edges, not a size: right is 100 + 200 = 300 and top is 50 + 100 = 150.
        Assert.Equal(new Vector4(100, 50, 300, 150), mask._mat.GetVector("_Area"));
    }
}
