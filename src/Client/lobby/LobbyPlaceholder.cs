using System.Globalization;
using System.Numerics;
using Engine;
using static LobbyUI;

/// <summary>
/// A plain "Lobby" scene until the real lobby stands: the player's nickname, a button for each
/// mode, and a way back to log in; plus a simple result panel with the way back here. Like the
/// lobby view it hands the account service its task runner and runs the play-time ticker and the
/// absence check while it is on screen.
/// </summary>
public class LobbyPlaceholder : Component
{
    public const int ClassicGameId = 1, ArcadeGameId = 4;

    protected override void OnStart()
    {
        var account = UserDataManager.GetInstance();
        account.Start(routine => StartRoutine(routine));
        StartRoutine(account.Timing());
        StartRoutine(account.CheckTime());
    }

    public static void Play(int gameId)
    {
        Preferences.SetInt("gameid", gameId);
        SceneManager.LoadScene("Game");
    }

    public static void RegisterAll()
        => PanelTemplates.Register(GameUIManager.ResultPanelPath, BuildResultPanel);

    /// <summary>The scene: backdrop, greeting and the mode buttons.</summary>
    public static void BuildScene(Scene scene)
    {
        var canvas = LobbyScenes.CreateCanvas(out _).Transform;
        var bg = Fill("Background", canvas).AddComponent<RawImage>();
        bg.Texture = Backgrounds.Get(1);
        bg.RaycastTarget = false;
        bg.Owner.AddComponent<CoverFit>();
        string nick = Preferences.GetString("nick", "");
        Label("Hello", canvas, string.IsNullOrEmpty(nick) ? "欢迎来到游戏大厅" : "欢迎你，" + nick, 44, Cream, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 70), shadow: true);
        Label("Choose", canvas, "选择模式开始游戏", 30, Cream, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(1000, 50), shadow: true);
        Button("ClassicBtn", canvas, "经典模式", Orange, Centre, Centre, new Vector2(-210, -20), new Vector2(360, 140), () => Play(ClassicGameId), 44);
        Button("ArcadeBtn", canvas, "街机模式", Blue, Centre, Centre, new Vector2(210, -20), new Vector2(360, 140), () => Play(ArcadeGameId), 44);
        Button("LogoutBtn", canvas, "退出登录", Red, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(170, 64), () => SceneManager.LoadScene("Login"), 26);
        canvas.Owner.AddComponent<LobbyPlaceholder>();
    }

    /// <summary>The result panel: the score of the game, another round, or back to the lobby.</summary>
    static SceneObject BuildResultPanel()
    {
        var root = PanelRoot("UIArcadeEnd");
        root.GetComponent<Canvas>().SortingOrder = 50;
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(620, 420));
        Label("Title", box.Transform, "本局结束", 44, Wood, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(560, 64));
        var score = Label("Score", box.Transform, "", 64, Orange, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 30), new Vector2(560, 90));
        score.Owner.AddComponent<ResultScore>().Label = score;
        Button("AgainBtn", box.Transform, "再来一局", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-140, 34), new Vector2(250, 84), () => SceneManager.LoadScene("Game"), 32);
        Button("LobbyBtn", box.Transform, "返回大厅", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(140, 34), new Vector2(250, 84), () => SceneManager.LoadScene("Lobby"), 32);
        return root;
    }
}

/// <summary>Shows the game's score on the result panel.</summary>
public class ResultScore : Component
{
    public Text Label;
    protected override void OnStart()
    {
        if (Label != null) Label.Content = "得分 " + FruitGameData.Instance.Score.ToString(CultureInfo.InvariantCulture);
    }
}
