using System.Numerics;
using Engine;

/// <summary>
/// The HUD manager. This first form only keeps the score flowing into the per-game state and the
/// lives counting down; the HUD view, pop-up texts and sequences grow here.
/// </summary>
public class GameUIManager : Component
{
    static GameUIManager _instance;

    public static GameUIManager Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            _instance = SceneObject.FindObjectOfType<GameUIManager>();
            if (_instance == null) _instance = new SceneObject(nameof(GameUIManager)).AddComponent<GameUIManager>();
            return _instance;
        }
    }

    protected override void OnCreate() => _instance = this;

    public void AddScore(int score) => FruitGameData.Instance.Score += score;
    public bool IsDoubleScore() => false;
    public void ShowDoubleScore(bool value) { }
    public void ShowSubSocre(int score, Vector3 position) { }
    public void ShowCritical(Vector3 position) => AddScore(10);
    public void ShowBlitz(int level) { }
    public void SetCombo(int count, Vector3 position) { }
    public void SetMineProgress(float value) { }
    public void SetPowerProgress(float value) { }
    public void PlayFrenzyEffect(bool value) { }
    public void ShowTips(string text, Action action) => Log.Warning("ShowTips: " + text);

    public void ReduceLife()
    {
        var data = FruitGameData.Instance;
        if (data.GameOver) return;
        if (data.FruitLife > 0) data.FruitLife--;
        if (data.FruitLife == 0) GameOver(0);
    }

    public void IncreaseLife() { }

    public void GameOver(float delay)
    {
        var data = FruitGameData.Instance;
        if (data.GameOver) return;
        data.GameOver = true;
    }
}
