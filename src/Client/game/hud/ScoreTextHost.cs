using Engine.SceneGraph;
using Engine.UI;

/// <summary>Adds the score keeper to the score panel once its texts exist.</summary>
public class ScoreTextHost : Component
{
    internal void Build(GradientText score, Text best, Text doubleScore, Transform label)
    {
        var keeper = AddComponent<ScoreText>();
        keeper.TextScore = score;
        keeper.TextBestScore = best;
        keeper.TextDoubleScore = doubleScore;
        keeper.TextDoubleTimeString = label;
        best.Owner.SetActive(false);
        doubleScore.Owner.SetActive(false);
        score.Content = "0";
    }
}
