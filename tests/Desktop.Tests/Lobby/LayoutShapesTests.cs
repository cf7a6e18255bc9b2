/*
 * Drives one lobby window through a timetable keyed on the frame number and compares screen
 * rectangles at set frames. The run goes from the equipment strip to the award track, the shop
 * with a toast, and then the login scene with the start-up notice. Each state is set up some
 * frames before it is measured, so the order and the gaps between frame numbers matter. The local
 * functions share a list of faults, a list of screenshots and a step counter, and these are
 * asserted only after the window has closed.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.Lobby;

/// <summary>
/// What overlapped at one window shape or another: the equipment strip's names and icons, the
/// award track's rows at its window's edges, the toast over the shop's title bar and the
/// start-up notice over the login screen's agreement line. Each at the four window shapes, kept
/// as screenshots.
/// </summary>
public class LayoutShapesTests
{
    /// <summary>
    /// One pixel of shared edge is tolerated: spans 0..10 and 9..20 do not overlap, since 9 &lt; 10
    /// - 1 is false, but 0..10 and 8..20 do.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 1 && b.XMin < a.XMax - 1 && a.YMin < b.YMax - 1 && b.YMin < a.YMax - 1;
    /// <summary>
    /// The same tolerance the other way: the inner box may stick out by up to one pixel on each
    /// side.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.XMin >= outer.XMin - 1 && inner.XMax <= outer.XMax + 1 && inner.YMin >= outer.YMin - 1 && inner.YMax <= outer.YMax + 1;
    static Rect ScreenRect(Transform t) => RectTransform.Of(t.Owner).GetScreenRect();

    /// <summary>
    /// Looks at direct children only, whether active or not, and gives null when none has the name.
    /// </summary>
    static Transform Child(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).Owner.Name == name) return t.GetChild(i);
        return null;
    }

    /// <summary>
    /// Searches whole scenes by name and takes the first active match, so a name shared by several
    /// active objects gives whichever is found first.
    /// </summary>
    static Transform Named(string name) => SceneObject.FindObjectsOfType<RectTransform>().Select(r => r.Transform).FirstOrDefault(t => t.Owner.Name == name && t.Owner.ActiveInHierarchy);

    // Totals that put a row at the top or the bottom edge of the track's window, and some between.
    static readonly int[] Totals = { 0, 450, 1300, 2300, 2700, 3300, 5400, 6600, 8900, 9999 };

    [Theory]
    [InlineData(1334, 750, "reference")]
    [InlineData(1024, 768, "4x3")]
    [InlineData(1800, 720, "wide")]
    [InlineData(700, 880, "tall")]
    public void Labels_rows_toasts_and_notices_stay_clear_of_what_they_covered(int w, int h, string shape)
    {
        // Faults are gathered rather than asserted on the spot, so one run reports every collision
        // at this shape.
        var faults = new List<string>();
        var shots = new List<(string name, string path)>();
        void Equipment()
        {
            var strip = Named("Equipment");
            foreach (var (icon, name) in new[] { ("Blade", "Name"), ("PropSlot1", "Name"), ("PropSlot2", "Name") })
            {
                var i = Child(strip, icon) ?? throw new InvalidOperationException("no " + icon + " in the strip");
                var text = i.Owner.GetComponentsInChildren<Text>(true).FirstOrDefault() ?? throw new InvalidOperationException("no name under " + icon);
                var label = RectTransform.Of(text.Owner);
                // The label's box holds its two or three characters with room to spare.
                var drawn = ScreenRect(label.Transform);
                if (Overlap(drawn, ScreenRect(i))) faults.Add(shape + ": \"" + text.Content + "\" over its icon " + drawn + " / " + ScreenRect(i));
                if (!Inside(drawn, ScreenRect(strip))) faults.Add(shape + ": \"" + text.Content + "\" outside the strip");
            }
        }
        void TrackRows(int total)
        {
            var viewport = Named("Viewport");
            var stripT = Child(viewport, "Strip");
            var window = ScreenRect(viewport);
            for (int i = 0; i < stripT.ChildCount; i++)
            {
                var row = stripT.GetChild(i);
                if (!row.Owner.Name.StartsWith("Milestone") && row.Owner.Name != "Start") continue;
                for (int k = 0; k < row.ChildCount; k++)
                {
                    var part = ScreenRect(row.GetChild(k));
                    // A part wholly inside the window or wholly scrolled out of it passes; only
                    // one that straddles the edge is a fault.
                    if (Overlap(part, window) && !Inside(part, window)) faults.Add(shape + " at " + total + ": " + row.Owner.Name + "/" + row.GetChild(k).Owner.Name + " cut by the window's edge");
                }
            }
        }
        int step = 0;
        var options = new DesktopOptions
        {
            Width = w, Height = h, MaxFrames = 200, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
            BeforeFrame = f =>
            {
                // An exception here, such as a failed lookup, becomes a fault with its frame
                // number and ends the run early.
                try { Frame(f); }
                catch (Exception e) { faults.Add("frame " + f + ": " + e); Application.Quit(); }
            },
        };
        void Frame(int f)
        {
                Application.TargetFrameRate = 240;
                if (f == 20) { Equipment(); DesktopKit.Shot(shots, "layout-" + shape + "-lobby"); }
                if (f == 22) PanelEvents.Open(PanelUrl.ArcadeStart);
                // The strip is checked first where the panel itself put it, before any MoveTo;
                // 2300 is the totalScore written to the profile below.
                if (f == 44) { TrackRows(2300); DesktopKit.Shot(shots, "layout-" + shape + "-track"); }
                // Each total: the strip moved in one frame, its rows checked in the next.
                if (f >= 46 && f < 46 + 2 * Totals.Length)
                {
                    // Two frames per total: 46 moves to Totals[0] and 47 checks it, and so on to
                    // 64 and 65 for the tenth, clear of the panel change at 70.
                    int t = Totals[(f - 46) / 2];
                    var content = SceneObject.FindObjectOfType<ArcadeStart>().content;
                    if ((f - 46) % 2 == 0) TrackStrip.MoveTo(content, t); else TrackRows(t);
                    step++;
                }
                if (f == 70) { PanelEvents.Close(PanelUrl.ArcadeStart); PanelEvents.Open(PanelUrl.Shop); }
                if (f == 90) PanelEvents.Toast("购买成功");
                if (f == 110)
                {
                    // The toast's parent box is measured, not just its text.
                    var toast = ScreenRect(SceneObject.FindObjectOfType<TipsView>().tips.Transform.Parent);
                    var bar = ScreenRect(Named("TopBar"));
                    if (Overlap(toast, bar)) faults.Add(shape + ": the toast " + toast + " over the shop's title bar " + bar);
                    DesktopKit.Shot(shots, "layout-" + shape + "-shop-toast");
                }
                if (f == 112) SceneManager.LoadScene(FruitGame.Boot.LoginScene);
                if (f == 130)
                {
                    FruitGame.StartupNotice.Show("账号服务端口 18600 已被其他程序占用，已改用端口 40123。");
                    // A toast of two lines: the strip grows to hold both.
                    PanelEvents.Toast("游戏数据文件已损坏，无法开始游戏：TxtTable/FruitTypeTable.txt（文件是 UTF-16 编码，应为 UTF-8）");
                }
                if (f == 150)
                {
                    foreach (var box in FruitGame.StartupNotice.Boxes())
                    {
                        // Overlay boxes count from the top left; the UI's from the bottom left.
                        var notice = new Rect(box.X, Screen.Height - box.Y - box.Height, box.Width, box.Height);
                        // A name with no active object is skipped.
                        foreach (var name in new[] { "Agreement", "Toggle", "Text" })
                            if (Named(name) is { } part && Overlap(notice, ScreenRect(part))) faults.Add(shape + ": the start-up notice " + notice + " over the login screen's " + name + " " + ScreenRect(part));
                        foreach (var b in SceneObject.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled))
                            if (Overlap(notice, ScreenRect(b.Transform))) faults.Add(shape + ": the start-up notice over the button " + b.Owner.Name);
                    }
                    DesktopKit.Shot(shots, "layout-" + shape + "-login-notice");
                }
                if (f == 153) Application.Quit();
        }
        var errors = DesktopKit.RunInLobby(options, 4545, () => DesktopKit.WriteProfile(("id", "1767225600"), ("nick", "小明"), ("totalScore", 2300), ("item2_0", 1)));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Ten totals at two frames each make 20 steps, so a run that stopped before the track was
        // fully walked cannot pass.
        Assert.Equal(2 * Totals.Length, step);
        foreach (var (name, path) in shots) Assert.True(File.Exists(path), "no screenshot " + name);
    }
}
