using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>
/// Base of everything the world renderer draws. Reading <see cref="Material"/> gives this
/// renderer its own copy of the shared material on first use; <see cref="SharedMaterial"/> is
/// the material as assigned.
/// </summary>
public abstract partial class Renderer : Component
{
    /// <summary>The renderers of the world; a world reset starts a new one.</summary>
    internal sealed class State { internal readonly List<Renderer> All = new(); }
    static List<Renderer> sAll => EngineState.Current.Renderers.All;

    Material mShared;
    Material mAsBuilt; // the shared material this renderer's own copy was made from
    bool mInstanced;
    bool mRegistered;
    /// <summary>Order among transparent things of the same queue (higher draws later, on top).</summary>
    public int SortingOrder;
    /// <summary>The baked lightmap this renderer reads (−1 for none) and its scale (x, y) and offset (z, w) in it.</summary>
    public int LightmapIndex = -1;
    public System.Numerics.Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    public Material SharedMaterial { get => mShared; set { mShared = value; mInstanced = false; mAsBuilt = null; } }

    /// <summary>This renderer's own material (copied from the shared one on first access).</summary>
    public Material Material
    {
        get
        {
            if (!mInstanced && mShared != null) { mAsBuilt = mShared; mShared = new Material(mShared) { Name = mShared.Name + " (Instance)" }; mInstanced = true; }
            return mShared;
        }
        set { mShared = value; mInstanced = value != null; mAsBuilt = null; }
    }

    // A reused object's own material goes back to the values it was copied with (the same
    // material object, so animations bound to it stay bound), and it draws after the renderers
    // made before it, as a new one would (blended surfaces at one depth are drawn in this order).
    protected override void OnRestart()
    {
        if (mInstanced && mAsBuilt != null && mShared != null) mShared.ResetFrom(mAsBuilt);
        if (mRegistered && sAll.Remove(this)) sAll.Add(this);
    }

    /// <summary>Every live renderer (for the backend; check <see cref="Component.IsActiveAndEnabled"/>).</summary>
    public static IReadOnlyList<Renderer> All
    {
        get
        {
            for (int i = sAll.Count - 1; i >= 0; i--) if (!sAll[i].IsAlive) sAll.RemoveAt(i);
            return sAll;
        }
    }

    protected override void OnCreate() { Register(); }
    protected override void OnDestroyed() => sAll.Remove(this);

    protected override void OnCloned(Component original)
    {
        mRegistered = false;
        if (mInstanced && mShared != null) mShared = new Material(mShared);
        CloneLayers();
    }

    void Register() { if (!mRegistered) { sAll.Add(this); mRegistered = true; } }

    /// <summary>Whether a camera with this culling mask draws this renderer.</summary>
    public bool VisibleTo(Camera cam) => LayerMask.Contains(cam.CullingMask, Owner.Layer);
}
