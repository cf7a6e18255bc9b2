using System.Globalization;
using Engine;
using PemoClient;

/// <summary>
/// The lobby view: hands the account service its task runner, runs one play-time ticker and one
/// absence check, shows the player number, plays the lobby music and opens the lobby's panels.
/// </summary>
public class Lobby : Component
{
    public const string MusicName = "LobbyBg1";

    public Text id;

    protected override void OnStart()
    {
        var account = UserDataManager.GetInstance();
        account.Start(routine => StartRoutine(routine));
        StartRoutine(account.Timing());
        StartRoutine(account.CheckTime());
        if (id != null) id.Content = "编号:" + Preferences.GetString("id", "");
        AudioManager.Instance.PlayMusic(SoundData.GetAudio(MusicName), 1f, true, false);
    }

    // Play time short of a step is not lost with the window.
    protected override void OnQuit() => UserDataManager.GetInstance().KeepPlayCarry();

    public void GotoClassic() => PanelEvents.Open(PanelUrl.ClassicStart);
    public void GotoArcade() => PanelEvents.Open(PanelUrl.ArcadeStart);
    public void OpenShop() => PanelEvents.Open(PanelUrl.Shop);
    public void OpenWarehouse() => PanelEvents.Open(PanelUrl.Warehouse);
    public void OpenSetting() => PanelEvents.Open(PanelUrl.Setting);
    public void OpenFeedback() => PanelEvents.Open(PanelUrl.Feedback);
    public void OpenAnnouncement() => PanelEvents.Open(PanelUrl.Announcement);
    public void OpenMail() { }
}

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

/// <summary>
/// The feedback panel. What the player sends is kept: appended with its date to
/// "feedback.txt" in the data folder before the panel says it was sent.
/// </summary>
public class UIFeedback : Component
{
    public const string FileName = "feedback.txt";
    public const string EmptyText = "请填写反馈后再发送";
    public const string SentText = "发送成功";
    public const string FailedText = "反馈保存失败，请稍后再试";

    public InputField input;

    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, FileName);

    public void Send()
    {
        string text = input != null ? input.Text : "";
        if (string.IsNullOrEmpty(text))
        {
            PanelEvents.Toast(EmptyText);
            return;
        }
        if (!Keep(text))
        {
            // The text stays in the field, so nothing typed is lost.
            PanelEvents.Toast(FailedText);
            return;
        }
        input.Text = "";
        PanelEvents.Close(PanelUrl.Feedback);
        PanelEvents.Toast(SentText);
    }

    /// <summary>Appends one entry: the date and time, then the text on the lines after it.</summary>
    static bool Keep(string text)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Application.PersistentDataPath);
            string entry = Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "\n" + text.Replace("\r\n", "\n") + "\n\n";
            System.IO.File.AppendAllText(FilePath, entry, new System.Text.UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Error("UIFeedback: the feedback could not be kept: " + e.Message);
            return false;
        }
    }

    public void Close() => PanelEvents.Close(PanelUrl.Feedback);
}

/// <summary>The announcement panel; its content is the layout's.</summary>
public class UIAnnouncement : Component
{
    public void Close() => PanelEvents.Close(PanelUrl.Announcement);
}
