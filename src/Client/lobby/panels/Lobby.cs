using Engine.Audio;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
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
