using System.Numerics;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>
/// The result panel after every game: the score and the best score, the score added to the award
/// track, props given at the milestones passed, and the way back to the lobby. It uploads the
/// profile itself, on a runner of its own, so the new scores and awards reach the server even
/// when the player leaves at once.
/// </summary>
public class ArcadeEnd : Component
{
    public const string AwardText = "奖励已放到仓库";

    public RectTransform light;
    public RectTransform content;
    public Slider slider;
    public Text totalText;
    public Text scoreText;
    public Text bestText;
    public Vector3 start;
    public int curScore;
    bool mHasStart;

    protected override void OnStart()
    {
        curScore = FruitGameData.Instance.Score;
        int best = Math.Max(curScore, Preferences.GetInt("bestScore", 0));
        Preferences.SetInt("bestScore", best);
        int old = Preferences.GetInt("totalScore", 0);
        int now = AwardTrack.Add(old, curScore);
        Preferences.SetInt("totalScore", AwardTrack.Stored(now));
        Awards(old, now);

        var account = UserDataManager.GetInstance();
        account.Start(routine => StartRoutine(routine));
        account.SetUserData();

        string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (scoreText != null) scoreText.Content = Num(curScore);
        if (bestText != null) bestText.Content = "最佳分数：" + Num(best);
        if (light != null) { light.SyncAll(); start = light.Transform.Position; mHasStart = true; }
        TrackStrip.MoveTo(content, now);
        if (slider != null) slider.Value = now;
        if (totalText != null) totalText.Content = Num(now);
    }

    protected override void OnUpdate()
    {
        if (light != null && mHasStart) light.Transform.Position = start;
    }

    /// <summary>Gives the props of every milestone that lies above the old total and at or below the new one.</summary>
    public void Awards(int totle, int curTotle)
    {
        int greatWave = Preferences.GetInt("item1_0", 0);
        int bigFruit = Preferences.GetInt("item1_1", 0);
        bool any = false;
        foreach (var (milestone, key, count) in AwardTrack.Milestones)
        {
            if (totle >= milestone || milestone > curTotle) continue;
            any = true;
            if (key == "item1_0") greatWave += count; else bigFruit += count;
        }
        Preferences.SetInt("item1_0", greatWave);
        Preferences.SetInt("item1_1", bigFruit);
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.UpdateItemCount, "1_0");
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.UpdateItemCount, "1_1");
        if (any) EventManager<(string, object)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (PanelUrl.TipsMsg, AwardText));
    }

    public void ExitGame()
    {
        SceneObject.Destroy(Owner);
        SceneManager.LoadScene("Lobby");
    }
}
