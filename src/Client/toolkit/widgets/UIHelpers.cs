using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using PemoClient;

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

/// <summary>Orders its children each frame by world z, lowest first.</summary>
[ScriptExport]
public class UIPosSorter : Component
{
    readonly List<Transform> mTempChildList = new();
    static readonly Comparison<Transform> sByZ = static (a, b) => a.Position.Z.CompareTo(b.Position.Z);

    protected override void OnUpdate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) mTempChildList.Add(t.GetChild(i));
        mTempChildList.Sort(sByZ);
        for (int i = 0; i < mTempChildList.Count; i++) mTempChildList[i].SetSiblingIndex(i);
        mTempChildList.Clear();
    }
}

/// <summary>Keeps a UI element on the screen point of a world position.</summary>
[ScriptExport]
public class UIScenePoser : Component
{
    Vector3 mWorldPos;
    bool mEnable;
    RectTransform mRectTrans;

    protected override void OnStart() => mRectTrans = Owner.GetComponent<RectTransform>();

    public void SetPosition(float x, float y, float z) => mWorldPos = new Vector3(x, y, z);
    public void SetEnable(bool value) => mEnable = value;

    protected override void OnUpdate()
    {
        if (!mEnable || mRectTrans == null || !Alive.Is(mRectTrans)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(mWorldPos);
        // The screen point in the parent's canvas units, then relative to the element's anchor:
        // screen pixels alone would drift off the point whenever the canvas is scaled.
        var parent = Transform.Parent;
        var canvas = Canvas.FindFor(this);
        if (parent == null || canvas == null) { mRectTrans.AnchoredPosition = new Vector2(screen.X, screen.Y); return; }
        var local = canvas.ScreenToLocal(new Vector2(screen.X, screen.Y), parent);
        var pr = RectTransform.Of(parent.Owner).Rect;
        var anchor = (mRectTrans.AnchorMin + mRectTrans.AnchorMax) * 0.5f;
        var reference = new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
        mRectTrans.AnchoredPosition = local - reference;
    }
}

/// <summary>Packs its children, as circles of their diagonal, into columns stacked upward, and sizes its width to them.</summary>
public class ChildFillRect : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    RectTransform uiRect;
#pragma warning restore IDE1006

    protected override void OnStart() => uiRect = Owner.GetComponent<RectTransform>();

    public void FillAllChild()
    {
        if (uiRect == null) return; // nothing before its first frame
        float H = uiRect.SizeDelta.Y, x0 = 0, y = 0, w = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner.GetComponent<RectTransform>();
            if (child == null) continue; // only UI rectangles are packed
            float d = child.SizeDelta.Length();
            float next = y + 2 + d;
            if (H >= next) child.AnchoredPosition = new Vector2(x0 + d / 2, y + d / 2);
            else
            {
                x0 = x0 + w + 2;
                child.AnchoredPosition = new Vector2(x0 + d / 2, d / 2);
                w = 0;
                next = d + 2;
            }
            w = MathF.Max(w, d);
            y = next;
        }
        uiRect.SizeDelta = new Vector2(x0 + w + 10, uiRect.SizeDelta.Y);
    }
}

/// <summary>Renders the glyphs of the packaged character list into the UI font ahead of use, one character a size a frame.</summary>
public class FontCache : Component
{
    public const string FileName = "fonttext.txt";
    static readonly int[] sSizes = { 18, 20, 22, 24 };
    int mRunning;

    /// <summary>Whether glyphs are still being rendered.</summary>
    public bool IsCaching => mRunning > 0;

    protected override void OnCreate()
    {
        var data = FileUtils.GetFileData(FileUtils.CombinePath(Application.DataPath, FileName));
        string text = data == null ? "" : Encoding.UTF8.GetString(data);
        Log.Info(string.Format("Font Cache {0} {1}", text.Length, text));
        // Without a configured default font, the glyphs go to the UI font the texts draw with.
        var font = GameConfig.DefaultFont as Font ?? sUIFont;
        foreach (var size in sSizes) StartRoutine(PrecacheFontGlyphs(font, size, FontStyle.Normal, text));
    }

    static readonly Font sUIFont = new("UI", null);

    IEnumerator PrecacheFontGlyphs(Font font, int size, FontStyle style, string text)
    {
        mRunning++;
        try
        {
            for (int i = 0; i < text.Length; i++)
            {
                font.RequestCharactersInTexture(text[i].ToString(), size, style);
                yield return null;
            }
        }
        finally { mRunning--; }
    }
}

/// <summary>An empty marker component of templates.</summary>
public class UILineDebug : Component { }
