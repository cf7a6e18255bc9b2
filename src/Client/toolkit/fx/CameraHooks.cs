using Engine;

/// <summary>Culls front faces instead of back faces while its camera draws (a mirrored camera turns every triangle round).</summary>
public class CameraInvestCull : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    bool oldCulling;
#pragma warning restore IDE1006

    protected override void OnPreRender()
    {
        oldCulling = GL.InvertCulling;
        GL.InvertCulling = true;
    }

    protected override void OnPostRender() => GL.InvertCulling = oldCulling;
}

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

    public void SetOnPreRenderDelegate(PostEffectorOnPreRenderDelegate dlg) => m_OnPreRenderDelegate = dlg;
    public void SetOnPostRenderDelegate(PostEffectorOnPostRenderDelegate dlg) => m_OnPostRenderDelegate = dlg;

    protected override void OnPreRender() => m_OnPreRenderDelegate?.Invoke();
    protected override void OnPostRender() => m_OnPostRenderDelegate?.Invoke();
}
