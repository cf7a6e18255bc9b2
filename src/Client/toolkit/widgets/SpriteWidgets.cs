using System.Numerics;
using Engine;
using PemoClient;

/// <summary>An image whose atlas keeps the alpha channel in a separate texture (split alpha).</summary>
public class ImageEtc : Image
{
    Texture2D mAlphaTex;

    /// <summary>The alpha texture; none sets the white texture (opaque alpha).</summary>
    public void SetAlphaTex(Texture2D tex)
    {
        mAlphaTex = tex ?? UITextures.White;
        SetMaterialDirty();
    }

    public Texture2D AlphaTex => mAlphaTex;
    public override Texture2D AlphaTexture => mAlphaTex;
}

/// <summary>
/// An image that draws a string with one atlas sprite per character, the sprite of a character
/// being named prefix + character. Characters without a sprite are skipped.
/// </summary>
public class ImageText : Image
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static Vector3 mPosTemp, mUVTemp;
#pragma warning restore IDE1006
    static readonly Dictionary<string, Dictionary<char, string>> sPrefixDic = new(StringComparer.Ordinal);

#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    string m_TextureName = "";
    string m_Prefix = "";
    string m_Text = "";
    float m_Spacing;
    UIAtlasDesc m_AtlasDesc;
#pragma warning restore IDE1006
    public string atlasAssetName = "ui_atlas_desc";
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    string m_AtlasBundlePath = "";
#pragma warning restore IDE1006
    Texture2D mAlphaTex;

    public virtual string textureName { get => m_TextureName; set => m_TextureName = value ?? ""; }
    public UIAtlasDesc atlasDesc { get => m_AtlasDesc; set => m_AtlasDesc = value; }
    public virtual string prefix { get => m_Prefix; set => SetLikeText(ref m_Prefix, value); }
    public virtual string text { get => m_Text; set => SetLikeText(ref m_Text, value); }
    public virtual float spacing { get => m_Spacing; set { if (m_Spacing != value) { m_Spacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public virtual string atlasBundlePath { get => m_AtlasBundlePath; set { value ??= ""; if (m_AtlasBundlePath != value) { m_AtlasBundlePath = value; RefreshAtlas(); } } }

    public override Texture2D AlphaTexture => mAlphaTex;

    // The text setter's rule: clearing a non-empty value marks the vertices; a new value marks vertices and layout.
    void SetLikeText(ref string field, string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (string.IsNullOrEmpty(field)) return;
            field = "";
            SetVerticesDirty();
            return;
        }
        if (field == value) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshAtlas();
    }

    public void RefreshAtlas()
    {
        m_AtlasDesc = null;
        mAlphaTex = null;
        if (string.IsNullOrEmpty(m_AtlasBundlePath)) return;
        m_AtlasDesc = AssetManager.Instance.GetUIAtlasDesc(m_AtlasBundlePath, atlasAssetName);
        if (m_AtlasDesc == null) return;
        var tex = AtlasTexture();
        if (tex != null) mAlphaTex = m_AtlasDesc.GetAlphaTexture(tex.Name);
        SetVerticesDirty();
    }

    Texture2D AtlasTexture() => string.IsNullOrEmpty(m_TextureName) ? m_AtlasDesc.GetMainTexture() : m_AtlasDesc.GetTexture(m_TextureName);

    public static string GetConcatString(string prefix, char c)
    {
        prefix ??= "";
        lock (sPrefixDic)
        {
            if (!sPrefixDic.TryGetValue(prefix, out var byChar)) sPrefixDic[prefix] = byChar = new Dictionary<char, string>();
            if (!byChar.TryGetValue(c, out var name)) byChar[c] = name = prefix + c;
            return name;
        }
    }

    public override Texture2D MainTexture
    {
        get
        {
            if (m_AtlasDesc == null) return Material?.MainTexture ?? UITextures.White;
            return AtlasTexture();
        }
    }

    Sprite SpriteFor(char c) => m_AtlasDesc.GetSprite(GetConcatString(m_Prefix, c));

    bool CanDraw => m_AtlasDesc != null && !string.IsNullOrEmpty(m_Prefix) && !string.IsNullOrEmpty(m_Text);

    /// <summary>What is drawn: the found sprites' rounded widths plus one spacing between drawn neighbours.</summary>
    public override float PreferredWidth
    {
        get
        {
            if (!CanDraw) return 0;
            float w = 0; int drawn = 0;
            foreach (char c in m_Text)
            {
                var sp = SpriteFor(c);
                if (sp == null) continue;
                if (drawn++ > 0) w += m_Spacing;
                w += MathF.Round(sp.Rect.Width);
            }
            return w;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            if (!CanDraw) return 0;
            float h = 0;
            foreach (char c in m_Text) { var sp = SpriteFor(c); if (sp != null) h = MathF.Max(h, MathF.Round(sp.Rect.Height)); }
            return h;
        }
    }

    /// <summary>The quad of a sprite with its bottom-left corner at <paramref name="startPos"/>, in whole pixels.</summary>
    public Vector4 GetDrawingDimensions(Sprite sp, Vector2 startPos)
    {
        float w = MathF.Round(sp.Rect.Width), h = MathF.Round(sp.Rect.Height);
        return new Vector4(startPos.X, startPos.Y, startPos.X + w, startPos.Y + h);
    }

    protected override void OnPopulateMesh(UIMeshBuilder mb)
    {
        mb.Clear();
        if (!CanDraw) return;
        var r = RectTransform.Rect;
        float x = MathF.Round(r.XMin), y0 = MathF.Round(r.YMin);
        var col = VertexColor;
        foreach (char c in m_Text)
        {
            var sp = SpriteFor(c);
            if (sp == null) continue;
            var d = GetDrawingDimensions(sp, new Vector2(x, y0));
            mPosTemp = new Vector3(d.X, d.Y, 0);
            var uv = sp.UV;
            mUVTemp = new Vector3(uv.XMin, uv.YMin, 0);
            mb.AddQuad(Rect.MinMax(d.X, d.Y, d.Z, d.W), col, uv);
            x = d.Z + m_Spacing;
        }
    }
}

/// <summary>A world-space quad that shows one atlas sprite at its pixel size (100 pixels a unit), anchored at its bottom centre.</summary>
[ScriptHidden]
public class MeshSpriteFixer : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static readonly int[] MeshIndexes = { 0, 1, 2, 0, 2, 3 };
    static readonly Vector3[] MeshVertices = { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };
    static readonly Vector2[] MeshUV = { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
#pragma warning restore IDE1006

    MeshFilter mMeshFilter;
    Mesh mMesh;
    MeshRenderer mMeshRenderer;

    public Mesh Mesh => mMesh;

    protected override void OnCreate()
    {
        mMesh = new Mesh { Name = "sprite quad" };
        CopyIntoMesh();
        mMeshFilter = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
        mMeshRenderer = GetComponent<MeshRenderer>();
        mMeshFilter.Mesh = mMesh;
        if (mMeshRenderer != null) mMeshRenderer.Mesh = mMesh;
    }

    public void SetMaterial(Material mat)
    {
        mMeshRenderer ??= GetComponent<MeshRenderer>();
        if (mMeshRenderer != null) mMeshRenderer.SharedMaterial = mat;
    }

    public void SetSprite(string bundleName, string spName, float scale)
    {
        var sp = AssetManager.Instance.GetSprite(bundleName, spName);
        if (sp == null) return;
        var tr = sp.Rect;
        float half = tr.Width * 0.005f * scale, height = tr.Height * 0.01f * scale;
        // The two tables are shared scratch space, filled here and copied into the own mesh.
        lock (MeshVertices)
        {
            MeshVertices[0] = new Vector3(-half, 0, 0); MeshVertices[1] = new Vector3(-half, height, 0);
            MeshVertices[2] = new Vector3(half, height, 0); MeshVertices[3] = new Vector3(half, 0, 0);
            float tw = sp.Texture?.Width ?? 1, th = sp.Texture?.Height ?? 1;
            var min = new Vector2(tr.XMin / tw, tr.YMin / th); var max = new Vector2(tr.XMax / tw, tr.YMax / th);
            MeshUV[0] = new Vector2(min.X, min.Y); MeshUV[1] = new Vector2(min.X, max.Y);
            MeshUV[2] = new Vector2(max.X, max.Y); MeshUV[3] = new Vector2(max.X, min.Y);
            CopyIntoMesh();
        }
    }

    void CopyIntoMesh()
    {
        mMesh.Vertices = (Vector3[])MeshVertices.Clone();
        mMesh.Uvs = (Vector2[])MeshUV.Clone();
        mMesh.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mMesh.Triangles = (int[])MeshIndexes.Clone();
        mMesh.Apply();
    }
}

/// <summary>An invisible UI graphic that only takes pointer hits.</summary>
public class NoDrawingRayCast : Graphic
{
    protected override void OnPopulateMesh(UIMeshBuilder mb) => mb.Clear();
}

/// <summary>A layout element whose preferred size is the largest of the object's other layout elements, capped at a maximum.</summary>
public class UILayoutElement : Component, ILayoutElement
{
    public float maxWidth = -1;
    public float maxHeight = -1;

    public float PreferredWidth => maxWidth > 0 ? MathF.Min(LayoutElements.LargestPreferred(Owner, 0, this), maxWidth) : maxWidth;
    public float PreferredHeight => maxHeight > 0 ? MathF.Min(LayoutElements.LargestPreferred(Owner, 1, this), maxHeight) : maxHeight;
}

/// <summary>Textures the widgets fall back to.</summary>
public static class UITextures
{
    static Texture2D sWhite;
    /// <summary>A 1×1 opaque white texture (an alpha texture that keeps everything).</summary>
    public static Texture2D White => sWhite ??= new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
