using Engine.SceneGraph;

/// <summary>The "Lobby" scene: its canvas with the panel manager, and the lobby view on it.</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Build(Scene scene)
    {
        PanelTemplates.RegisterAll();
        LobbyTemplates.RegisterAll();
        var canvas = LobbyScenes.CreateCanvas(out _);
        LobbyTemplates.BuildLobbyView(canvas.Transform);
    }
}
