using System.Numerics;
using Engine.Timing;

namespace Engine.Rendering;

public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }

/// <summary>
/// A renderer's further materials, lightmap place and shadow flags. A mesh has one part, so
/// every material after the first draws the same mesh again over it, as a layer (a tint, a
/// flash, an outline).
/// </summary>
public abstract partial class Renderer
{
    static readonly Material[] NoMaterials = Array.Empty<Material>();
    Material[] mLayers = NoMaterials;
    bool mLayersInstanced;

    public ShadowCastingMode ShadowCastingMode = ShadowCastingMode.On;
    public bool ReceiveShadows = true;

    /// <summary>Materials after the first (drawn as layers over it).</summary>
    public int LayerCount => mLayers.Length;
    public Material GetLayer(int index) => mLayers[index];

    /// <summary>Every material as assigned: the first, then the layers. Setting an empty list leaves the renderer without a material.</summary>
    public Material[] SharedMaterials
    {
        get => Concat(mShared, mLayers);
        set { Assign(value); mInstanced = false; mLayersInstanced = false; }
    }

    /// <summary>This renderer's own copies of every material (made on first access); set ones are taken as its own.</summary>
    public Material[] Materials
    {
        get
        {
            _ = Material;
            if (!mLayersInstanced)
            {
                for (int i = 0; i < mLayers.Length; i++)
                    if (mLayers[i] != null) mLayers[i] = new Material(mLayers[i]) { Name = mLayers[i].Name + " (Instance)" };
                mLayersInstanced = true;
            }
            return Concat(mShared, mLayers);
        }
        set { Assign(value); mInstanced = mShared != null; mLayersInstanced = true; }
    }

    void Assign(Material[] value)
    {
        if (value == null || value.Length == 0) { mShared = null; mLayers = NoMaterials; return; }
        mShared = value[0];
        mLayers = value.Length == 1 ? NoMaterials : value[1..];
    }

    static Material[] Concat(Material first, Material[] layers)
    {
        if (first == null && layers.Length == 0) return NoMaterials;
        var a = new Material[1 + layers.Length];
        a[0] = first;
        Array.Copy(layers, 0, a, 1, layers.Length);
        return a;
    }

    void CloneLayers()
    {
        if (mLayers.Length == 0) return;
        mLayers = (Material[])mLayers.Clone();
        if (mLayersInstanced) for (int i = 0; i < mLayers.Length; i++) if (mLayers[i] != null) mLayers[i] = new Material(mLayers[i]);
    }

    int mDrawnFrame = -2;

    /// <summary>Told by the backend each time a camera draws this renderer.</summary>
    internal void MarkDrawn() => mDrawnFrame = Time.FrameCount;

    /// <summary>
    /// Whether some camera drew it in this frame or the last. Without a drawing backend: whether
    /// it is active and some enabled camera's layers include it.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (Camera.Backend != null) return mDrawnFrame >= Time.FrameCount - 1;
            var cams = Camera.All;
            for (int i = 0; i < cams.Count; i++) if (cams[i].IsActiveAndEnabled && VisibleTo(cams[i])) return true;
            return false;
        }
    }
}
