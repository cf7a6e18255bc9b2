using System.Numerics;
using Engine;

/// <summary>Score keeping with the combo window and blitz levels; this first form forwards points.</summary>
public class ScoreManager : Component
{
    static ScoreManager _instance;

    public static ScoreManager Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            _instance = SceneObject.FindObjectOfType<ScoreManager>();
            if (_instance == null) _instance = new SceneObject(nameof(ScoreManager)).AddComponent<ScoreManager>();
            return _instance;
        }
    }

    protected override void OnCreate() => _instance = this;

    public void HitFruit(Vector3 pos, int score) => GameUIManager.Instance.AddScore(score);
    public void ClearBlitz() { }
    public void CheckCombo() { }
}
