/*
 * Builds two asset bundles from generated sources, lets a Lua script from one of them assemble a
 * scene out of the other, and checks the result by numbers, pictures and a real mouse click. The
 * test writes and builds the sources, points the engine at the output and sets up camera, light
 * and ground; ScriptDriver then advances loading and calls the script each frame. C# and Lua talk
 * through Lua globals: the test sets sun and ground, and reads back placed, asset_count, hero_time
 * and clicks. An AfterDraw callback watches those globals and times pictures and mouse input from
 * them. The managers, data path and coroutine hook are process-wide, so the test resets them when
 * its checks end.
 */
extern alias tool;
using System.Numerics;
using Engine.Collision;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.LuaScenes;

/// <summary>Drives the asset manager and the scripts each frame, as the playing state does.</summary>
public sealed class ScriptDriver : Component
{
    /// <summary>
    /// Makes the script's Start run once, on the first frame that finds loading finished.
    /// </summary>
    bool mStarted;
    protected override void OnUpdate()
    {
        // Comes before the early return, so asset loading goes on while the scripts are not ready;
        // only the script calls are held back.
        AssetManager.Instance.Update();
        if (!ScriptManager.Instance.IsLoadFinish()) return;
        // The flag is set before the call, so a Start that throws is not called again on the next
        // frame. OnUpdate follows in the same frame as Start.
        if (!mStarted) { mStarted = true; ScriptManager.Instance.CallFunction("Start"); }
        ScriptManager.Instance.OnUpdate();
    }
}

/// <summary>
/// A Lua script from a script bundle places a scene map and an animated model in the real window,
/// and answers a real mouse click on the model through the helper set.
/// </summary>
public class ScriptMapScreens
{
    /// <summary>
    /// Start requests six assets and remembers each request id. Update takes finished requests
    /// until the id is 0, returns while any are pending, and then builds the scene; once map is
    /// set, later calls return at once. The variables placed, asset_count, hero_time and clicks are
    /// left global because the test reads them from C#. An asset that fails to load raises a Lua
    /// error. The listener adds to clicks before it starts the two 0.4 s tweens, so the count rises
    /// before the hero has grown.
    /// </summary>
    const string Main = @"
local AM = Host.Type('PemoClient.AssetManager').Instance
local M = {}
local pending, map, hero = {}, nil, nil
placed = 0
function M.Start()
  for _, a in ipairs({ 'desc', 'tree', 'rock', 'hero', 'hero_desc', 'lightmap' }) do
    pending[AM:LoadAssetAsync('scene/map.ab', a)] = a
  end
end
function M.Update()
  if map then return end
  local id, ok = AM:GetFinishRequest()
  while id ~= 0 do
    if not ok then error('asset request failed') end
    pending[id] = nil
    id, ok = AM:GetFinishRequest()
  end
  if next(pending) then return end
  map = AM:GetAssetObj('scene/map.ab', 'desc')
  local ok2, assets = map:GetAssetList()
  asset_count = #assets
  map:ApplyRenderSettings()
  map:ApplyMainDirLight(sun)
  map:ApplyLightMap()
  for i = 0, map:GetMapElementNum('props') - 1 do
    map:LoadMapElement('props', i, ground, true)
    placed = placed + 1
  end
  local desc = AM:GetModelPrefabDesc('scene/map.ab', 'hero_desc')
  hero = desc:CreateModelObj()
  hero_time = desc:GetAnimTime('idle')
  -- A click on the hero (a ball round its body) makes it grow and turn to face away.
  local T = Host.Type('TransformExtensions')
  clicks = 0
  T.AddSphereClickEventListener(hero, 0.8, function(x, y)
    clicks = clicks + 1
    T.DOScale(hero, 1.6, 1.6, 1.6, 0.4)
    T.DORotate(hero, 0, 180, 0, 0.4)
  end)
end
return M";

