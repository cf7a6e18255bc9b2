using Engine.Audio;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;

/// <summary>
/// The settings panel: music and effect switches on the global volumes, the shake switch, the
/// version and account lines and the log-out button (hidden inside a game).
/// </summary>
public class Setting : Component
{
    public const string LogoutButtonName = "Button";

    public Toggle music, effect, shake;
    public Text version, account;

    // The switches show the volumes as they are, whoever changed them last.
    protected override void OnEnabled() => ShowVolumes();

    protected override void OnStart()
    {
        music?.OnValueChanged.AddListener(OnMusicChanged);
        effect?.OnValueChanged.AddListener(OnEffectChanged);
        shake?.OnValueChanged.AddListener(OnShakeChanged);
        if (version != null) version.Content = "版本号：0.0.1";
        if (account != null) account.Content = "已登录为：" + Preferences.GetString("id", "");
        if (SceneObject.FindObjectOfType<GameManager>() != null)
        {
            var button = FindDescendant(Transform, LogoutButtonName);
            button?.Owner.SetActive(false);
        }
        ShowVolumes();
    }

    void ShowVolumes()
    {
        music?.SetIsOnWithoutNotify(AudioManager.Instance.MusicVolume > 0);
        effect?.SetIsOnWithoutNotify(AudioManager.Instance.SoundVolume > 0);
    }

    static Transform FindDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Name == name) return c;
            var deeper = FindDescendant(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void OnMusicChanged(bool on) => AudioManager.Instance.MusicVolume = on ? 1f : 0f;
    public void OnEffectChanged(bool on) => AudioManager.Instance.SoundVolume = on ? 1f : 0f;
    public void OnShakeChanged(bool on) { }

    public void Logout() => SceneManager.LoadScene("Login");

    public void Close() => PanelEvents.Close(PanelUrl.Setting, Owner);
}
