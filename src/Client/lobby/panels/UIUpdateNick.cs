using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>The nickname editor.</summary>
public class UIUpdateNick : Component
{
    public const string EmptyText = "请输入合法的昵称";
    public InputField nick;

    public void ChangeNick()
    {
        string text = nick != null ? nick.Text : "";
        if (string.IsNullOrEmpty(text)) { PanelEvents.Toast(EmptyText); return; }
        var account = UserDataManager.GetInstance();
        // A text that cannot be checked is not taken: the player is told why, and keeps what was typed.
        if (account.BlockedWords.Problem is { } damaged) { PanelEvents.Toast(damaged); return; }
        text = account.CheckKeyword(text);
        Preferences.SetString("nick", text);
        account.SetUserData();
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.NickUpdate, text);
        nick.Text = "";
        PanelEvents.Close(PanelUrl.UpdateNick);
    }

    public void Close() => PanelEvents.Close(PanelUrl.UpdateNick);
}
