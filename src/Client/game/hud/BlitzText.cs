/*
 * Shows and prices a blitz level; the text, the word and GetScore all use the same clamped index,
 * so they agree.
 */
using System.Numerics;

/// <summary>The blitz text: the level's bonus and word.</summary>
public class BlitzText : PopupText
{
    readonly string[] _cnText = { "", "连环出击", "强力出击", "精彩出击", "超强出击", "闪电出击", "惊天出击" };
    readonly int[] _score = { 0, 5, 10, 15, 20, 25, 30 };

    /// <summary>
    /// Bounded by the shorter table: level 9 becomes 6 (30 points), level -1 becomes 0.
    /// </summary>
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
