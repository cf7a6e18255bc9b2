using Engine;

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

/// <summary>
/// The modal notice: a text and a confirm button; confirming runs the action and removes the
/// notice, so the next open makes a new one. It takes every press beneath it.
/// </summary>
public class UITipView : PanelBase
{
    public Text content;
    public SceneObject closeBtn;
    public Action callBack;

    public override void InitData(object data, Action call)
    {
        if (content != null) content.Content = data as string ?? data?.ToString() ?? "";
        callBack = call;
    }

    public void onClick()
    {
        var call = callBack;
        callBack = null; // a second click in the same frame runs nothing more
        if (call != null)
        {
            try { call(); } catch (Exception e) { Log.Exception("UITipView action", e); }
        }
        if (Alive.Is(Owner) && !Owner.IsDestroyPending) SceneObject.Destroy(Owner);
    }
}
