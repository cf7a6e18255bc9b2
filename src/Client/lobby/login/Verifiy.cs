using Engine.UI;

/// <summary>The identity verification panel: the person's name and identity card number.</summary>
public class Verifiy : PanelBase
{
    public InputField nameText;
    public InputField idText;

    public void VerifiyBtnClick() => UserDataManager.GetInstance().Verify(nameText?.Text ?? "", idText?.Text ?? "");
}
