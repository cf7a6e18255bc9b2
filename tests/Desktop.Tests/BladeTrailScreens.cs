/*
 * Slashes each blade across a real window with scripted mouse input and judges the result by
 * counting pixels in screenshots. Every test goes through Slash, which sets the blade preference,
 * runs the window for a fixed number of frames and returns two PNG paths and a count of mesh
 * updates. One picture is taken as the stroke ends, the other after the pointer has rested. The
 * tests then load the pictures through Artifacts and compare colour counts with thresholds, or one
 * picture with the other.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Devices;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;

namespace Desktop.Tests;

/// <summary>A scripted slash with each blade, drawn in the window and kept as screenshots.</summary>
public class BladeTrailScreens
{
    const int StrokeStart = 4, StrokeFrames = 16;

    /// <summary>
    /// Outside the stroke t is clamped, so the pointer waits at (230, 170) up to frame 4 and rests
    /// at (1110, 590) from frame 20 on. Halfway, at frame 12, the sine term pulls it 160 pixels
    /// below the straight line, to (670, 220).
    /// </summary>
    static Vector2 StrokeAt(int frame)
    {
        float t = Math.Clamp((frame - StrokeStart) / (float)StrokeFrames, 0f, 1f);
        // A rising, curving slash across the screen (pixels, bottom-left origin).
        return new Vector2(230 + 880 * t, 170 + 420 * t - 160 * MathF.Sin(MathF.PI * t));
    }

    /// <summary>
    /// A negative background leaves the plain clear colour; otherwise the painting of that index is
    /// shown and "-scene" plus the index joins the file name, so blade 1 over painting 0 does not
    /// overwrite the plain shots of blade 1.
    /// </summary>
    static (string moving, string still, int updates) Slash(int blade, int background = -1)
    {
        Headless.Reset();
        Preferences.SetInt("blade", blade);
        var name = "blade-trail-" + blade + (background >= 0 ? "-scene" + background : "");
        var moving = Artifacts.PathFor(name);
        var still = Artifacts.PathFor(name + "-still");
        // Pictures left by an earlier run would satisfy the existence check at the end even if
        // this run took none.
        foreach (var f in new[] { moving, still }) if (File.Exists(f)) File.Delete(f);
        var input = new ScriptedInput();
        // The stroke ends at frame 20 and the second shot comes at frame 38, 0.3 seconds later at
        // the fixed frame time.
        int endFrame = StrokeStart + StrokeFrames, stillFrame = endFrame + 18, updatesBefore = 0;
        var options = new DesktopOptions
        {
            MaxFrames = stillFrame, FixedFrameTime = 1f / 60f, NoAudio = true, InputOverride = input,
            BeforeFrame = f =>
            {
                // The button stays down after the stroke, so the second shot shows a held but
                // motionless pointer, not a released one.
                input.MouseHeld = f >= StrokeStart;
                input.MousePosition = StrokeAt(f);
                // Counting starts two frames into the stroke, leaving out the updates made before
                // the ribbon is under way.
                if (f == StrokeStart + 2) updatesBefore = DynamicMeshUpload.Updates;
            },
            AfterDraw = f =>
            {
                if (f == endFrame) DesktopHost.RequestScreenshot(moving);
                if (f == stillFrame) DesktopHost.RequestScreenshot(still);
            },
        };
        int updates = 0;
        options.AfterDraw += f => { if (f == endFrame) updates = DynamicMeshUpload.Updates - updatesBefore; };
        DesktopKit.Run(options, () =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            var c = cam.AddComponent<Camera>();
            c.Orthographic = true;
            c.OrthographicSize = 3.75f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Engine.Core.Color(0.16f, 0.1f, 0.07f, 1f);
            if (background >= 0)
            {
                // The game's painting behind the stroke, filling the view.
                var bg = new SceneObject("Background");
                bg.Transform.Position = new Vector3(0, 0, 5);
                var r = bg.AddComponent<MeshRenderer>();
                // The quad is 7.5 high, twice the orthographic size, and 13.34 wide for a 16:9
                // view.
                r.Mesh = MeshBuilder.Quad(13.34f, 7.5f, "BackgroundQuad");
                r.ReceiveLight = false;
                r.SharedMaterial = new Material("Unlit/Texture") { MainTexture = Backgrounds.Get(background) };
            }
            _ = BladeManager.Instance;
        });
        Assert.True(File.Exists(moving) && File.Exists(still));
        return (moving, still, updates);
    }

    /// <summary>
    /// Matches the camera's clear colour in Slash within about 10 of 255 levels a channel; the two
    /// must change together.
    /// </summary>
    static bool Background(float r, float g, float b) => MathF.Abs(r - 0.16f) < 0.04f && MathF.Abs(g - 0.1f) < 0.04f && MathF.Abs(b - 0.07f) < 0.04f;
    static bool White(float r, float g, float b) => r > 0.85f && g > 0.85f && b > 0.85f;

    [Fact]
    public void Plain_blade_is_white_cyan_and_a_still_pointer_draws_nothing()
    {
        var (moving, still, updates) = Slash(0);
        var img = Artifacts.Load(moving);
        int white = Artifacts.Count(img, Artifacts.InUnits(White));
        // Blue must exceed red by 0.15, which keeps out both the white core and the brownish
        // background.
        int cyan = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => b > 0.55f && g > 0.45f && b > r + 0.15f));
        Assert.True(white > 1500, "white core pixels: " + white);
        Assert.True(cyan > 800, "cyan glow pixels: " + cyan);
        // Each moving frame updated the ribbon's buffers in place instead of uploading it again.
        Assert.True(updates >= StrokeFrames - 3, "in-place updates: " + updates);

        var rest = Artifacts.Load(still);
        int other = Artifacts.Count(rest, Artifacts.InUnits((r, g, b) => !Background(r, g, b)));
        Assert.True(other < 20, "pixels off the background after holding still: " + other);
    }

    [Fact]
    public void Fire_axe_burns_orange_and_yellow_with_red_edges()
    {
        var (moving, _, _) = Slash(1);
        var img = Artifacts.Load(moving);
        int flame = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => r > 0.85f && g > 0.35f && g < 0.9f && b < 0.45f));
        int red = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => r > 0.4f && g < 0.25f && b < 0.15f && r > 2.2f * g));
        // The background has less blue than red, so it adds nothing and the count can be required
        // to be exactly zero.
        int cyan = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => b > r + 0.15f));
        Assert.True(flame > 1500, "orange-yellow pixels: " + flame);
        Assert.True(red > 150, "red edge pixels: " + red);
        Assert.Equal(0, cyan);
    }

    [Fact]
    public void Frost_sword_is_icy_blue_and_white()
    {
        var (moving, _, _) = Slash(2);
        var img = Artifacts.Load(moving);
        int ice = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => b > 0.7f && b > r + 0.2f));
        int white = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => r > 0.85f && g > 0.9f && b > 0.9f));
        int orange = Artifacts.Count(img, Artifacts.InUnits((r, g, b) => r > 0.6f && r > b + 0.3f));
        Assert.True(ice > 1500, "icy blue pixels: " + ice);
        Assert.True(white > 300, "white core pixels: " + white);
        Assert.Equal(0, orange);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void Each_blade_over_a_game_background(int blade, int background)
    {
        // The frame once the pointer has held still is the same painting without the blade.
        var (moving, still, _) = Slash(blade, background);
        var img = Artifacts.Load(moving);
        var rest = Artifacts.Load(still);
        int changed = 0;
        // Sums the differences of red, green and blue, leaving alpha out: 20 levels on each gives
        // 60 and is ignored, 21 on each gives 63 and counts.
        for (int i = 0; i < img.Data.Length; i += 4)
            if (Math.Abs(img.Data[i] - rest.Data[i]) + Math.Abs(img.Data[i + 1] - rest.Data[i + 1]) + Math.Abs(img.Data[i + 2] - rest.Data[i + 2]) > 60) changed++;
        Assert.True(changed > 1500, "pixels the blade changes over the painting: " + changed);
    }
}
