using Engine.SceneGraph;

/// <summary>
/// On the login screen of a game started from the command line: logs the saved account in
/// before the first frame after the login view's, and leads into the game when the account
/// and the minors' rules let it in; otherwise the player stays here, told why.
/// </summary>
public class SavedLogIn : Component
{
    public string Scene = "Game";

    protected override void OnStart() => UserDataManager.GetInstance().LogInSaved(Scene);
}
