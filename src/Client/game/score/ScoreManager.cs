using System.Numerics;
using Engine.Audio;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// The combo scorer: slices that follow each other within <see cref="ComboTime"/> form a run; a run
/// of three or more earns one point per slice, a combo text, a combo sound and blitz progress.
/// </summary>
public class ScoreManager : Component
{
    float _lastHitTime;
    public const float ComboTime = 0.08f;
    Vector3 _lastPosition;
    int _comboCount;
    BlitzFruit _blitzFruit;
    static ScoreManager _instance;

    static ScoreManager() => World.OnReset(() => _instance = null);

    public static ScoreManager Instance => SceneManagers.Get(ref _instance);

    public BlitzFruit Blitz => _blitzFruit;
    public int ComboCount => _comboCount;

    protected override void OnCreate()
    {
        _instance = this;
        _blitzFruit = GetComponent<BlitzFruit>() ?? AddComponent<BlitzFruit>();
    }

    protected override void OnUpdate() => CheckCombo();

    /// <summary>A fruit was sliced at pos for score points.</summary>
    public void HitFruit(Vector3 pos, int score)
    {
        _lastPosition = pos;
        _comboCount++;
        _lastHitTime = Time.TimeSinceSceneLoad;
        GameUIManager.Instance.AddScore(score);
    }

    /// <summary>Ends the blitz at once (screen clear).</summary>
    public void ClearBlitz() => _blitzFruit?.ClearBlitz();

    // "Combo{n}Fruit" for the combo sizes that have a sound of their own (3 to 9), named once.
    static readonly string[] _comboSounds = Enumerable.Range(0, 10).Select(i => string.Format("Combo{0}Fruit", i)).ToArray();

    public void CheckCombo()
    {
        if (Time.TimeSinceSceneLoad - _lastHitTime <= ComboTime) return;
        if (_comboCount >= 3)
        {
            int n = _comboCount;
            var ui = GameUIManager.Instance;
            ui.AddScore(n);
            ui.SetCombo(n, new Vector3(_lastPosition.X, _lastPosition.Y, 0));
            _blitzFruit?.Combo(n);
            AudioManager.Instance.PlaySound(SoundData.GetAudio(_comboSounds[Math.Min(9, n)]));
        }
        _comboCount = 0;
    }
}
