/*
 * Turns a string into a row of sprite quads taken from one texture atlas. Enabling the component
 * or changing the bundle path runs RefreshAtlas, which fetches the atlas description and picks the
 * matching alpha texture, while changing the prefix or the text only marks the mesh for
 * rebuilding. The preferred sizes and OnPopulateMesh walk the text in the same way, through
 * CanDraw and SpriteFor, so the measured size agrees with what is drawn. The cache of sprite names
 * is static, shared by the instances and guarded by a lock.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;
using PemoClient;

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

    /// <summary>
    /// Setting the name marks nothing: MainTexture follows it at the next read, but the alpha
    /// texture is looked up only in RefreshAtlas, so set the name before the bundle path or call
    /// RefreshAtlas afterwards.
    /// </summary>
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
        // Both are cleared first, so an empty path or a failed lookup leaves CanDraw false instead
        // of keeping the previous atlas.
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

    /// <summary>
    /// Keeps each joined name, so measuring and rebuilding a text does not allocate a string per
    /// character: "num_" and '7' are joined into "num_7" once, and later calls return that same
    /// string. A null prefix shares the entries of the empty one, and entries are never removed.
    /// </summary>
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
                // Spacing goes before each drawn sprite but the first, so a skipped character adds
                // neither width nor gap: widths 10.4 and 12 with spacing 2 and an unknown
                // character between them give 10 + 2 + 12 = 24.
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
        // Drawing starts at the rounded bottom-left corner and runs to the right without wrapping
        // or scaling, so a text wider than the rectangle passes its right edge.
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
            // Z is the right edge of this quad; a skipped character never gets here, so it leaves
            // no hole.
            x = d.Z + m_Spacing;
        }
    }
}
