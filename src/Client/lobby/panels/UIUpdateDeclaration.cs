using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>The declaration editor.</summary>
public class UIUpdateDeclaration : Component
{
    public const string EmptyText = "请输入宣言";
    public InputField declaration;

    public void ChangeDeclaration()
    {
        string text = declaration != null ? declaration.Text : "";
        if (string.IsNullOrEmpty(text)) { PanelEvents.Toast(EmptyText); return; }
        var account = UserDataManager.GetInstance();
        // A text that cannot be checked is not taken: the player is told why, and keeps what was typed.
        if (account.BlockedWords.Problem is { } damaged) { PanelEvents.Toast(damaged); return; }
        text = account.CheckKeyword(text);
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.DeclarationUpdate, text);
        Preferences.SetString("declaration", text);
        account.SetUserData();
        declaration.Text = "";
        PanelEvents.Close(PanelUrl.UpdateDeclaration);
    }

    public void Close() => PanelEvents.Close(PanelUrl.UpdateDeclaration);
}
