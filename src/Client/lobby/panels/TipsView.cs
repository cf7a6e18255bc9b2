using Engine.Animations;
using Engine.UI;

/// <summary>
/// The toast: each open sets its text and restarts the animations of its template, which bring it
/// in and fade it out. It lets the pointer through to what lies under it.
/// </summary>
public class TipsView : PanelBase
{
    public Text tips;

    /// <summary>The strip's top below the screen's top, and its least height (reference pixels).</summary>
    public const float Top = 104, Height = 72;

    public override void InitData(object data)
    {
        if (tips != null)
        {
            tips.Content = data as string ?? data?.ToString() ?? "";
            // Every line of a long text inside the strip.
            var strip = tips.Transform.Parent != null ? RectTransform.Of(tips.Transform.Parent.Owner) : null;
            if (strip != null)
            {
                float h = Math.Max(Height, tips.PreferredHeight + 12);
                strip.SizeDelta = new System.Numerics.Vector2(strip.SizeDelta.X, h);
                tips.RectTransform.SizeDelta = new System.Numerics.Vector2(tips.RectTransform.SizeDelta.X, h - 6);
            }
        }
        foreach (var a in Owner.GetComponentsInChildren<TweenAnimation>(true)) a.Restart();
    }
}
