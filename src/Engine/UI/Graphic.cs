using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas: a colour, a raycast-target flag and a mesh built by
/// <see cref="OnPopulateMesh"/> whenever the graphic is marked dirty or its rectangle changes.
/// </summary>
public abstract class Graphic : Component
{
    Color mColor = Color.White;
    Color mTint = Color.White;
    readonly UIMeshBuilder mMesh = new();
    bool mVerticesDirty = true;
    Vector2 mBuiltSize = new(float.NaN, float.NaN);
    Vector2 mBuiltPivot;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;

    internal override bool WantsUpdate => ReceivesFrameCalls;

    /// <summary>Graphics skip the per-frame calls; one that animates itself asks for them.</summary>
    protected virtual bool ReceivesFrameCalls => false;

    public Color Color { get => mColor; set { if (mColor != value) { mColor = value; SetVerticesDirty(); } } }

    float mFade = 1f;

    /// <summary>Alpha factor set by fades (a panel coming or going), on top of colour and tint.</summary>
    public float FadeAlpha { get => mFade; set { value = Math.Clamp(value, 0f, 1f); if (mFade != value) { mFade = value; SetVerticesDirty(); } } }

    /// <summary>
    /// The alpha of the canvas groups above this graphic, as the canvas found it when it last
    /// gathered its graphics for drawing; the drawing multiplies every vertex alpha by it.
    /// </summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Multiplier set by widgets (a button's pressed or disabled tint).</summary>
    public Color TintColor { get => mTint; set { if (mTint != value) { mTint = value; SetVerticesDirty(); } } }

    public RectTransform RectTransform => RectTransform.Of(Owner);
    public Canvas Canvas => Canvas.FindFor(this);

    /// <summary>Texture the mesh samples; none draws untextured.</summary>
    public virtual Texture2D MainTexture => null;

    Material mMaterial;
    /// <summary>The material drawn with; none is the default UI material.</summary>
    public Material Material { get => mMaterial; set { if (mMaterial != value) { mMaterial = value; SetMaterialDirty(); } } }

    /// <summary>The split alpha texture the material takes its alpha from; none for plain textures.</summary>
    public virtual Texture2D AlphaTexture => null;

    /// <summary>Raised after the vertices were marked dirty.</summary>
    public event Action Dirtied;

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnEnabled() => SetVerticesDirty();

    public bool VerticesDirty => mVerticesDirty;
    public void SetVerticesDirty() { mVerticesDirty = true; Dirtied?.Invoke(); }
    public virtual void SetLayoutDirty() => SetVerticesDirty();
    public virtual void SetMaterialDirty() { }
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    /// <summary>Colour of the vertices: colour times tint, with the fade's alpha.</summary>
    protected Color VertexColor
    {
        get
        {
            var c = mColor * mTint;
            if (mFade < 1f) c.A *= mFade;
            return c;
        }
    }

    /// <summary>The mesh in local units, rebuilt when dirty or when the rectangle changed.</summary>
    public UIMeshBuilder GetMesh()
    {
        var rt = RectTransform;
        var size = rt.Size; var pivot = rt.Pivot;
        if (mVerticesDirty || size != mBuiltSize || pivot != mBuiltPivot || NeedsRebuild)
        {
            mMesh.Clear();
            try { OnPopulateMesh(mMesh); }
            catch (Exception e) { Log.Exception(GetType().Name + ".OnPopulateMesh", e); mMesh.Clear(); }
            mVerticesDirty = false;
            mBuiltSize = size; mBuiltPivot = pivot;
        }
        return mMesh;
    }

    /// <summary>Lets a graphic ask for a rebuild for reasons of its own.</summary>
    protected virtual bool NeedsRebuild => false;

    /// <summary>Fills the vertex list; the default is one rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(UIMeshBuilder mb)
        => mb.AddQuad(RectTransform.Rect, VertexColor, new Rect(0, 0, 1, 1));

    /// <summary>Whether a point in local units hits the graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Sets the rectangle's size to the content's natural size.</summary>
    public virtual void SetNativeSize() { }
}
