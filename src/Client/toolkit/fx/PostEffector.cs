/*
 * Forwards a camera's pre-render and post-render events to one stored callback each, and does
 * nothing for an event whose callback is unset.
 */
using Engine.SceneGraph;

public delegate void PostEffectorOnPreRenderDelegate();
public delegate void PostEffectorOnPostRenderDelegate();

/// <summary>Calls script-given callbacks before and after its camera draws.</summary>
[PemoClient.ScriptExport]
public class PostEffector : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    PostEffectorOnPreRenderDelegate m_OnPreRenderDelegate;
    PostEffectorOnPostRenderDelegate m_OnPostRenderDelegate;
#pragma warning restore IDE1006

    /// <summary>
    /// Assigns rather than adds, so a new callback replaces the previous one, and null switches the
    /// call off.
    /// </summary>
    public void SetOnPreRenderDelegate(PostEffectorOnPreRenderDelegate dlg) => m_OnPreRenderDelegate = dlg;
    public void SetOnPostRenderDelegate(PostEffectorOnPostRenderDelegate dlg) => m_OnPostRenderDelegate = dlg;

    protected override void OnPreRender() => m_OnPreRenderDelegate?.Invoke();
    protected override void OnPostRender() => m_OnPostRenderDelegate?.Invoke();
}
