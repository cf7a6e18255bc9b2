using System.Numerics;
using Engine.Animations;
using Engine.Audio;
using Engine.Core;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>
/// The score keeper and the HUD's score counter: the only writer of the game's score in
/// <see cref="FruitGameData.Score"/>. The shown number rolls towards the real one in steps; while
/// double score is on, points go to a bucket that counts twice into the score when it ends.
/// </summary>
public class ScoreText : Component
{
    public GradientText TextScore;
    public Text TextBestScore;
    public Text TextDoubleScore;
    public Transform TextDoubleTimeString;

    readonly int[] _realScore = new int[2];
    readonly int[] _showScore = new int[2];
    int _scoreIndex;
    TweenSequence _mScoreSequence;
    float _elapsedIncreaseScore;
    float _elapsedDoubleScore;
    bool _isDoubleScore;
    public const float DoubleScoreTime = 7.0f;
    int _soundId = -1;

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static readonly int[,] stepArray = { { 0, 1, 100 }, { 3, 1, 50 }, { 10, 3, 20 }, { 100, 25, 5 } };
#pragma warning restore IDE1006

    public static readonly Color NormalTop = new(1f, 0.94f, 0.24f, 1f);
    public static readonly Color NormalBottom = new(1f, 0.59f, 0.03f, 1f);

    /// <summary>The game's score ([0]) and the double-score bucket ([1]).</summary>
    public int RealScore(int slot) => _realScore[slot];
    /// <summary>The numbers shown for the same two slots.</summary>
    public int ShowScore(int slot) => _showScore[slot];

    protected override void OnCreate()
    {
        TextScore ??= Find<GradientText>("TextScore");
        TextBestScore ??= Find<Text>("TextBestScore");
        TextDoubleScore ??= Find<Text>("TextDoubleScore");
        TextDoubleTimeString ??= Transform.Find("TextDoubleScore/TextDoubleTimeString") ?? Transform.Find("TextDoubleTimeString");
        _mScoreSequence = Tweens.Sequence().SetAutoKill(false);
        if (TextBestScore != null) TextBestScore.Owner.SetActive(false);
        if (TextDoubleScore != null) TextDoubleScore.Owner.SetActive(false);
        if (TextScore != null) TextScore.Content = "0";
    }

    T Find<T>(string path) where T : class => Transform.Find(path)?.Owner.GetComponent<T>();

    protected override void OnUpdate()
    {
        if (DevKeys.Up(Key.A)) AddScore(200);
        AutoIncreaseScore();
        if (_isDoubleScore)
        {
            _elapsedDoubleScore += Time.DeltaTime;
            if (_elapsedDoubleScore >= DoubleScoreTime) SetDoubleState(false);
        }
    }

    // A keeper that goes while the bucket still holds points (the HUD replaced by a notice, or
    // the scene unloaded) settles it first, so no point that was earned is lost.
    protected override void OnDestroyed()
    {
        if (_isDoubleScore) SetDoubleState(false);
    }

    /// <summary>Adds points to the current slot (never below 0); the game's score follows unless double score is on.</summary>
    public void AddScore(int num)
    {
        _realScore[_scoreIndex] += num;
        if (_realScore[_scoreIndex] < 0) _realScore[_scoreIndex] = 0;
        if (!_isDoubleScore) FruitGameData.Instance.Score = _realScore[0];
    }

    public bool IsDoubleScore() => _isDoubleScore;

    public void SetDoubleState(bool value)
    {
        if (value && !_isDoubleScore)
        {
            _isDoubleScore = true;
            _scoreIndex = 1;
            _showScore[0] = _realScore[0];
            _realScore[1] = 0;
            _showScore[1] = 0;
            if (Alive.Is(TextDoubleScore)) TextDoubleScore.Owner.SetActive(true);
            SetText(TextScore, _showScore[0]);
            SetText(TextDoubleScore, _showScore[1]);
            _elapsedIncreaseScore = 0;
            SetColor(TextScore, Color.Black, Color.Black);
            SetDoubleTimeStringPosition();
            AudioManager.Instance.StopSound(_soundId, 0);
            _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Double"));
        }
        else if (value)
        {
            AudioManager.Instance.StopSound(_soundId, 0);
            _soundId = AudioManager.Instance.PlaySoundLoop(SoundData.GetAudio("Double"));
            _elapsedDoubleScore = 0;
        }
        else if (_isDoubleScore)
        {
            _scoreIndex = 0;
            _elapsedIncreaseScore = 0;
            _elapsedDoubleScore = 0;
            _isDoubleScore = false;
            if (Alive.Is(TextDoubleScore)) TextDoubleScore.Owner.SetActive(false);
            AddScore(2 * _realScore[1]);
            SetColor(TextScore, NormalTop, NormalBottom);
            AudioManager.Instance.StopSound(_soundId, 0);
            _soundId = -1;
        }
    }

    /// <summary>Sets a text's four-corner gradient: both top corners one colour, both bottom corners the other.</summary>
    public static void SetColor(GradientText text, Color colorTop, Color colorBottom)
    {
        if (!Alive.Is(text)) return;
        text.SetCorners(colorTop, colorTop, colorBottom, colorBottom);
    }

    static void SetText(Text t, int value)
    {
        if (Alive.Is(t)) t.SetNumber(value);
    }

    public void SetDoubleTimeStringPosition()
    {
        if (!Alive.Is(TextDoubleTimeString)) return;
        int digits = (int)Math.Floor(Math.Log10(Math.Max(9, _showScore[_scoreIndex]))) + 1;
        var rt = TextDoubleTimeString.Owner.GetComponent<RectTransform>();
        var pos = new Vector2(digits * 44 + 1, -36);
        if (rt != null) rt.AnchoredPosition = pos;
        else TextDoubleTimeString.LocalPosition = new Vector3(pos, 0);
    }

    public void IncreaseScore(int num, float stepTime)
    {
        _elapsedIncreaseScore += Time.DeltaTime;
        if (_elapsedIncreaseScore <= stepTime) return;
        _elapsedIncreaseScore -= stepTime;
        _showScore[_scoreIndex] += num;
        if (_isDoubleScore)
        {
            SetText(TextDoubleScore, _showScore[1]);
            SetDoubleTimeStringPosition();
        }
        else SetText(TextScore, _showScore[0]);
    }

    public void AutoIncreaseScore()
    {
        int real = _realScore[_scoreIndex], shown = _showScore[_scoreIndex];
        if (real == shown) return;
        int gap = Math.Abs(real - shown);
        for (int row = stepArray.GetLength(0) - 1; row >= 0; row--)
        {
            if (stepArray[row, 0] < gap)
            {
                IncreaseScore(stepArray[row, 1] * Math.Sign(real - shown), stepArray[row, 2] / 1000f);
                return;
            }
        }
    }
}
