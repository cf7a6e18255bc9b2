/*
 * Checks how UIManager builds the UI camera, canvas root and event system, how these fit the
 * window, and how a render-texture listener passes clicks on. Each test starts from a reset
 * engine, sets the window size and calls Start before using the manager, then finds the created
 * objects by name. The sizing tests compare the manager's own figures with the scaler and canvas,
 * so the two cannot drift apart. Window size is static state, so those tests put 1334 x 750 back
 * at the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Framework;

public class UIRootTests
{
    public UIRootTests()
    {
        Headless.Reset();
    }

    /// <summary>
    /// A window wider than 1334:750 matches height: 2160 x 1080 has ratio 2, so the UI is 750 high
    /// and 1500 wide. Otherwise width is matched: 1024 x 768 stays 1334 wide and becomes 1334 * 768
    /// / 1024 = 1000.5 high. The factor is 750 over the UI height, here 750 / 1000.5 = 0.7496.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 1f, 1f, 1500f, 750f)]
    [InlineData(1024, 768, 0f, 0.7496252f, 1334f, 1000.5f)]
    [InlineData(1334, 750, 0f, 1f, 1334f, 750f)]
    public void Start_sets_match_factor_and_full_screen_size(int w, int h, float match, float factor, float uiW, float uiH)
    {
        Screen.SetSize(w, h);
        var ui = new UIManager();
        ui.Start();
        ui.GetUIScaleFactor(out var f);
        ui.GetFullScreenUISize(out var sw, out var sh);
        Assert.Equal(factor, f, 4);
        Assert.Equal(uiW, sw, 2);
        Assert.Equal(uiH, sh, 2);
        var root = SceneObject.Find("_UIRoot");
        Assert.Equal(match, root.GetComponent<CanvasScaler>().MatchWidthOrHeight);
        // The scaler's own sizing agrees with the full-screen size.
        var size = root.GetComponent<Canvas>().Size;
        Assert.Equal(uiW, size.X, 1);
        Assert.Equal(uiH, size.Y, 1);
        Screen.SetSize(1334, 750);
    }

    // The window at start, then resized | match, factor and full-screen size a fresh start would give.
    [Theory]
    [InlineData(1334, 750, 1000, 750, 0f, 0.7496252f, 1334f, 1000.5f)]
    [InlineData(1024, 768, 2160, 1080, 1f, 1f, 1500f, 750f)]
    [InlineData(2160, 1080, 1024, 768, 0f, 0.7496252f, 1334f, 1000.5f)]
    public void After_a_resize_the_root_fits_the_new_window(int w0, int h0, int w, int h, float match, float factor, float uiW, float uiH)
    {
        Screen.SetSize(w0, h0);
        var ui = new UIManager();
        ui.Start();
        Headless.Step();
        Screen.SetSize(w, h);
        // No frame has run since the resize, so the manager must answer from the current window,
        // not from values stored at Start.
        ui.GetUIScaleFactor(out var f);
        ui.GetFullScreenUISize(out var sw, out var sh);
        Assert.Equal(factor, f, 4);
        Assert.Equal(uiW, sw, 1);
        Assert.Equal(uiH, sh, 1);
        // The scaler and canvas get one frame to follow the new size.
        Headless.Step();
        var root = SceneObject.Find("_UIRoot");
        Assert.Equal(match, root.GetComponent<CanvasScaler>().MatchWidthOrHeight);
        var size = root.GetComponent<Canvas>().Size;
        Assert.Equal(uiW, size.X, 1);
        Assert.Equal(uiH, size.Y, 1);
        Screen.SetSize(1334, 750);
    }

    [Fact]
    public void Start_builds_camera_root_and_event_system_that_survive_scene_loads()
    {
        Screen.SetSize(1334, 750);
        var ui = new UIManager();
        ui.Start();
        var cam = SceneObject.Find("_UICamera");
        var root = SceneObject.Find("_UIRoot");
        var es = SceneObject.Find("_EventSystem");
        Assert.True(cam.IsPersistent && es.IsPersistent);
        // As a child of the persistent camera object, the root survives scene loads with it.
        Assert.Same(cam.Transform, root.Transform.Parent);
        Assert.Equal(Layers.UI, root.Layer);
        var c = ui.GetCamera();
        Assert.Equal(CameraClearFlags.Depth, c.ClearFlags);
        Assert.Equal(1 << Layers.UI, c.CullingMask);
        // Half the view height: 2 * 3.75 = 7.5 world units show 750 UI units, so 100 UI units make
        // one world unit.
        Assert.Equal(3.75f, c.OrthographicSize);
        Assert.Equal(100, c.Depth);
        Assert.Equal(new Vector3(0, 0, -10000), cam.Transform.Position);
        var canvas = root.GetComponent<Canvas>();
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Equal(1000f, canvas.PlaneDistance);
        Assert.NotNull(es.GetComponent<EventSystem>());
        Assert.NotNull(es.GetComponent<StandaloneInputModule>());

        // Views mount keeping their local pose; one with its own canvas sorts over with the UI camera.
        var plain = UIObject.Create("plain");
        plain.Transform.LocalPosition = new Vector3(5, 6, 0);
        ui.AddToUIRoot(plain.Transform);
        Assert.Same(root.Transform, plain.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), plain.Transform.LocalPosition);
        var panel = UIObject.Create("panel");
        var pc = panel.AddComponent<Canvas>();
        ui.AddToUIRoot(panel.Transform);
        Assert.True(pc.OverrideSorting);
        Assert.Same(c, pc.WorldCamera);

        ui.SetUICamBackgroundColor(Color.Black);
        Assert.Equal(Color.Black, c.BackgroundColor);

        // The canvas fills the camera's view 1000 units in front of it.
        var corners = root.GetComponent<RectTransform>().GetWorldCorners();
        Assert.Equal(-3.75f, corners[0].Y, 3);
        Assert.Equal(3.75f, corners[1].Y, 3);
        Assert.Equal(-9000f, corners[0].Z, 2);

        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        Headless.Step();
        Assert.True(Alive.Is(SceneObject.Find("_UIRoot")));
        Assert.True(Alive.Is(SceneObject.Find("_EventSystem")));
        // A layout that cannot be found gives null for both results and does not throw.
        Assert.Null(ui.CreateLayout("ui", "missing", out var desc));
        Assert.Null(desc);
    }

    /// <summary>
    /// Implementing the click interface lets a forwarded event reach this component; the stored
    /// position tells a scaled click from a raw one.
    /// </summary>
    sealed class ClickRecorder : Component, IPointerClickHandler
    {
        public int Clicks;
        public Vector2 At;
        public void OnPointerClick(PointerEventData e) { Clicks++; At = e.Position; }
    }

    [Fact]
    public void Render_texture_listener_forwards_a_scaled_click_to_the_element_under_it()
    {
        Screen.SetSize(1334, 750);
        var ui = new UIManager();
        ui.Start();
        var root = SceneObject.Find("_UIRoot").Transform;
        // A full-screen receiver (drawn last, so on top) and a target in the lower-left quarter.
        var target = UIObject.Create<Image>("target", root);
        // Anchors from 0 to 0.5 with zero offsets cover 667 x 375 pixels of this window.
        target.RectTransform.Set(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var hit = target.AddComponent<ClickRecorder>();
        var screen = UIObject.Create<RawImage>("screen", root);
        screen.RectTransform.StretchFull();
        var listener = screen.AddComponent<RenderTextureEventTriggerListener>();
        listener.SetScale(0.5f);

        var es = EventSystem.Current;
        // Scaled by 0.5, this point becomes (200, 150). Both points lie inside the target, so the
        // recorded position, not the hit alone, proves the scaling.
        var e = new PointerEventData(es) { Position = new Vector2(400, 300) };
        var hits = new List<RaycastResult>();
        es.RaycastAll(e, hits);
        // The event is made by hand, so the test fills in the raycast result itself; the first hit
        // is the topmost element.
        e.PointerCurrentRaycast = hits[0];
        Assert.Same(screen.Owner, hits[0].Target);
        listener.OnPointerClick(e);
        Assert.Equal(1, hit.Clicks);
        Assert.Equal(new Vector2(200, 150), hit.At);

        // Ignoring the target's layer forwards nothing; a cast that finds only the receiver forwards nothing.
        listener.SetScale(1f);
        // Takes a bit mask, not a layer index, so the later 0 ignores no layer.
        listener.IgnoreLayer(1 << Layers.UI);
        e.Position = new Vector2(200, 150);
        listener.OnPointerClick(e);
        Assert.Equal(1, hit.Clicks);
        listener.IgnoreLayer(0);
        // Outside the 667 x 375 target, so the receiver is alone here and must not be handed its
        // own click.
        e.Position = new Vector2(1000, 600);
        listener.OnPointerClick(e);
        Assert.Equal(1, hit.Clicks);
    }
}
