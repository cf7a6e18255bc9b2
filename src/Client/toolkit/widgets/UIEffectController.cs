using System.Numerics;
using Engine.Rendering;

/// <summary>
/// Clips the renderers under it to the nearest rectangle mask above: the mask's world corners
/// go to every renderer as "_MinX", "_MinY", "_MaxX", "_MaxY". Runs again when the object's
/// parent changes.
/// </summary>
public class UIEffectController : MaskedRenderers
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static readonly string[] s_ShaderPropertys = { "_MinX", "_MinY", "_MaxX", "_MaxY" };
#pragma warning restore IDE1006
    static readonly int[] sShaderPropertyIds = s_ShaderPropertys.Select(Shader.PropertyToID).ToArray();

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    float m_MinX = -10, m_MinY = -10, m_MaxX = 10, m_MaxY = 10;
    readonly List<string> m_ShaderName = new() { "Shader/UI-Particles-Additive" };
#pragma warning restore IDE1006

    public IReadOnlyList<Renderer> Renderers => m_Renderers;

    protected override void OnParentChanged() => ChangeMaterialMask();

    public void ChangeMaterialMask()
    {
        var v = MaskBounds();
        if (!Moved(v, new Vector4(m_MinX, m_MinY, m_MaxX, m_MaxY))) return;
        (m_MinX, m_MinY, m_MaxX, m_MaxY) = (v.X, v.Y, v.Z, v.W);
        Rewrite();
    }

    protected override void Write(MaterialPropertyBlock block)
    {
        block.SetFloat(sShaderPropertyIds[0], m_MinX);
        block.SetFloat(sShaderPropertyIds[1], m_MinY);
        block.SetFloat(sShaderPropertyIds[2], m_MaxX);
        block.SetFloat(sShaderPropertyIds[3], m_MaxY);
    }
}
