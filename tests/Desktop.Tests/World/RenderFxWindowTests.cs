using System.Diagnostics;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timing;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The render helpers' demo scene in the real window: the orange's shadow on the floor, its
/// mirror image in the pond, the frozen layer over it and off again. Screenshots are kept.
/// </summary>
public class RenderFxWindowTests
{
    sealed class Shot
    {
        public ImageResult Image;
        public Vector3 Shadow, Mirror, Fruit;     // screen points (top-left origin) of the checks
    }

    /// <summary>
    /// Opens the demo, waits (by the clock) until it is built and settled, then takes one
    /// screenshot per step; each step runs in the frame before its screenshot.
    /// </summary>
    static List<Shot> Run(string name, bool reflection, bool depth, params Action<FxDemoScene>[] steps)
    {
        Headless.Reset();
        GameContent.RegisterAll();
        var logged = new List<string>();
        LogListener tap = (m, s, k) => { if (k != LogKind.Log && !DesktopKit.IsRefusedWindow(m)) lock (logged) logged.Add(k + " " + m); };
        Log.MessageLogged += tap;
        var folder = Headless.Folder;
        var shots = new List<Shot>();
        FxDemoScene demo = null;
        var clock = Stopwatch.StartNew();
        int next = 0, waitUntil = -1;
        bool shootNow = false, written = false;
        string path = null;
        try
        {
            var options = new DesktopOptions
            {
                MaxFrames = 100000, FixedFrameTime = 1f / 60f, NoAudio = true, VSync = false,
                BeforeFrame = f =>
                {
                    if (clock.Elapsed.TotalSeconds > 60) { Application.Quit(); return; }
                    if (written)
                    {
                        // The screenshot asked for last frame was written at its end.
                        written = false;
                        shots.Add(Measure(path, demo));
                        if (shots.Count == steps.Length + 1) { Application.Quit(); return; }
                        waitUntil = f + 2;
                    }
                    if (demo == null || !demo.Ready) return;
                    // A few frames for the followers, the depth map and the reflection to settle.
                    if (waitUntil < 0) waitUntil = f + 4;
                    if (f < waitUntil || shootNow) return;
                    if (next > 0) steps[next - 1](demo);
                    shootNow = true;
                },
                AfterDraw = f =>
                {
                    if (!shootNow) return;
                    shootNow = false;
                    path = Artifacts.PathFor(name + "-" + next++);
                    if (File.Exists(path)) File.Delete(path);
                    DesktopHost.RequestScreenshot(path);
                    written = true;
                },
            };
            DesktopKit.Run(options, () => demo = FxDemoScene.Load(reflection, depth));
        }
        finally
        {
            Log.MessageLogged -= tap;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        Assert.True(demo != null && demo.Ready, "the demo scene was not built within a minute: " + string.Join("\n", logged));
        Assert.True(steps.Length + 1 == shots.Count, "screenshots " + shots.Count + ": " + string.Join("\n", logged));
        return shots;
    }

    // Screenshots are taken at the end of the frame they were asked in: read on the next frame.
    static Shot Measure(string path, FxDemoScene demo)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var cam = demo.MainCamera;
        var fruit = demo.Fruit.Transform.Position;
        var sun = Light.MainDirectional.Direction;
        var shadow = fruit + sun * (-fruit.Y / sun.Y);                 // the centre's shadow on the floor (y 0)
        // The lit upper half of the orange, mirrored in the water's plane.
        var mirror = new Vector3(fruit.X, 2 * (-0.04f) - (fruit.Y + 0.3f), fruit.Z);
        Vector3 S(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector3(s.X, Screen.Height - s.Y, s.Z); }
        return new Shot { Image = Artifacts.Load(path), Shadow = S(shadow), Mirror = S(mirror), Fruit = S(fruit) };
    }

    static (int r, int g, int b) Around(ImageResult img, Vector3 at, int half = 6)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                int i = (y * img.Width + x) * 4;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        Assert.True(n > 0, "point off the screen: " + at);
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static int Sum((int r, int g, int b) c) => c.r + c.g + c.b;

    [Fact]
    public void The_shadow_darkens_the_floor_and_the_pond_mirrors_the_orange()
    {
        var with = Run("fx-demo", true, true)[0];
        var without = Run("fx-demo-plain", false, false)[0];

        var lit = Around(without.Image, without.Shadow);
        var shaded = Around(with.Image, with.Shadow);
        Assert.True(Sum(shaded) < Sum(lit) * 0.8, $"floor under the shadow {shaded}, without the depth camera {lit}");
        // Away from the orange the floor is the same either way.
        var far = with.Shadow + new Vector3(-260, 0, 0);
        Assert.InRange(Sum(Around(with.Image, far)) - Sum(Around(without.Image, far)), -24, 24);

        var water = Around(without.Image, without.Mirror);
        var mirrored = Around(with.Image, with.Mirror);
        Assert.True(water.b > water.r, "the plain pond is blue " + water);
        var beside = Around(with.Image, with.Mirror + new Vector3(-220, 0, 0));
        Assert.True(mirrored.r > mirrored.b + 40, $"the orange's image in the pond {mirrored}");
        Assert.True(beside.b > beside.r + 40, $"the pond beside the image is blue {beside}");
    }

    [Fact]
    public void The_depth_map_read_back_shows_the_orange_nearer_to_the_light_than_the_empty_rest()
    {
        byte[] depth = null, reflection = null;
        int w = 0, h = 0, rw = 0, rh = 0;
        Run("fx-demo-maps", true, true, d =>
        {
            var t = d.Depth.Target;
            (w, h, depth) = (t.Width, t.Height, t.ReadBack());
            var r = d.Pond.ReflectionCamera.TargetTexture;
            (rw, rh, reflection) = (r.Width, r.Height, r.ReadBack());
        });
        Assert.Equal((1024, 1024), (w, h));
        File.WriteAllBytes(Artifacts.PathFor("fx-demo-depth-map"), ImageConversion.EncodeToPNG(new Texture2D(w, h, depth)));
        File.WriteAllBytes(Artifacts.PathFor("fx-demo-reflection-map"), ImageConversion.EncodeToPNG(new Texture2D(rw, rh, reflection)));
        // The depth camera looks at the orange from the light: the middle is near, the corners see nothing (white).
        int Grey(int x, int y) => depth[(y * w + x) * 4];
        Assert.Equal(255, Grey(4, 4));
        Assert.True(Grey(w / 2, h / 2) < 200, "depth at the middle " + Grey(w / 2, h / 2));
        Assert.Equal(Grey(w / 2, h / 2), depth[(h / 2 * w + w / 2) * 4 + 1]);      // one channel, read back as grey
        Assert.Equal((1334, 750), (rw, rh));
    }

    [Fact]
    public void The_frozen_layer_changes_the_orange_and_off_gives_it_back()
    {
        var shots = Run("fx-demo-frozen", true, true,
            d => d.FruitLayers.SetCommonMaterial("mat_frozen", true),
            d => d.FruitLayers.SetCommonMaterial("mat_frozen", false));
        var before = Around(shots[0].Image, shots[0].Fruit, 10);
        var frozen = Around(shots[1].Image, shots[1].Fruit, 10);
        var after = Around(shots[2].Image, shots[2].Fruit, 10);
        Assert.True(before.r > before.b + 80, "the orange is orange " + before);
        Assert.True(frozen.b > before.b + 60 && frozen.b > frozen.r - 40, $"frozen {frozen}, before {before}");
        Assert.InRange(Sum(after) - Sum(before), -6, 6);
        Assert.InRange(after.b - before.b, -4, 4);
    }
}
