/*
 * Judges the world renderer by screenshots of small scenes. Each test hands Shoot a callback that
 * builds the scene inside the running window; Shoot draws a few frames and returns the picture of
 * the last one, and Avg reduces a region of it to a mean colour for comparison with wide bounds.
 * Three tests use the game's own scene through BuildGameScene, the others set up a camera and a
 * few objects by hand. Counters such as culled meshes and draw calls are read through the before
 * callback, while the window still runs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using StbImageSharp;

namespace Desktop.Tests;

public class WorldRendererTests
{
    /// <summary>The game scene as the fruit-game state sets it up: camera, light, then the game root.</summary>
    static void BuildGameScene(int scene, Texture2D replace = null)
    {
        // The choice is stored before InitGameScene is added, so it is there when the scene is set
        // up: 0 gives the night picture, 1 the farm by day.
        Preferences.SetInt("scene", scene);
        new SceneObject("Entry").AddComponent<InitGameScene>();
        var gm = GameManager.Instance;
        if (replace != null) gm.Transform.Find("Background").Owner.GetComponentInChildren<Renderer>().Material.MainTexture = replace;
    }

    /// <summary>
    /// Frames count from 0, so with the default of 6 the picture is asked for after frame 5 is
    /// drawn, the last one. An old file of the same name is deleted first, so that File.Exists
    /// proves a new picture. The fixed frame time makes the scene's clock advance by 1/60 s a frame
    /// on a fast or a slow machine.
    /// </summary>
    static ImageResult Shoot(string name, Action build, int frames = 6, Action<int> before = null)
    {
        Headless.Reset();
        GameContent.RegisterAll();
        var shot = Artifacts.PathFor(name);
        if (File.Exists(shot)) File.Delete(shot);
        var options = new DesktopOptions
        {
            MaxFrames = frames, FixedFrameTime = 1f / 60f, NoAudio = true, VSync = false,
            BeforeFrame = before,
            AfterDraw = f => { if (f == frames - 1) DesktopHost.RequestScreenshot(shot); },
        };
        DesktopKit.Run(options, build);
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        return Artifacts.Load(shot);
    }

    /// <summary>
    /// The corners are fractions of the picture from its top left, the far edges left out: 0.1 to
    /// 0.4 of 1334 by 750 is columns 133 to 532 and rows 75 to 299. The region must cover at least
    /// one pixel, since the sums are divided by the count.
    /// </summary>
    static (int r, int g, int b) Avg(ImageResult img, float u0, float v0, float u1, float v1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)(v0 * img.Height); y < (int)(v1 * img.Height); y++)
            for (int x = (int)(u0 * img.Width); x < (int)(u1 * img.Width); x++)
            {
                int i = (y * img.Width + x) * 4;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static Texture2D Quadrants()
    {
        // Rows from the top: top-left red, top-right green, bottom-left blue, bottom-right white.
        var t = new Texture2D(64, 64, "quadrants");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, y < 32 ? (x < 32 ? Color.Red : Color.Green) : (x < 32 ? Color.Blue : Color.White));
        return t;
    }

    /// <summary>
    /// Without the directional light only the ambient light is left, so a full channel need only
    /// pass 90 instead of 200, while the channels that should be dark stay below 40 both times.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Background_is_lit_and_the_right_way_round(bool lightOn)
    {
        // An asymmetric picture shows each quadrant where it belongs: not mirrored, not upside down.
        var img = Shoot(lightOn ? "world-orientation" : "world-orientation-unlit", () =>
        {
            BuildGameScene(0, Quadrants());
            if (!lightOn) SceneObject.Find("Directional Light").SetActive(false);
        });
        // Each region keeps a tenth of the picture away from the edges and the middle seams, so
        // smoothing there cannot mix two colours into the mean.
        var tl = Avg(img, 0.1f, 0.1f, 0.4f, 0.4f);
        var tr = Avg(img, 0.6f, 0.1f, 0.9f, 0.4f);
        var bl = Avg(img, 0.1f, 0.6f, 0.4f, 0.9f);
        var br = Avg(img, 0.6f, 0.6f, 0.9f, 0.9f);
        int hi = lightOn ? 200 : 90;
        Assert.True(tl.r > hi && tl.g < 40 && tl.b < 40, "top left " + tl);
        Assert.True(tr.g > hi && tr.r < 40 && tr.b < 40, "top right " + tr);
        Assert.True(bl.b > hi && bl.r < 40 && bl.g < 40, "bottom left " + bl);
        // White under the grey light plus ambient is near full brightness; ambient alone leaves it grey.
        if (lightOn) Assert.True(br.r > 220 && br.g > 220 && br.b > 220, "bottom right " + br);
        else Assert.True(br.r is > 90 and < 150 && br.b is > 90 and < 160, "bottom right, ambient only " + br);
    }

    [Fact]
    public void Night_background_shows_its_moon_top_right_and_dark_hills_below()
    {
        var img = Shoot("world-background-night", () => BuildGameScene(0));
        Assert.True(Artifacts.DistinctColours(img) > 200, "the painting should have detail");
        var moon = Avg(img, 0.78f, 0.17f, 0.82f, 0.23f);
        var hills = Avg(img, 0.3f, 0.93f, 0.7f, 0.99f);
        var leftSky = Avg(img, 0.05f, 0.05f, 0.3f, 0.3f);
        Assert.True(moon.r > 200 && moon.g > 200, "moon " + moon);
        Assert.True(hills.r + hills.g + hills.b < 90, "hills " + hills);
        Assert.True(leftSky.b > leftSky.r, "night sky should be blue " + leftSky);
    }

    [Fact]
    public void Farm_background_and_slice_effects_draw_with_particles()
    {
        float fps = 0;
        var warnings = new List<string>();
        // Subscribed before Shoot, since building and drawing log during that call; the lock is
        // there because messages may come from more than one thread.
        LogListener listen = (m, _, k) => { if (k != LogKind.Log && !DesktopKit.IsRefusedWindow(m)) lock (warnings) warnings.Add(m); };
        Log.MessageLogged += listen;
        var img = Shoot("world-background-farm", () =>
        {
            BuildGameScene(1);
            var pos = new Vector3(1, 0.5f, 100);
            // Smaller z is nearer to the camera: the juice at 98 lies before the slash at 99 and
            // the splash at 101, with the splat far behind at 820.
            var slash = SceneObject.Instantiate(Resources.Load<Template>(GameArt.SliceEffectPath), new Vector3(pos.X, pos.Y, pos.Z - 1), MathEx.Euler(0, 0, 30 - 90));
            var splash = SceneObject.Instantiate(Resources.Load<Template>(GameArt.SplashPath), new Vector3(pos.X, pos.Y, pos.Z + 1), MathEx.Euler(0, 0, 30 - 90));
            splash.GetComponent<MaterialAnim>().SetColor(new Color(1f, 0.3f, 0.2f));
            var splat = SceneObject.Instantiate(Resources.Load<Template>("Fruit/Animation/SplatCore3"), new Vector3(-3, -1, 820), MathEx.Euler(0, 0, 30));
            splat.GetComponent<MaterialAnim>().SetColor(new Color(0.9f, 0.8f, 0.1f));
            var juice = SceneObject.Instantiate(Resources.Load<Template>(GameArt.JuiceParticlePath), new Vector3(pos.X, pos.Y, pos.Z - 2), MathEx.Euler(0, 0, 30 - 90));
            juice.GetComponent<ParticleSystem>().Material.Color = new Color(1f, 0.4f, 0.2f);
            // A lit sphere in front, to see the light's shading.
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(-4.5f, 2f, 50);
            var r = ball.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Ellipsoid(new Vector3(0.7f), 8, 12);
            r.SharedMaterial = new Material("Standard") { Color = new Color(0.95f, 0.55f, 0.1f) };
            ball.Transform.EulerAngles = new Vector3(30, 20, 0);
            // An overlay camera that clears depth only must leave the picture in place.
            var overlay = new SceneObject("Overlay Camera").AddComponent<Camera>();
            // Depth 100 makes this camera draw after the game's. If its clear wiped the colour as
            // well, the picture would be lost and the checks on it below would fail.
            overlay.ClearFlags = CameraClearFlags.Depth; overlay.Depth = 100;
            overlay.CullingMask = LayerMask.GetMask("UI"); overlay.Orthographic = true;
            overlay.Transform.Position = new Vector3(0, 0, -10000);
        }, frames: 12, before: f => { if (f > 1 && WorldRenderer.Instance != null) fps = Math.Max(fps, WorldRenderer.Instance.FramesPerSecond); });
        Assert.True(Artifacts.DistinctColours(img) > 200);
        Assert.DoesNotContain(warnings, w => w.Contains("depth-only"));
        Log.MessageLogged -= listen;
        // A patch of open sky between the clouds, clear of the HUD's gauges along the top edge.
        var sky = Avg(img, 0.52f, 0.15f, 0.6f, 0.25f);
        Assert.True(sky.b > 150 && sky.b > sky.r, "day sky " + sky);
    }

    [Fact]
    public void Meshes_wholly_outside_the_view_are_left_out_and_those_at_the_edge_still_drawn()
    {
        int culled = -1; float halfWidth = 0;
        var img = Shoot("world-culling", () =>
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.Orthographic = true; cam.OrthographicSize = 3.75f;
            cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -10);
            halfWidth = 3.75f * cam.Aspect;
            // The view reaches 3.75 up and down and about 6.67 to each side. The red ball's centre
            // is 0.1 past the edge and its radius 0.5, so a strip of 0.4, some 40 pixels, stays on
            // screen; the nearest points of the other two are 1.5 and 2.5 outside.
            Ball(new Vector3(halfWidth + 0.1f, 0, 5), new Color(1, 0, 0));  // centre off the right edge, rim on screen
            Ball(new Vector3(0, -3.75f - 2f, 5), new Color(0, 1, 0));        // wholly below the screen
            Ball(new Vector3(-halfWidth - 3f, 2, 5), new Color(0, 0, 1));     // wholly off to the left
        }, before: f => { if (f > 2 && WorldRenderer.Instance != null) culled = WorldRenderer.Instance.Culled; });
        // A 3 would mean that culling went by the red ball's centre, a smaller number that a ball
        // out of view was still drawn.
        Assert.Equal(2, culled);
        // The rim of the red ball shows at the right edge, halfway up.
        var rim = Avg(img, 0.99f, 0.48f, 1f, 0.52f);
        Assert.True(rim.r > 150 && rim.g < 60, "rim " + rim);

        static void Ball(Vector3 at, Color c)
        {
            var o = new SceneObject("Ball");
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Sphere(0.5f, 8, 12);
            r.SharedMaterial = new Material("Unlit/Color") { Color = c };
        }
    }

    [Fact]
    public void Copies_of_one_mesh_and_material_draw_in_one_call_and_look_as_when_drawn_apart()
    {
        // The same lit, textured, turned and unevenly scaled balls twice: sharing one material
        // (drawn as copies in one call), then each with its own equal material (one call each).
        int sharedCalls = 0, apartCalls = 0, copies = 0;
        var shared = Shoot("world-instanced-shared", () => Balls(share: true),
            before: f => { if (f > 2 && WorldRenderer.Instance != null) { sharedCalls = WorldRenderer.Instance.DrawCalls; copies = WorldRenderer.Instance.Instanced; } });
        var apart = Shoot("world-instanced-apart", () => Balls(share: false),
            before: f => { if (f > 2 && WorldRenderer.Instance != null) apartCalls = WorldRenderer.Instance.DrawCalls; });
        Assert.Equal(6, copies);
        Assert.Equal(1, sharedCalls);
        Assert.Equal(6, apartCalls);
        int differ = 0;
        // A channel may differ by 2 of 255 from rounding, alpha is not compared, and fewer than
        // 1000 of the 1,000,500 pixels of a 1334 by 750 picture may go over that.
        for (int i = 0; i < shared.Data.Length; i += 4)
            if (Math.Abs(shared.Data[i] - apart.Data[i]) > 2 || Math.Abs(shared.Data[i + 1] - apart.Data[i + 1]) > 2 || Math.Abs(shared.Data[i + 2] - apart.Data[i + 2]) > 2) differ++;
        Assert.True(differ < shared.Data.Length / 4 / 1000, differ + " pixels differ");
        // Two empty pictures would match as well, so the colours are counted too.
        Assert.True(Artifacts.DistinctColours(shared) > 50, "the balls should be shaded");

        static void Balls(bool share)
        {
            var cam = new SceneObject("Main Camera").AddComponent<Camera>();
            cam.Orthographic = true; cam.OrthographicSize = 3.75f;
            cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var light = new SceneObject("Light").AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Transform.EulerAngles = new Vector3(30, -40, 0);
            var mesh = MeshBuilder.Ellipsoid(new Vector3(0.8f), 10, 14);
            var material = new Material("Standard") { MainTexture = Quadrants(), Color = new Color(1f, 0.9f, 0.8f) };
            for (int i = 0; i < 6; i++)
            {
                var o = new SceneObject("Ball" + i);
                // The balls stand at x -5 to 5 and y -0.75 or 0.75, all inside the view, so none
                // is culled and the counts of 6 hold.
                o.Transform.Position = new Vector3(-5 + i * 2, (i % 2) * 1.5f - 0.75f, 5);
                o.Transform.EulerAngles = new Vector3(20 * i, 35 * i, 10 * i);
                // A turned ball of uneven scale, (1.5, 1, 0.75) for the last, needs its normals
                // transformed by more than its rotation; a copy given the wrong normals would be
                // shaded differently.
                o.Transform.LocalScale = new Vector3(1 + 0.1f * i, 1, 1 - 0.05f * i);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                // Equal in value but another object, which is enough to keep the balls from being
                // drawn together.
                r.SharedMaterial = share ? material : new Material(material);
            }
        }
    }

    [Fact]
    public void A_backdrop_hides_the_clear_colour_under_its_opaque_texels_and_shows_it_through_its_clear_ones()
    {
        // The left half of the texture is solid red, the right half red at half alpha; the camera clears blue.
        var img = Shoot("world-backdrop-alpha", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Orthographic = true; cam.OrthographicSize = 3.75f;
            cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = Color.Blue;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var t = new Texture2D(64, 64, "half-clear");
            // Half alpha mixes red and blue evenly, about 128 each, well inside the bounds checked
            // below; the quad spans 0.2 to 0.8 of the picture's width, so both samples lie within
            // their half.
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++) t.SetPixel(x, y, new Color(1, 0, 0, x < 32 ? 1f : 0.5f));
            var o = new SceneObject("Backdrop");
            o.Transform.Position = new Vector3(0, 0, 5);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Quad(8, 6);
            r.SharedMaterial = new Material("Unlit/Texture") { MainTexture = t, RenderQueue = 1000 };
        });
        var solid = Avg(img, 0.25f, 0.4f, 0.4f, 0.6f);
        var clear = Avg(img, 0.6f, 0.4f, 0.75f, 0.6f);
        Assert.True(solid.r > 240 && solid.b < 10, "the opaque half " + solid);
        Assert.True(clear.r is > 100 and < 160 && clear.b is > 100 and < 160, "the half-clear half " + clear);
    }

    [Theory]
    // Each scene puts red over blue where they overlap in the middle, when what must draw last does.
    [InlineData("surfaces")]  // two half-clear surfaces: the farther first, though made last
    [InlineData("particle")]  // a particle behind a half-clear surface: particles go after surfaces
    [InlineData("cameras")]   // two cameras of one depth: the one made later draws later
    public void What_draws_last_over_the_middle(string scene)
    {
        var img = Shoot("world-order-" + scene, () =>
        {
            var red = new Color(1, 0, 0, 0.6f); var blue = new Color(0, 0, 1, 0.6f);
            var first = View(Color.Black);
            // Neither camera sets a depth, so only the order of making can decide; the second
            // one's red clear must cover the first one's blue.
            if (scene == "cameras") { first.BackgroundColor = blue; View(red); return; }
            // The camera is at z -10, so red at 3 is nearer than blue at 6. Drawing in the order
            // they are made would put blue on top; sorting by distance puts red there.
            if (scene == "surfaces") Surface(3, red, -1);
            else
            {
                var o = new SceneObject("Particle");
                // Farther away than the blue surface at 3, so sorting by distance alone would put
                // the particle under it.
                o.Transform.Position = new Vector3(-1, 0, 8);
                var ps = o.AddComponent<ParticleSystem>();
                // With no emission of its own, no speed and a life of 100 s, the one particle from
                // Emit stays where it is until the picture is taken.
                ps.PlayOnAwake = false; ps.Loop = false; ps.RateOverTime = 0;
                ps.StartSpeed = Vector2.Zero; ps.StartSize = new Vector2(4, 4); ps.StartLifetime = new Vector2(100, 100);
                ps.StartColor = red; ps.SimulationSpace = ParticleSimulationSpace.World;
                ps.SharedMaterial = new Material("Particles/Alpha Blended");
                ps.Emit(1);
            }
            Surface(scene == "particle" ? 3 : 6, blue, 1);
        });
        // The two objects, each 4 wide, overlap from x -1 to 1, and the sample covers about -0.67
        // to 0.67. Red at 0.6 over blue leaves about 0.6 red to 0.24 blue, a gap of 92 of 255; the
        // other order turns it round.
        var middle = Avg(img, 0.45f, 0.45f, 0.55f, 0.55f);
        Assert.True(middle.r > middle.b + 40, "the middle " + middle);

        static Camera View(Color clear)
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Orthographic = true; cam.OrthographicSize = 3.75f;
            cam.ClearFlags = CameraClearFlags.SolidColor; cam.BackgroundColor = clear;
            cam.Transform.Position = new Vector3(0, 0, -10);
            return cam;
        }

        static void Surface(float z, Color c, float x)
        {
            var o = new SceneObject("Surface");
            o.Transform.Position = new Vector3(x, 0, z);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Quad(4, 4);
            r.SharedMaterial = new Material("Unlit/Transparent") { Color = c };
        }
    }
}
