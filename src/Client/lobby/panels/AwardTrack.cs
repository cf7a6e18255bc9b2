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
