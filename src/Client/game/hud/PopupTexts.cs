using System.Numerics;
using Engine;

/// <summary>Chinese numerals of 0 to 99 as the combo texts write them (index 0 is empty).</summary>
public static class ChineseNumerals
{
    static readonly string[] _digits = { "", "一", "二", "三", "四", "五", "六", "七", "八", "九" };

    static string[] _points;

    /// <summary>"+n" for 0 to 99, made once (a combo is shown every few cuts in a frenzy).</summary>
    public static string Points(int n)
    {
        if (n < 0 || n > 99) return string.Format("+{0}", n);
        _points ??= Enumerable.Range(0, 100).Select(i => string.Format("+{0}", i)).ToArray();
        return _points[n];
    }

    public static string[] Build()
    {
        var a = new string[100];
        a[0] = "";
        for (int n = 1; n < 100; n++)
        {
            int tens = n / 10, unit = n % 10;
            if (tens == 0) a[n] = _digits[unit];
            else if (tens == 1) a[n] = "十" + _digits[unit];
            else a[n] = _digits[tens] + "十" + _digits[unit];
        }
        return a;
    }
}

/// <summary>The pooled combo text: "+n" and the number of slices in Chinese numerals with "连斩!".</summary>
public class ComboText : PopupText
{
    readonly string[] _cnText = ChineseNumerals.Build();
    // Each combo line made once: a frenzy shows one every few cuts.
    readonly string[] _comboLines = new string[100];

    protected override void OnCreate()
    {
        base.OnCreate();
        StartHidden(AnimationComplete);
    }

    public void SetCombo(int num, Vector3 position)
    {
        Owner.SetActive(true);
        if (TextPoint != null) TextPoint.Text = ChineseNumerals.Points(num);
        int n = Math.Clamp(num, 1, 99);
        if (TextDesc != null) TextDesc.Text = _comboLines[n] ??= _cnText[n] + "连斩!";
        Transform.Position = position;
        KeepOnPlane();
    }

    public void AnimationComplete() => GameUIManager.Instance.RestoreComboText(this);
}

/// <summary>The critical-hit text: "+10" and "精准命中"; it removes itself after its animation (back to its pool).</summary>
public class CriticalText : PopupText
{
    public const int CriticalScore = 10;

    protected override void OnCreate()
    {
        base.OnCreate();
        StartHidden(AnimationComplete);
        InitText(CriticalScore);
    }

    public void InitText(int score)
    {
        if (TextPoint != null) TextPoint.Text = string.Format("+{0}", score);
        if (TextDesc != null) TextDesc.Text = "精准命中";
    }

    public void ShowCritical(Vector3 position)
    {
        Transform.Position = position;
        KeepOnPlane();
    }

    public void AnimationComplete() => ThrownPool.Remove(Owner);
}

/// <summary>The blitz text: the level's bonus and word.</summary>
public class BlitzText : PopupText
{
    readonly string[] _cnText = { "", "连环出击", "强力出击", "精彩出击", "超强出击", "闪电出击", "惊天出击" };
    readonly int[] _score = { 0, 5, 10, 15, 20, 25, 30 };

    int Clamp(int level) => Math.Clamp(level, 0, Math.Min(_cnText.Length, _score.Length) - 1);

    public int GetScore(int level) => _score[Clamp(level)];

    public void ShowBlitz(int level)
    {
        int l = Clamp(level);
        if (TextPoint != null) TextPoint.Text = ChineseNumerals.Points(_score[l]);
        if (TextDesc != null) TextDesc.Text = _cnText[l];
        Transform.LocalPosition = new Vector3(0, 0, 19);
    }
}

/// <summary>
/// A floating score number that removes its object after one second at the latest (back to its
/// pool when it came from one; a reused one counts its second from its new start).
/// </summary>
public class SubScoreText : Component
{
    public WorldText ScoreText;
    float _elapsed;
    EventVoidDelegate _removal;

    /// <summary>Removes the number: the one callback its animation's end is given, made once.</summary>
    public EventVoidDelegate Removal => _removal ??= () => ThrownPool.Remove(Owner);

    protected override void OnCreate()
    {
        ScoreText = GetComponent<WorldText>() ?? Owner.GetComponentInChildren<WorldText>();
        _elapsed = 0;
    }

    protected override void OnRestart() => _elapsed = 0;

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed > 1.0f) ThrownPool.Remove(Owner);
    }
}

/// <summary>The m:ss clock of the time since the scene was loaded.</summary>
public class TimeText : Component
{
    public Text timeText;
    int _shown = -1;

    protected override void OnStart() => timeText ??= GetComponent<Text>();

    // The text is rebuilt only when the shown second changes, so the clock costs nothing per frame.
    protected override void OnUpdate()
    {
        if (timeText == null) return;
        int t = (int)Time.TimeSinceSceneLoad;
        if (t == _shown) return;
        _shown = t;
        timeText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:D2}", t / 60, t % 60);
    }
}
