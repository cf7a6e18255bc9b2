using System.Numerics;
using Engine.Rendering;

/// <summary>The same clip as <see cref="UIEffectController"/> with one vector "_ClipRect" (left, bottom, right, top); not run on a parent change.</summary>
public class UIRectMaskController : MaskedRenderers
{
    static readonly int sClipRectId = Shader.PropertyToID("_ClipRect");
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    Vector4 m_ClipRect = new(-10, -10, 10, 10);
#pragma warning restore IDE1006

    public void ChangeMaterialMask()
    {
        var v = MaskBounds();
        if (!Moved(v, m_ClipRect)) return;
        m_ClipRect = v;
        Rewrite();
    }

    protected override void Write(MaterialPropertyBlock block) => block.SetVector(sClipRectId, m_ClipRect);
}
