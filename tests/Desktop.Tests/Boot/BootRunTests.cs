using Desktop.Tests.Journey;
using Engine.Core;
using Engine.Desktop;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;
using UpdateServer;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Booting;

/// <summary>
/// The boot build in the real window on a fresh data folder: the splash, the loading view
/// waiting for a server that is not up yet (the message box), the retry once it is, the
/// download with its progress, the script loading and the game's first scene; then a second
/// start over the same folder that downloads nothing.
/// </summary>
public sealed class BootRunTests : IDisposable
{
    readonly BootInstall mInstall = new("boot-run");
    UpdateServerHost mServer;
    readonly List<string> mLines = new();

    public void Dispose()
    {
        mServer?.Dispose();
        mInstall.Dispose();
    }

    void NewProcess(bool wipe) => mInstall.NewProcess(wipe);

    static InitLoadingView View => InitModule.Instance.GInitLoadingView;
    static string Status => View.LoadingText;
    static SceneObject[] Boxes() => SceneObject.FindObjectsOfType<Canvas>()
        .Where(c => Alive.Is(c.Owner) && c.Owner.Name.StartsWith("InitMsgBoxView", StringComparison.Ordinal)).Select(c => c.Owner).ToArray();

    void Run(Script s)
    {
        void OnLog(string message, string stack, LogKind kind) { lock (mLines) mLines.Add(kind + " " + message); }
        Log.MessageLogged += OnLog;
        try { DesktopKit.Run(s.Options(20000), () => FruitGame.BootChain.CreateEntry()); }
        finally { Log.MessageLogged -= OnLog; }
        s.AssertFinished();
    }

    [Fact]
    public void A_fresh_folder_boots_through_a_retry_and_a_download_and_the_next_start_downloads_nothing()
    {
        NewProcess(wipe: true);
        var s = new Script();
        s.Wait(100);
        s.Shot("boot-splash");
        s.Until("the splash has played", () => !SplashModule.Instance.View.IsOpen && View.IsOpen);
        s.Until("the server-down message box", () => Boxes().Length == 1);
        s.Wait(5);
        s.Shot("boot-server-down");
        s.Do("the server comes up, its files slow", () =>
        {
            mServer = UpdateServerHost.Start(mInstall.Tree, mInstall.Port);
            foreach (var file in new[] { "android/scripts/boot.ab", "android/boot/picture.ab" })
            {
                var f = mServer.Fault(file);
                f.TrickleBytes = 4096;
                f.TrickleIntervalMs = 25;
            }
        });
        s.Do("OK retries", () => Boxes()[0].Transform.Find("panel/ok").Owner.GetComponent<ClickEventTriggerListener>().onClick(0, 0));
        s.Until("the download under way", () => Status.StartsWith("正在更新资源", StringComparison.Ordinal) && ResDownloadMgr.Instance.DownloadCurLen > 0);
        s.Wait(3);
        s.Shot("boot-download");
        s.Until("the scripts load", () => Status == "正在读取游戏配置");
        s.Shot("boot-reading-scripts");
        s.Until("the scripts' preload", () => Status == "正在加载游戏资源");
        s.Shot("boot-preload");
        s.Until("the first scene", () => SceneManager.ActiveScene?.Name == FruitGame.Boot.StartScene && !View.IsOpen);
        s.Wait(40);
        s.Shot("boot-first-scene");
        Run(s);

        Assert.Contains(mLines, l => l == "Log CheckVersion : 0 2");
        Assert.Equal(2, UserRecord.Instance.GetInt("ResVersion", 0));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, UpdatePaths.Folder, "boot", "picture.ab")));
        Assert.Contains("/android/boot/picture.ab", mServer.Requests);
        Assert.Single(mServer.DeviceReports);

        // The next start finds the version it holds: no list, no download.
        mServer.ClearFaults();
        mServer.ResetCounts();
        mLines.Clear();
        NewProcess(wipe: false);
        var again = new Script();
        // The start screen moves on to the login by itself, maybe while the splash still plays.
        again.Until("the first scene, the splash played", () => SceneManager.ActiveScene?.Name is FruitGame.Boot.StartScene or FruitGame.Boot.LoginScene
                                                               && !View.IsOpen && !SplashModule.Instance.View.IsOpen);
        again.Wait(20);
        // A game of the boot build is built like any other: one camera, one light, the game root.
        again.Do("a game", () => SceneManager.LoadScene(FruitGame.Boot.GameScene));
        again.Until("the game root", () => SceneManager.ActiveScene?.Name == FruitGame.Boot.GameScene && SceneObject.FindObjectOfType<GameManager>() != null);
        again.Wait(30);
        again.Do("one camera and one light", () =>
        {
            Assert.Single(SceneObject.FindObjectsOfType<Camera>(), c => c.Owner.Tag == "MainCamera");
            Assert.Single(SceneObject.FindObjectsOfType<Light>());
        });
        again.Shot("boot-game");
        Run(again);
        Assert.Contains(mLines, l => l == "Log CheckVersion : 2 2");
        Assert.DoesNotContain(mServer.Requests, r => r.StartsWith("/android/filelistx2", StringComparison.Ordinal) || r.EndsWith(".ab", StringComparison.Ordinal));
        Assert.DoesNotContain(mLines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
