using Engine.SceneGraph;
using PemoClient;

namespace FruitGame;

/// <summary>
/// Scene wiring of the desktop application: the four scenes by name and the entry object. The
/// normal road is the start scene, then "Login", "Lobby" and "Game" and back; a direct entry into
/// "Game" skips the login (tests and benchmarks); the --mode option logs the saved account in first.
/// </summary>
public static class Boot
{
    /// <summary>The start scene: the one the boot scripts open too.</summary>
    public const string StartScene = BootHost.FirstSceneName;
    public const string LoginScene = "Login";
    public const string LobbyScene = "Lobby";
    public const string GameScene = FruitGameState.GameSceneName;

    static SceneObject sEntry;

    /// <summary>Registers the scenes the app knows and the templates of their panels.</summary>
    public static void RegisterScenes()
    {
        PanelTemplates.RegisterAll();
        LobbyTemplates.RegisterAll();
        Register(StartScene, LoginTemplates.BuildStartScene);
        Register(LoginScene, LoginTemplates.BuildLoginScene);
        Register(LobbyScene, global::LobbyScene.Build);
        Register(GameScene, BuildGameScene);
    }

    static void Register(string name, Action<Scene> build)
    {
        if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, build);
    }

    /// <summary>
    /// Each load of "Game" once the shell runs builds a fresh game: its camera and light, then the
    /// game root. (Before the shell has started, entering the game state builds it.)
    /// </summary>
    static void BuildGameScene(Scene scene)
    {
        if (!Alive.Is(sEntry)) return;
        var setup = sEntry.GetComponent<InitGameScene>();
        if (setup == null)
        {
            // The boot build never enters the game state: its first game adds the set-up, which
            // makes this scene's camera and light as it is created.
            if (!AppDelegate.Instance.BootBuild) return;
            sEntry.AddComponent<InitGameScene>();
            _ = GameManager.Instance;
            return;
        }
        setup.CreateMainCamera(new SceneObject("Main Camera"));
        setup.CreateDirectionalLight(new SceneObject("Directional Light"));
        _ = GameManager.Instance;
    }

    /// <summary>The start scene, then the entry object with <see cref="Client"/>, made once, in code; it survives scene loads.</summary>
    public static SceneObject CreateEntry()
    {
        RegisterScenes();
        SceneManager.LoadImmediate(StartScene);
        return MakeEntry();
    }

    /// <summary>
    /// A game of the stored mode from the command line: the saved account is logged in on the
    /// login screen, with its minors' check, and an admitted player goes straight into the game.
    /// </summary>
    public static SceneObject CreateModeEntry()
    {
        RegisterScenes();
        SceneManager.LoadImmediate(LoginScene);
        new SceneObject("SavedLogIn").AddComponent<SavedLogIn>().Scene = GameScene;
        return MakeEntry();
    }

    /// <summary>Straight into a game of the stored mode, without the login or its checks (tests and benchmarks).</summary>
    public static SceneObject CreateGameEntry()
    {
        RegisterScenes();
        SceneManager.LoadImmediate(GameScene);
        return MakeEntry();
    }

    internal static SceneObject MakeEntry()
    {
        sEntry = new SceneObject("Client");
        sEntry.AddComponent<Client>();
        return sEntry;
    }
}
