/*
 * Drives the real window through the shop panels by frame number, then judges the pictures and
 * layouts that come out. Both tests hand a per-frame callback to RunInLobby, which starts the
 * lobby on the data written by Profile; the callback opens, closes and photographs panels at set
 * frames and ends the run with Application.Quit. Screenshot names and paths gather in a list
 * during the run, and the files are read only after it has ended. The list of logged errors that
 * comes back must be empty, so a logged error fails a test even when the pictures look right.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

namespace Desktop.Tests.Shop;

/// <summary>The shop, the purchase question, the warehouse and the lobby's equipment in the real window, kept as screenshots and checked for content.</summary>
public class ShopScreenTests
{
    static void Profile() => DesktopKit.WriteProfile(
        ("id", "1767225600"), ("nick", "小明"), ("age", 30), ("gold", 123456), ("diamond", 880),
        ("item2_0", 1), ("item2_2", 1), ("item3_0", 1), ("item1_0", 4), ("prop1", "0"), ("blade", 2));

    static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>();

    [Fact]
    public void The_shop_the_purchase_question_and_the_warehouse_show_their_content()
    {
        var shots = new List<(string name, string path)>();
        // Each action runs on the one frame equal to its number, and the gaps give panels time to
        // appear: the shop opens at 32 and is photographed at 70, which is 38 frames or about 0.63
        // s of game time later. Narrowing a gap risks a picture of a half-open panel.
        var steps = new (int frame, Action act)[]
        {
            (30, () => DesktopKit.Shot(shots, "shop-lobby")),
            (32, () => PanelEvents.Open(PanelUrl.Shop)),
            (70, () => DesktopKit.Shot(shots, "shop-recommended")),
            (72, () => Find<global::Shop>().ScrollTo((2, ToggleViewState.InShop))),
            (100, () => DesktopKit.Shot(shots, "shop-diamonds")),
            (102, () => PanelEvents.Open(PanelUrl.BuyItem, ShopCatalogue.Build()[3][5])),
            (130, () => DesktopKit.Shot(shots, "shop-question")),
            (132, () => { PanelEvents.Close(PanelUrl.BuyItem); Find<global::Shop>().OpenWarehouse(); }),
            (170, () => DesktopKit.Shot(shots, "shop-warehouse")),
            (172, () => PanelEvents.Open(PanelUrl.ItemDetailInfo, WarehouseItemData.Build()[0][1])),
            (200, () => DesktopKit.Shot(shots, "shop-detail")),
            (203, Application.Quit),
        };
        Assert.Empty(RunInLobby(1334, 750, f => { foreach (var (frame, act) in steps) if (frame == f) act(); }));
        foreach (var (name, path) in shots)
        {
            Assert.True(File.Exists(path), "no screenshot " + name);
            Assert.True(Artifacts.DistinctColours(Artifacts.Load(path)) > 300, name + " looks empty");
        }
    }

    [Theory]
    [InlineData(1024, 768, "4x3")]
    [InlineData(1800, 720, "wide")]
    [InlineData(700, 880, "tall")]
    public void The_shop_and_the_warehouse_fit_windows_of_other_shapes(int w, int h, string shape)
    {
        // Misplaced parts are collected rather than asserted inside the frame callback, so the run
        // still reaches its quit and one failure can list them all.
        var outside = new List<string>();
        var shots = new List<(string, string)>();
        void Check(string panel)
        {
            // What lies in the scrolled list may sit beyond the window; the list's window may not.
            var fixedParts = SceneObject.FindObjectsOfType<Button>().Where(b => b.Owner.GetComponentInParent<ScrollRect>() == null).Select(b => RectTransform.Of(b.Owner))
                .Concat(SceneObject.FindObjectsOfType<ScrollRect>().Select(r => r.ViewRect));
            foreach (var rt in fixedParts)
            {
                var r = rt.GetScreenRect();
                // One unit of slack on each side absorbs rounding: in a 1024-wide window a right
                // edge at 1025 passes and one at 1026 is reported.
                if (r.XMin < -1 || r.YMin < -1 || r.XMax > Screen.Width + 1 || r.YMax > Screen.Height + 1) outside.Add(panel + ":" + rt.Name + " " + r);
            }
        }
        Assert.Empty(RunInLobby(w, h, f =>
        {
            if (f == 10) PanelEvents.Open(PanelUrl.Shop);
            if (f == 40) { Check(PanelUrl.Shop); DesktopKit.Shot(shots, "shop-" + shape); }
            // The shop has to close before the warehouse is checked, because Check searches the
            // whole scene and would report leftover shop buttons under the warehouse's name.
            if (f == 42) { PanelEvents.Close(PanelUrl.Shop); PanelEvents.Open(PanelUrl.Warehouse); }
            if (f == 70) { Check(PanelUrl.Warehouse); DesktopKit.Shot(shots, "warehouse-" + shape); }
            if (f == 73) Application.Quit();
        }));
        Assert.Empty(outside);
        foreach (var (name, path) in shots) Assert.True(Artifacts.DistinctColours(Artifacts.Load(path)) > 300, name + " looks empty");
    }

    /// <summary>The lobby with the profile in a window of the given size, the frame steps run until one quits; the errors logged.</summary>
    static List<string> RunInLobby(int w, int h, Action<int> beforeFrame) => DesktopKit.RunInLobby(new DesktopOptions
    {
        Width = w, Height = h, MaxFrames = 400, FixedFrameTime = 1f / 60f, VSync = false, NoAudio = true, Resizable = false,
        BeforeFrame = f => { Application.TargetFrameRate = 240; beforeFrame(f); },
    }, 4343, Profile);
}
