using Engine.Storage;
using Engine.UI;

/// <summary>The log-in panel: it shows the credentials typed last each time it opens.</summary>
public class LoginPanel : PanelBase
{
    public InputField accountText;
    public InputField passwordText;

    protected override void OnEnabled()
    {
        if (accountText != null) accountText.Text = Preferences.GetString("userName", "");
        if (passwordText != null) passwordText.Text = ProtectedStore.GetString(UserDataManager.PasswordKey, "");
    }

    public void LoginBtnClick() => UserDataManager.GetInstance().GetUserData(accountText?.Text ?? "", passwordText?.Text ?? "");
}
