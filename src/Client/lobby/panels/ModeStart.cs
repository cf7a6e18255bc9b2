using Engine.SceneGraph;
using Engine.Storage;

/// <summary>What both start buttons do: the mode is kept and its game loaded, unless a table it needs is damaged.</summary>
public static class ModeStart
{
    public static void Play(int gameId)
    {
        var problem = GameTableCheck.Problem(gameId);
        if (problem != null)
        {
            // Told in the lobby, where the player can still do something else.
            PanelEvents.Toast(problem);
            return;
        }
        Preferences.SetInt("gameid", gameId);
        SceneManager.LoadScene("Game");
    }
}
