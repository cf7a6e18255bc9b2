using Engine;
using Engine.Desktop;

namespace FruitGame;

/// <summary>Scene wiring of the desktop application.</summary>
public static class Boot
{
    public const string GameScene = "Game";

    /// <summary>Registers the scenes the app knows.</summary>
    public static void RegisterScenes()
    {
        if (!SceneManager.IsRegistered(GameScene)) SceneManager.Register(GameScene);
        if (!SceneManager.IsRegistered(LobbyScene.Name)) SceneManager.Register(LobbyScene.Name, LobbyScene.Build);
    }

    /// <summary>
    /// Makes "Game" the active scene and creates the entry object with <see cref="PemoClient.Client"/>
    /// once, in code; it survives scene loads.
    /// </summary>
    public static SceneObject CreateEntry()
    {
        RegisterScenes();
        SceneManager.LoadImmediate(GameScene);
        var entry = new SceneObject("Client");
        entry.AddComponent<PemoClient.Client>();
        return entry;
    }
}
