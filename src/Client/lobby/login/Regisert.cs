/*
 * Passes the typed account and password to UserDataManager, with an empty string for a missing
 * field.
 */
using Engine.UI;

/// <summary>The registration panel.</summary>
public class Regisert : PanelBase
{
    public InputField accountText;
    public InputField passwordText;

    public void RegisertBtnClick() => UserDataManager.GetInstance().RegisterUser(accountText?.Text ?? "", passwordText?.Text ?? "");
}