    /// <summary>
    /// Writes the source folders of both bundles below root and returns their common parent, which
    /// the bundle builder takes as input. The asset names here, the names in the Lua script and the
    /// numbers asserted in the test must agree.
    /// </summary>
    static string Sources(string root)
    {
        var src = Path.Combine(root, "sources");
        void Write(string rel, string text)
        {
            // Creates missing parent folders first, as File.WriteAllText does not.
            var f = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(f));
            File.WriteAllText(f, text);
        }
        // The "scripts" entry names a folder next to this bundle.json, which is why main.lua goes
        // to lua/lua.
        Write("lua/bundle.json", "{\"name\":\"lua/main.ab\",\"assets\":[{\"name\":\"data\",\"kind\":\"bytes\",\"scripts\":\"lua\"}]}");
        Write("lua/lua/main.lua", Main);
        string V(float x, float y, float z) => $"{{\"X\":{x},\"Y\":{y},\"Z\":{z}}}";
        // Items stand at height 0, unrotated and scaled evenly, so x, z and one scale are enough
        // to describe one.
        string Item(string asset, float x, float z, float s) =>
            $"{{\"_bundleName\":\"scene/map.ab\",\"_assetName\":\"{asset}\",\"_position\":{V(x, 0, z)},\"_rotation\":{{\"X\":0,\"Y\":0,\"Z\":0,\"W\":1}},\"_scale\":{V(s, s, s)}," +
            "\"_lightmapList\":[{\"_name\":\"trunk\",\"_index\":0,\"_scaleOffset\":{\"X\":1,\"Y\":1,\"Z\":0,\"W\":0}}]}";
        // Five items, which the script places one by one; the test expects placed to be 5.
        var items = string.Join(",", Item("tree", -3, 2, 1.2f), Item("tree", 3.2f, 3, 1.5f), Item("rock", -1.5f, -1, 0.8f), Item("rock", 1.8f, -0.5f, 1f), Item("tree", 0.5f, 5, 1.8f));
        // The group name "props" is the one the script passes to GetMapElementNum and
        // LoadMapElement. The asset list has two entries, tree and rock, which gives asset_count
        // 2. The light's quaternion is a pitch of 45 degrees followed by a yaw of 45.
        var map = "{\"_id\":\"meadow\",\"_assetList\":[{\"_bundleName\":\"scene/map.ab\",\"_assetName\":\"tree\"},{\"_bundleName\":\"scene/map.ab\",\"_assetName\":\"rock\"}]," +
                  "\"_renderSettings\":{\"_fog\":true,\"_fogMode\":1,\"_fogColor\":{\"R\":0.7,\"G\":0.8,\"B\":0.9,\"A\":1},\"_fogStartDistance\":8,\"_fogEndDistance\":40}," +
                  "\"_mainDirLightInfo\":{\"_hasLight\":true,\"_color\":{\"R\":1,\"G\":0.95,\"B\":0.85,\"A\":1},\"_intensity\":1.1,\"_rotation\":{\"X\":0.3535534,\"Y\":0.3535534,\"Z\":-0.1464466,\"W\":0.8535534}}," +
                  "\"_mapElementInfoList\":[{\"_name\":\"props\",\"_itemList\":[" + items + "]}]," +
                  "\"_lightMapAsset\":{\"_bundleName\":\"scene/map.ab\",\"_assetName\":\"lightmap\"}}";
        Write("map/desc.json", map);
        Write("map/tree.json", "{\"name\":\"tree\",\"children\":[{\"name\":\"trunk\",\"position\":[0,0.8,0],\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"cylinder\",\"size\":[0.35,1.6,0.35,1],\"color\":\"#7A5230FF\"}}]," +
              "\"children\":[{\"name\":\"crown\",\"position\":[0,1.3,0],\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"ellipsoid\",\"size\":[1.6,1.6,1.6,1],\"color\":\"#3FA34DFF\"}}]}]}]}");
        Write("map/rock.json", "{\"name\":\"rock\",\"children\":[{\"name\":\"stone\",\"position\":[0,0.2,0],\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"ellipsoid\",\"size\":[1.2,0.7,1,1],\"color\":\"#8C8C96FF\"}}]}]}");
        // The body is a child of its own because the idle clip moves it by the path "body", while
        // the click tweens act on the hero's root. Neither overwrites the other.
        Write("map/hero.json", "{\"name\":\"hero\",\"components\":[{\"type\":\"Animator\",\"fields\":{\"states\":\"idle\"}}]," +
              "\"children\":[{\"name\":\"body\",\"position\":[0,0.7,0],\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"ellipsoid\",\"size\":[1,1.4,1,1],\"color\":\"#E8563FFF\"}}]}]}");
        // The body's height goes from 0.7 to 1.3 at half a second and back to 0.7 at one second.
        // The last key makes the clip 1 second long, the expected hero_time, and the two heights
        // bound the position checked later.
        Write("map/hero_desc.json", "{\"model\":\"hero\",\"meshObjPath\":\"body\",\"clips\":[{\"name\":\"idle\",\"loop\":true,\"curves\":[{\"path\":\"body\",\"property\":\"LocalPosition.y\",\"keys\":[[0,0.7],[0.5,1.3],[1,0.7]]}]}]}");
        // Lists the six names that the script's Start requests; a name missing here would leave
        // that request without its asset.
        Write("map/bundle.json", "{\"name\":\"scene/map.ab\",\"assets\":[" +
              "{\"name\":\"desc\",\"kind\":\"mapdesc\",\"file\":\"desc.json\"},{\"name\":\"tree\",\"kind\":\"template\",\"file\":\"tree.json\"}," +
              "{\"name\":\"rock\",\"kind\":\"template\",\"file\":\"rock.json\"},{\"name\":\"hero\",\"kind\":\"template\",\"file\":\"hero.json\"}," +
              "{\"name\":\"hero_desc\",\"kind\":\"modeldesc\",\"file\":\"hero_desc.json\"}," +
              "{\"name\":\"lightmap\",\"kind\":\"texture\",\"art\":{\"maker\":\"panel\",\"width\":16,\"height\":16,\"radius\":4}}]}");
        return src;
    }

    [Fact]
    public void A_script_from_a_script_bundle_places_a_map_and_an_animated_model_and_answers_a_click()
    {
        using var x = new Desktop.Tests.Journey.XInput();
        Headless.Reset();
        GameContent.RegisterAll();
        var packaged = Path.Combine(Headless.Folder, "packaged");
        // The bundles are built and synced to the packaged folder before DataPath points there.
        // The old managers are dropped afterwards, so the instances used in the run are created
        // with the new path in place.
        var built = tool::BundleTool.Builder.Build(Sources(Headless.Folder));
        Assert.Empty(built.Errors);
        tool::BundleTool.Output.Sync(packaged, built.Files);
        Application.DataPath = packaged;
        GameConfig.ResetClientConfig();
        AssetManager.DestroyInstance();
        ScriptManager.DestroyInstance();
        var shot = Artifacts.PathFor("script-map");
        var clickedShot = Artifacts.PathFor("script-map-clicked");
        // Pictures from an earlier run are removed, so a file found at the end was written by this
        // one.
        foreach (var f in new[] { shot, clickedShot }) if (File.Exists(f)) File.Delete(f);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Frame numbers of the three events, with -1 for not yet; the later steps are timed as
        // offsets from them.
        int placedAt = -1, pressAt = -1, clickedAt = -1;
        Vector3 heroAtShot = default;
        Vector3 heroScale = default;
        Camera cam = null;
        var logged = new List<string>();
        // Keeps warnings and errors for the failure message of the click check. The delegate is
        // held in a variable so that the same one can be unsubscribed at the end.
        LogListener listen = (m, st, k) => { if (k != LogKind.Log && !DesktopKit.IsRefusedWindow(m)) lock (logged) logged.Add(m); };
        Log.MessageLogged += listen;
        // Lua numbers arrive as double. Without a Lua state, or before the script has set the
        // global, the count reads as 0.
        double Clicks() => ScriptManager.Instance.GetLuaState()?.GetGlobal("clicks") is double c ? c : 0;
        var options = new DesktopOptions
        {
            MaxFrames = 100000, FixedFrameTime = 1f / 60f, NoAudio = true, VSync = false,
            AfterDraw = f =>
            {
                // With P as the first frame that shows placed props, the picture is requested at P
                // + 20, the pointer moves at P + 24, and the button goes down at P + 27 and up at
                // P + 31.
                if (placedAt < 0 && ScriptManager.Instance.GetLuaState()?.GetGlobal("placed") is double n && n > 0) placedAt = f;
                if (placedAt >= 0 && f == placedAt + 20)
                {
                    // A missing hero or body leaves the zero vector, which fails the later range
                    // check because 0 is below 0.7.
                    heroAtShot = SceneObject.Find("hero")?.Transform.Find("body")?.LocalPosition ?? default;
                    DesktopHost.RequestScreenshot(shot);
                }
                // Then a real click in the middle of the hero's ball, pressed and released a few frames apart.
                if (placedAt >= 0 && f == placedAt + 24)
                {
                    // The aim is 0.8 above the hero's origin, projected through the camera to
                    // window coordinates and then turned into the root-window coordinates that
                    // XInput moves in.
                    var p = cam.WorldToScreenPoint(SceneObject.Find("hero").Transform.Position + new Vector3(0, 0.8f, 0));
                    var (rx, ry) = DesktopKit.Root(new Vector2(p.X, p.Y));
                    x.Move(rx, ry);
                }
                if (placedAt >= 0 && f == placedAt + 27) { x.Button(true); pressAt = f; }
                if (pressAt >= 0 && f == pressAt + 4) x.Button(false);
                if (clickedAt < 0 && Clicks() > 0) clickedAt = f;
                // The grow and turn last 0.4 s: shown once they are over.
                if (clickedAt >= 0 && f == clickedAt + 40)
                {
                    heroScale = SceneObject.Find("hero").Transform.LocalScale;
                    DesktopHost.RequestScreenshot(clickedShot);
                }
                // Leaves two frames after the second picture is requested. The 90 s limit ends a
                // run in which the props or the click never come, and the assertions below then
                // say which was missing.
                if ((clickedAt >= 0 && f > clickedAt + 41) || watch.Elapsed.TotalSeconds > 90) Application.Quit();
            },
        };
        DesktopKit.Run(options, () =>
        {
            // The event system, its input module and the raycaster on the camera carry a mouse
            // click to an object in the 3D scene, here the hero's click ball.
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Owner.AddComponent<PhysicsRaycaster>();
            cam.Transform.Position = new Vector3(0, 3.5f, -9);
            cam.Transform.Rotation = MathEx.Euler(new Vector3(15, 0, 0));
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0.55f, 0.75f, 0.95f, 1);
            var sun = new SceneObject("Directional Light").AddComponent<Light>();
            var ground = new SceneObject("ground");
            var plane = ground.AddComponent<MeshRenderer>();
            plane.Mesh = MeshBuilder.Plane(30, 30);
            plane.SharedMaterial = new Material("Standard") { Color = new Color(0.45f, 0.7f, 0.35f, 1) };
            AssetManager.Instance.Start();
            var driver = new SceneObject("driver").AddComponent<ScriptDriver>();
            // The hook is set before the script manager starts, so coroutines begun through it run
            // on the driver component.
            AppInterface.StartCoroutine = driver.StartRoutine;
            ScriptManager.Instance.Init();
            var lua = ScriptManager.Instance.GetLuaState();
            // Set after Init, when the Lua state can be fetched, and before loading starts, so
            // both globals exist by the time the script's Update uses them.
            lua.SetGlobal("sun", sun);
            lua.SetGlobal("ground", ground.Transform);
            ScriptManager.Instance.StartLoadScript();
        });
        try
        {
            // Checked first, since the later values mean nothing if the script did not get as far
            // as placing props.
            Assert.True(placedAt >= 0, "the script placed nothing within the time");
            var lua = ScriptManager.Instance.GetLuaState();
            Assert.Equal(5.0, lua.GetGlobal("placed"));
            Assert.Equal(2.0, lua.GetGlobal("asset_count"));
            Assert.Equal(1.0, lua.GetGlobal("hero_time"));
            Assert.True(RenderSettings.Fog);
            Assert.Single(LightmapSettings.Lightmaps);
            Assert.InRange(heroAtShot.Y, 0.7f, 1.3f);
            Assert.True(File.Exists(shot), "no screenshot " + shot);
            var img = Artifacts.Load(shot);
            Assert.True(Artifacts.DistinctColours(img) > 50, "the scene should show its props");
            Assert.True(clickedAt >= 0, "the script never heard the click: " + string.Join(" | ", logged));
            Assert.Equal(1.0, Clicks());
            // The tween's target is 1.6, with 0.05 of tolerance; a hero that did not grow would
            // still be at 1.
            Assert.InRange(heroScale.X, 1.55f, 1.65f);
            Assert.True(File.Exists(clickedShot), "no screenshot " + clickedShot);
            Assert.True(Artifacts.DistinctColours(Artifacts.Load(clickedShot)) > 50);
        }
        finally
        {
            // Runs after a failed assertion too, so later tests in this process do not inherit the
            // listener, the coroutine hook, the managers or the temporary data path. A folder that
            // cannot be deleted because of an IOException does not fail the test.
            Log.MessageLogged -= listen;
            AppInterface.StartCoroutine = null;
            ScriptManager.DestroyInstance();
            AssetManager.DestroyInstance();
            World.Reset();
            Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
            try { Directory.Delete(Headless.Folder, true); } catch (IOException) { }
        }
    }
}
