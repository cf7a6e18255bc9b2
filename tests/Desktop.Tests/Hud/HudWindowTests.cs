using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using PemoClient;

namespace Desktop.Tests.Hud;

public class HudWindowTests
{
    // The game camera and a stand-in for the game's backdrops: a vertical gradient on a world quad
    // behind everything, so the pop-up texts draw over it and the HUD over both.
    static void CameraAndBackdrop(Color top, Color bottom)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.75f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = bottom;
        camObj.Transform.Position = new Vector3(0, 0, -10);

        const int H = 64;
        var px = new byte[4 * H];
        for (int y = 0; y < H; y++)
        {
            var c = Color.Lerp(top, bottom, y / (H - 1f));
            px[y * 4] = c.R8; px[y * 4 + 1] = c.G8; px[y * 4 + 2] = c.B8; px[y * 4 + 3] = 255;
        }
        var o = new SceneObject("Backdrop");
        o.Transform.Position = new Vector3(0, 0, 30);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(13.4f, 7.6f);
        r.ReceiveLight = false;
        r.SharedMaterial = new Material("Unlit/Texture") { MainTexture = new Texture2D(1, H, px, "backdrop") };
    }

    static void RunGame(int mode, string shot, Color top, Color bottom, Action<int> script)
    {
        Headless.Reset();
        Application.DataPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        if (File.Exists(shot)) File.Delete(shot);
        DesktopKit.Run(new DesktopOptions
        {
            MaxFrames = 200, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true,
            BeforeFrame = f =>
            {
                script(f);
                if (f == 195) DesktopHost.RequestScreenshot(shot);
            },
        }, () =>
        {
            if (!SceneManager.IsRegistered("Game")) SceneManager.Register("Game");
            SceneManager.LoadImmediate("Game");
            Preferences.SetString("prop1", "0");
            Preferences.SetString("prop2", "1");
            Preferences.SetInt("item1_0", 3);
            Preferences.SetInt("item1_1", 12);
            Preferences.SetInt("gameid", mode); // the game root sets the game up in the chosen mode
            CameraAndBackdrop(top, bottom);
            _ = GameManager.Instance;
            _ = GameUIManager.Instance;
        });
        Assert.True(File.Exists(shot), "no screenshot written");
    }

    [Fact]
    public void Classic_hud_over_the_night_sky_shows_score_and_lives()
    {
        var shot = Artifacts.PathFor("hud_classic_night");
        var ready = Artifacts.PathFor("hud_classic_ready");
        if (File.Exists(ready)) File.Delete(ready);
        RunGame(1, shot, new Color(0.03f, 0.05f, 0.16f), new Color(0.12f, 0.1f, 0.3f), f =>
        {
            if (f == 20) DesktopHost.RequestScreenshot(ready);
            if (f == 130) { GameUIManager.Instance.AddScore(1286); GameUIManager.Instance.ReduceLife(); }
        });
        // the ready text in the middle of the screen during the first second
        var first = Artifacts.Load(ready);
        Assert.True(Artifacts.Count(first, (r, g, b) => r > 220 && g > 170 && b < 200, first.Width / 2 - 200, first.Height / 2 - 160, first.Width / 2 + 200, first.Height / 2 + 60) > 500, "no ready text");
        var img = Artifacts.Load(shot);
        int w = img.Width;
        // yellow-orange score digits in the top-left panel
        Assert.True(Artifacts.Count(img, (r, g, b) => r > 200 && g > 120 && b < 90, 80, 10, 330, 110) > 300, "no score digits");
        // one red cross lit among the lives at the top right
        Assert.True(Artifacts.Count(img, (r, g, b) => r > 200 && g < 80 && b < 80, w - 260, 10, w - 10, 90) > 150, "no lit cross");
        Assert.True(Artifacts.Count(img, (r, g, b) => r > 170 && g > 180 && b > 190, w - 260, 10, w - 10, 90) > 150, "no unlit crosses");
    }

    [Fact]
    public void Arcade_hud_over_the_farm_shows_score_gauges_and_props()
    {
        var shot = Artifacts.PathFor("hud_arcade_farm");
        RunGame(4, shot, new Color(0.55f, 0.8f, 0.95f), new Color(0.45f, 0.65f, 0.2f), f =>
        {
            if (f == 130)
            {
                // Straight to the keeper: the energy tube fills from the later points alone
                // (10 + 10 + 48 of the arcade mode's 100), short of setting off a formation.
                GameUIManager.Instance.ScoreKeeper.AddScore(358);
                GameUIManager.Instance.SetMineProgress(0.4f);
                SceneObject.FindObjectsOfType<SkillItem>().First(s => s.SubType == 1).UseSkill();
            }
            if (f == 172)
            {
                GameUIManager.Instance.SetCombo(5, new Vector3(-2.2f, 0.2f, 0));
                GameUIManager.Instance.ShowCritical(new Vector3(2.4f, -1.2f, 0));
                GameUIManager.Instance.ShowBlitz(2);
                GameUIManager.Instance.ShowSubSocre(-10, new Vector3(0.5f, -2.2f, 0));
            }
            if (f == 176) { GameUIManager.Instance.ShowDoubleScore(true); GameUIManager.Instance.AddScore(48); }
        });
        var img = Artifacts.Load(shot);
        int w = img.Width;
        // double score is on: the main number is dark and the bucket's cyan number shows beside the minefield bar
        Assert.True(Artifacts.Count(img, (r, g, b) => r < 60 && g < 60 && b < 60, 80, 10, 330, 110) > 300, "no score digits");
        Assert.True(Artifacts.Count(img, (r, g, b) => b > 200 && g > 200 && r < 170, 320, 90, 460, 175) > 100, "no double-score bucket");
        // the energy tube's cyan-blue fill at the top centre
        Assert.True(Artifacts.Count(img, (r, g, b) => b > 200 && g > 120 && r < 150, w / 2 - 260, 10, w / 2 + 300, 70) > 2000, "no energy fill");
        // the minefield bar's red fill under the score
        Assert.True(Artifacts.Count(img, (r, g, b) => r > 180 && g < 110 && b < 90, 60, 105, 320, 150) > 400, "no mine fill");
        // the combo text's yellow-orange "+5" on the left of the field
        Assert.True(Artifacts.Count(img, (r, g, b) => r > 220 && g > 120 && b < 90, 200, 250, 520, 450) > 200, "no combo text");
    }
}
