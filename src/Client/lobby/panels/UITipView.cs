using Engine.Logging;
using Engine.SceneGraph;
using Engine.UI;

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
