using Engine.Devices;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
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
