using Client.Tests.Device;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;
using UpdateServer;

namespace Client.Tests.Boot;

/// <summary>
/// A headless world running the boot chain against the update server on a free loopback port,
/// serving a copy of the update the build published (version 2). The client is pointed at the
/// server (channel "desktop", hot update on); each test adds its own settings. The states are
/// registered as the boot build registers them, and a runner calls the application's per-frame
/// update, so states, routines and the splash module run as in the app.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public const int PublishedVersion = 2;
    public readonly DeviceWorld World;
    public readonly string Tree;
    public readonly UpdateServerHost Server;

    public BootWorld(string dataCnf = "{}", params (string key, string value)[] settings)
    {
        World = new DeviceWorld(dataCnf);
        Tree = Path.Combine(World.Folder, "tree");
        Copy(Path.Combine(AppContext.BaseDirectory, "boot-update"), Tree);
        Server = UpdateServerHost.Start(Tree);
        GameConfig.SetClientConfig("UpdateResEnable", "true");
        GameConfig.SetClientConfig("ChannelID", "desktop");
        GameConfig.SetClientConfig("RootUrlMode", Server.InfoUrl);
        foreach (var (key, value) in settings) GameConfig.SetClientConfig(key, value);

        foreach (var reset in new Action[] { ResDownloadMgr.Shutdown, ScriptManager.DestroyInstance, InitModule.DestroyInstance,
                     SplashModule.DestroyInstance, SdkHelper.DestroyInstance, NetManager.DestroyInstance })
            reset();
        var runner = new SceneObject("Client").AddComponent<Runner>();
        AppInterface.StartCoroutine = r => runner.StartRoutine(r);
        AppInterface.StopCoroutine = r => runner.StopRoutine(r);
        AppInterface.AddComponent = t => runner.Owner.AddComponent(t);
        SdkHelper.Instance.Start();
        AssetManager.Instance.Start();
        UIManager.Instance.Start();
        AppDelegate.Instance.BootBuild = true;
        AppDelegate.Instance.InitGameState();
    }

    public static InitLoadingView View => InitModule.Instance.GInitLoadingView;

    /// <summary>Loads the boot screens' layouts as the initial state does, then opens the loading view.</summary>
    public void OpenLoadingView()
    {
        var load = AppInterface.StartCoroutine(InitModule.Instance.LoadInitRes());
        Assert.True(Until(() => load.IsDone), "the boot screens did not load");
        View.OpenView();
        Assert.NotNull(View.Root);
    }
    public static GameStateBase State => GameStateMachine.Instance.CurrentState;
    public static void Change(GameStateID id) => GameStateMachine.Instance.ChangeState(id);

    /// <summary>Steps frames (real time passes for the network) until the condition holds.</summary>
    public bool Until(Func<bool> done, double seconds = 20) => World.Pump(done, seconds);
    public bool UntilState<T>(double seconds = 20) where T : GameStateBase => Until(() => State is T, seconds);
    public int Count(string message) => World.Lines.Count(l => l.Message == message);
    public string[] Requests(string path) => Server.Requests.Where(r => r.StartsWith("/" + path, StringComparison.Ordinal)).ToArray();

    /// <summary>The text of a named object of an open view's layout.</summary>
    public static string TextOf(BootView view, string name) => view.GetUIObj(name)?.GetComponent<Text>()?.TextValue;
    public static bool Shown(BootView view, string name) => view.GetUIObj(name)?.ActiveSelf == true;

    /// <summary>Clicks a named button of a view.</summary>
    public static void Click(BootView view, string name) => Click(view.GetUIObj(name));
    public static void Click(SceneObject o) => o.GetComponent<ClickEventTriggerListener>().onClick(0, 0);

    /// <summary>The message boxes on screen now: their title, their text and their OK button.</summary>
    public static (string title, string content, SceneObject ok)[] MessageBoxes()
        => SceneObject.FindObjectsOfType<Canvas>()
            .Where(c => Alive.Is(c.Owner) && c.Owner.Name.StartsWith("InitMsgBoxView", StringComparison.Ordinal))
            .Select(c => (Label(c.Owner, "panel/title"), Label(c.Owner, "panel/content"), c.Owner.Transform.Find("panel/ok").Owner))
            .ToArray();

    static string Label(SceneObject root, string path) => root.Transform.Find(path)?.Owner.GetComponent<Text>()?.TextValue;

    public void Dispose()
    {
        ResDownloadMgr.Shutdown();
        Server.Dispose();
        AssetPathCache.Instance.CloseDB();
        World.Dispose();
    }

    static void Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest));
            File.Copy(f, dest, true);
        }
    }

    /// <summary>The entry object's stand-in: routines run on it and it drives the application's frame.</summary>
    public sealed class Runner : Component
    {
        protected override void OnUpdate() => AppDelegate.Instance.Update();
    }
}
