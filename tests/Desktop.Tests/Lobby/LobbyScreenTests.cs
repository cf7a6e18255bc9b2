/*
 * Runs the lobby scene in a window, brings up its panels by frame number and checks the pictures
 * taken. One test follows a fixed timetable over a stored player profile; the other repeats a
 * shorter round at three window shapes and also looks for buttons that stick out of the screen.
 * Both work inside the BeforeFrame callback, where they only collect names, paths and findings in
 * local lists. The assertions on those lists come after the run has returned, when the picture
 * files can be read.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.Lobby;

/// <summary>The lobby and each of its panels in the real window, kept as screenshots and checked for content.</summary>
public class LobbyScreenTests
{
    /// <summary>
    /// Handed to RunInLobby as its set-up callback, so the values are supplied by the test and not
    /// by a log-in. The nick carries a colour tag, which puts marked-up text in front of the panels
    /// that show it.
    /// </summary>
    static void Profile() => DesktopKit.WriteProfile(
        ("id", "1767225600"), ("nick", "<color=red>小明</color>"), ("avatar", 3), ("sex", 1), ("totalScore", 2300), ("bestScore", 812),
        ("item2_0", 1), ("item2_2", 1), ("item1_0", 4), ("declaration", "今天也要切满一千分！"));

    [Fact]
    public void The_lobby_and_its_panels_show_their_content()
    {
        var shots = new List<(string name, string path)>();
        // Panels take turns in slots of 30 frames: opened at 30n + 2 and photographed at the next
        // multiple of 30, so 28 frames (about 0.47 s at 60 per second) pass for the panel to
        // settle. Closing the old panel and opening the next share one step, which keeps two
        // panels out of one picture. ShowItemInfo at 122 needs the profile panel opened at 92, so
        // that one stays until 152.
        var steps = new (int frame, Action act)[]
        {
            (30, () => DesktopKit.Shot(shots, "lobby")),
            (32, () => PanelEvents.Open(PanelUrl.ClassicStart)),
            (60, () => DesktopKit.Shot(shots, "lobby-classic-start")),
            (62, () => { PanelEvents.Close(PanelUrl.ClassicStart); PanelEvents.Open(PanelUrl.ArcadeStart); }),
            (90, () => DesktopKit.Shot(shots, "lobby-arcade-start")),
            (92, () => { PanelEvents.Close(PanelUrl.ArcadeStart); PanelEvents.Open(PanelUrl.PersonalInfo); }),
            (120, () => DesktopKit.Shot(shots, "lobby-profile")),
            (122, () => SceneObject.FindObjectOfType<UIPersonalInfo>().ShowItemInfo()),
            (150, () => DesktopKit.Shot(shots, "lobby-profile-items")),
            (152, () => { PanelEvents.Close(PanelUrl.PersonalInfo); PanelEvents.Open(PanelUrl.Setting); }),
            (180, () => DesktopKit.Shot(shots, "lobby-settings")),
            (182, () => { PanelEvents.Close(PanelUrl.Setting); PanelEvents.Open(PanelUrl.UpdateAvatar); }),
            (210, () => DesktopKit.Shot(shots, "lobby-avatars")),
            (212, () => { PanelEvents.Close(PanelUrl.UpdateAvatar); PanelEvents.Open(PanelUrl.Feedback); }),
            (240, () => DesktopKit.Shot(shots, "lobby-feedback")),
            (242, () => { PanelEvents.Close(PanelUrl.Feedback); PanelEvents.Open(PanelUrl.Announcement); }),
            (270, () => DesktopKit.Shot(shots, "lobby-announcement")),
            (272, () => { PanelEvents.Close(PanelUrl.Announcement); PanelEvents.Open(PanelUrl.UpdateNick); }),
            (300, () => DesktopKit.Shot(shots, "lobby-nick")),
            (303, Application.Quit),
        };
        // A step runs only when its number equals the frame exactly. Quit comes at 303, after the
        // last picture at 300; MaxFrames is the limit behind it.
        var options = new DesktopOptions
        {
            MaxFrames = 400, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f => { foreach (var (frame, act) in steps) if (frame == f) act(); },
        };
        Assert.Empty(DesktopKit.RunInLobby(options, 4242, Profile));
        foreach (var (name, path) in shots)
        {
            Assert.True(File.Exists(path), "no screenshot " + name);
            Assert.True(Artifacts.DistinctColours(Artifacts.Load(path)) > 200, name + " looks empty");
        }
    }

    [Theory]
    [InlineData(1024, 768, "4x3")]
    [InlineData(1800, 720, "wide")]
    [InlineData(700, 880, "tall")]
    public void The_lobby_and_its_panels_fit_windows_of_other_shapes(int w, int h, string shape)
    {
        Headless.Reset();
        GameConfig.ResetClientConfig();
        UIManager.DestroyInstance();
        var outside = new List<string>();
        var shots = new List<(string name, string path)>();
        // The null entry is the bare lobby, so slot 0 opens nothing and slot 1 has nothing to
        // close.
        string[] panels = { null, PanelUrl.ArcadeStart, PanelUrl.PersonalInfo, PanelUrl.Setting };
        var options = new DesktopOptions
        {
            Width = w, Height = h, MaxFrames = 12 + panels.Length * 8, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f =>
            {
                Application.TargetFrameRate = 240;
                // Slots of 8 frames start at frame 10: frames 10 to 17 give i = 0, 18 gives 1, and
                // 42 gives 4, which is past the last panel. Integer division rounds towards zero,
                // so frame 3 would also give 0; the check for f < 10 keeps the warm-up frames out.
                int i = (f - 10) / 8;
                if (f < 10 || i >= panels.Length) return;
                if ((f - 10) % 8 == 0)
                {
                    if (i > 0 && panels[i - 1] != null) PanelEvents.Close(panels[i - 1]);
                    if (panels[i] != null) PanelEvents.Open(panels[i]);
                }
                // Six frames after the change, at 16, 24, 32 and 40, the layout is measured.
                // MaxFrames is 12 + 4 * 8 = 44, so the last picture still has frames left after
                // it.
                if ((f - 10) % 8 == 6)
                {
                    foreach (var b in SceneObject.FindObjectsOfType<Button>())
                    {
                        var r = RectTransform.Of(b.Owner).GetScreenRect();
                        // One pixel of overhang is tolerated for rounding. Offenders are collected
                        // with panel, button and rectangle, so a failure lists them together
                        // instead of stopping at the first.
                        if (r.XMin < -1 || r.YMin < -1 || r.XMax > Screen.Width + 1 || r.YMax > Screen.Height + 1) outside.Add((panels[i] ?? "lobby") + ":" + b.Owner.Name + " " + r);
                    }
                    DesktopKit.Shot(shots, "lobby-" + shape + "-" + i);
                }
            },
        };
        DesktopKit.Run(options, () =>
        {
            FruitGame.Boot.RegisterScenes();
            SceneManager.LoadImmediate(FruitGame.Boot.LobbyScene);
            UIManager.Instance.Start();
        });
        Assert.Empty(outside);
        foreach (var (name, path) in shots)
        {
            var img = Artifacts.Load(path);
            // The picture must have the exact size asked for; otherwise the button check would
            // have been made against another window shape than the one named.
            Assert.Equal((w, h), (img.Width, img.Height));
            Assert.True(Artifacts.DistinctColours(img) > 200, "a flat picture: " + name);
        }
    }
}
