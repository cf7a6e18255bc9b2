using System.Numerics;
using Engine.SceneGraph;
using Engine.UI;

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
