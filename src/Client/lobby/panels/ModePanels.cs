using System.Numerics;
using Engine;
using PemoClient;

/// <summary>
/// The award track: every game adds its score to a total from 0 to 10000, and props are given at
/// the milestones the total passes. The game that reaches 10000 stores 0, so the next game starts
/// a new track.
/// </summary>
public static class AwardTrack
{
    public const int Max = 10000;
    /// <summary>Strip position of total 0 and of the whole track.</summary>
    public const int StripBottom = 3820, StripTop = 1000;

    /// <summary>The milestones in order with their prop key and count.</summary>
    public static readonly (int milestone, string key, int count)[] Milestones =
    {
        (500, "item1_1", 2),
        (1000, "item1_0", 2),
        (2000, "item1_1", 5),
        (3000, "item1_0", 5),
        (6000, "item1_1", 10),
        (10000, "item1_0", 10),
    };

    /// <summary>The strip's anchored y for a total (integer division, fraction dropped).</summary>
    public static int StripY(int total) => StripBottom - total * (StripBottom - StripTop) / Max;

    /// <summary>The new total after a game: the old one plus the score, capped at the end of the track.</summary>
    public static int Add(int old, int score) => Math.Min(old + Math.Max(0, score), Max);

    /// <summary>The value stored for a total: a finished track starts again at 0.</summary>
    public static int Stored(int total) => total >= Max ? 0 : total;
}

/// <summary>The fruit tips the start panels show, one at random each time a panel opens.</summary>
public static class FruitTips
{
    public const string IconPath = "UI/UILobby/atlas/tips_icon";

    public static readonly string[] Texts =
    {
        "<color=yellow>水果小贴士：</color>梨，水果摊上最常见的水果之一，备受人们的喜爱。它不仅好吃，而且作用巨大，全身都是宝，梨皮、梨叶、梨花、梨根均可入药，有润肺、消痰、清热、解毒等功效。",
        "<color=yellow>水果小贴士：</color>苹果是蔷薇科，其树为落叶乔木。苹果营养价值很高，富含矿物质和维生素，含钙量丰富，有助于代谢掉体内多余盐分，苹果酸可代谢热量，防止下半身肥胖。",
        "<color=yellow>水果小贴士：</color>西瓜为夏季水果，果肉味甜，能降温去暑；种子含油，可作消遣食品；果皮药用，有清热、利尿、降血压之效。",
    };

    /// <summary>Draws a tip and shows it with its icon at the icon's native size; returns its number.</summary>
    public static int Show(RawImage tipIcon, Text tipText)
    {
        int r = Rng.Range(0, Texts.Length);
        if (tipIcon != null)
        {
            tipIcon.Texture = Resources.Load<Texture2D>(IconPath + r);
            tipIcon.SetNativeSize();
        }
        if (tipText != null) tipText.Content = Texts[r];
        return r;
    }
}

/// <summary>What both start buttons do: the mode is kept and its game loaded, unless a table it needs is damaged.</summary>
public static class ModeStart
{
    public static void Play(int gameId)
    {
        var problem = GameTableCheck.Problem(gameId);
        if (problem != null)
        {
            // Told in the lobby, where the player can still do something else.
            PanelEvents.Toast(problem);
            return;
        }
        Preferences.SetInt("gameid", gameId);
        SceneManager.LoadScene("Game");
    }
}

/// <summary>The classic mode's start panel: a fruit tip and the start button.</summary>
public class ClassicStart : Component
{
    public RawImage tipIcon;
    public Text tipText;

    protected override void OnEnabled() => FruitTips.Show(tipIcon, tipText);

    public void StartGame() => ModeStart.Play(1);
}

/// <summary>The arcade mode's start panel: a fruit tip, the player's place on the award track and the start button.</summary>
public class ArcadeStart : Component
{
    public RectTransform light;
    public RectTransform content;
    public Slider slider;
    public Text scoreText;
    public RawImage tipIcon;
    public Text tipText;
    public Vector3 start;
    bool mHasStart;

    protected override void OnEnabled() => FruitTips.Show(tipIcon, tipText);

    protected override void OnStart()
    {
        int total = Preferences.GetInt("totalScore", 0);
        if (light != null) { light.SyncAll(); start = light.Transform.Position; mHasStart = true; }
        if (slider != null) slider.Value = total;
        if (scoreText != null) scoreText.Content = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TrackStrip.MoveTo(content, total);
    }

    // The marker stays where it was while the strip moves under it.
    protected override void OnUpdate()
    {
        if (light != null && mHasStart) light.Transform.Position = start;
    }

    public void StartGame() => ModeStart.Play(4);
}

/// <summary>
/// Keeps the award track's rows whole in its window: a row that the window's edge would cut
/// (the next milestone above the marker, a passed one below it) is drawn just inside the edge
/// instead, wherever the strip stands or moves to. Rows wholly outside stay out of sight.
/// </summary>
public class TrackRowsInside : Component
{
    public RectTransform strip;
    public float windowHeight;
    readonly List<(RectTransform row, float y, float half)> mRows = new();

    /// <summary>Adds a row of the strip at its own place (anchored y below the strip's top) and height.</summary>
    public void Add(RectTransform row, float height) => mRows.Add((row, row.AnchoredPosition.Y, height / 2));

    protected override void OnLateUpdate() => Place();

    public void Place()
    {
        if (strip == null) return;
        float edge = windowHeight / 2, top = strip.AnchoredPosition.Y;
        foreach (var (row, y, half) in mRows)
        {
            // The row's centre from the window's middle when it stands at its own place.
            float c = top + y + edge;
            float shown = c;
            if (c + half > edge && c - half < edge) shown = edge - half;
            else if (c - half < -edge && c + half > -edge) shown = -edge + half;
            row.AnchoredPosition = new Vector2(row.AnchoredPosition.X, y + (shown - c));
        }
    }
}

/// <summary>Moves the award-track strip to a total, keeping its x.</summary>
public static class TrackStrip
{
    public static void MoveTo(RectTransform content, int total)
    {
        if (content == null) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, AwardTrack.StripY(total));
    }
}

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
