using Engine;
using PemoClient;

/// <summary>
/// The "Login" scene's view: the agreement text with its two policy links, the agreement toggle,
/// and the buttons that open the log-in and registration panels once the agreement is ticked.
/// </summary>
public class Login : Component
{
    public LinkText text;
    public Toggle toggle;

    public const string RegisterNeedsAgreementText = "请先阅读下方的协议并勾选复选框再注册";
    public const string LoginNeedsAgreementText = "请先阅读下方的协议并勾选复选框再登录";

    readonly List<RaycastResult> mHits = new();
    PointerEventData mPointer;

    protected override void OnStart()
    {
        UserDataManager.GetInstance().Start(routine => StartRoutine(routine));
        toggle?.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool check) => Preferences.SetInt("agreeProtocol", check ? 1 : 0);

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0) || text == null) return;
        var at = Input.MousePosition;
        if (!PointerReachesText(at)) return;
        int index = text.FindIntersectingLink(at, UIManager.GetInstance().GetCamera());
        if (index < 0) return;
        switch (text.LinkInfo[index].Id)
        {
            case "xk": OpenPanel(PanelUrl.Permission); break;
            case "ys": OpenPanel(PanelUrl.Privacy); break;
        }
    }

    // A panel over the agreement takes the press: only a press that reaches the text itself counts.
    bool PointerReachesText(System.Numerics.Vector2 at)
    {
        var es = EventSystem.Current;
        if (es == null) return true;
        mPointer ??= new PointerEventData(es);
        mPointer.Position = at;
        es.RaycastAll(mPointer, mHits);
        return mHits.Count > 0 && mHits[0].Target == text.Owner;
    }

    static void OpenPanel(string url) => PanelEvents.Open(url);
    static void Toast(string message) => PanelEvents.Toast(message);

    public void RegisertBtnClick()
    {
        if (toggle != null && toggle.IsOn) OpenPanel(PanelUrl.Register);
        else Toast(RegisterNeedsAgreementText);
    }

    public void LoginBtnClick()
    {
        if (toggle != null && toggle.IsOn) OpenPanel(PanelUrl.Login);
        else Toast(LoginNeedsAgreementText);
    }

    public void OpenAgeAppropriate() => OpenPanel(PanelUrl.AgeAppropriate);
}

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

/// <summary>The registration panel.</summary>
public class Regisert : PanelBase
{
    public InputField accountText;
    public InputField passwordText;

    public void RegisertBtnClick() => UserDataManager.GetInstance().RegisterUser(accountText?.Text ?? "", passwordText?.Text ?? "");
}

/// <summary>The identity verification panel: the person's name and identity card number.</summary>
public class Verifiy : PanelBase
{
    public InputField nameText;
    public InputField idText;

    public void VerifiyBtnClick() => UserDataManager.GetInstance().Verify(nameText?.Text ?? "", idText?.Text ?? "");
}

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
