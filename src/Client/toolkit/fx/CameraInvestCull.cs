using Engine.Rendering;
using Engine.SceneGraph;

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
