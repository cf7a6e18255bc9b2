using System.Numerics;
using Engine.UI;

/// <summary>Moves the award-track strip to a total, keeping its x.</summary>
public static class TrackStrip
{
    public static void MoveTo(RectTransform content, int total)
    {
        if (content == null) return;
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, AwardTrack.StripY(total));
    }
}
