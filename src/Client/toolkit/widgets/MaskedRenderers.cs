using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// What the two mask controllers share: the renderers of the object and all its children
/// (inactive ones included) taken at creation, one property block for every write and the
/// property ids looked up once, so a clip update allocates nothing and makes no material copy.
/// </summary>
public abstract class MaskedRenderers : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static MaterialPropertyBlock s_PropertyBlock;
#pragma warning restore IDE1006
    protected List<Renderer> m_Renderers;
    protected readonly float m_CompareEps = 0.001f;

    protected override void OnCreate()
    {
        s_PropertyBlock ??= new MaterialPropertyBlock();
        m_Renderers = Owner.GetComponentsInChildren<Renderer>(true);
    }

    /// <summary>Writes the clip values into each renderer's own values, keeping the others it has.</summary>
    protected void Rewrite()
    {
        var block = s_PropertyBlock;
        foreach (var r in m_Renderers)
        {
            if (!Alive.Is(r)) continue;
            block.Clear();
            r.GetPropertyBlock(block);
            Write(block);
            r.SetPropertyBlock(block);
        }
    }

    protected abstract void Write(MaterialPropertyBlock block);

    /// <summary>The corners of the nearest rectangle mask as (left, bottom, right, top), or (-10, -10, 10, 10) without one.</summary>
    protected Vector4 MaskBounds()
    {
        var mask = RectMask2D.Of(Transform); // the nearest on the object or its ancestors
        if (mask == null) return new Vector4(-10, -10, 10, 10);
        var c = mCorners;
        RectTransform.Of(mask.Owner).GetWorldCorners(c);
        return new Vector4(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    readonly Vector3[] mCorners = new Vector3[4];

    protected bool Moved(Vector4 a, Vector4 b)
    {
        var d = Vector4.Abs(a - b);
        return d.X >= m_CompareEps || d.Y >= m_CompareEps || d.Z >= m_CompareEps || d.W >= m_CompareEps;
    }
}
