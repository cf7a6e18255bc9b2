/*
 * Converts marked-up text into rich text that the base label lays out, then splits the resulting
 * quads between its own mesh and a child layer. Assigning text runs TextConvert2StringBuilder,
 * which records by character position where emoji and links stand; OnPopulateText later matches
 * those positions to the laid-out quads, fills mVertexsList and adds underlines and tap boxes.
 * RefreshEmoji hands that same list to the layer on a timer. Positions, quads and line numbers are
 * tied together by index, so conversion must precede population, and underlines go in only once
 * the glyph quads are cached.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;
using PemoClient;

/// <summary>
/// A text label whose text may hold emoji codes ("[12]", drawn from the emoji atlas, animated
/// when the emoji has several frames) and link spans ("&lt;under=#rrggbb&gt;…&lt;/under&gt;", drawn in
/// that colour, underlined, reported by number when tapped). The animated emoji are drawn by the
/// child <see cref="EmojiTextModifyer"/>, redrawn four times a second; the text's own mesh is
/// rebuilt only when the text changes.
/// </summary>
[ScriptExport]
public class EmojiText : Text, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public static readonly int framePreSec = 4;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    /// <summary>
    /// Added to emoji quads only, moving them 3 units down from where the layout put them.
    /// </summary>
    static readonly Vector3 mOffset = new(0, -3, 0);
    static readonly string mFormat = "@a{0}_{1}";
    static readonly int mEmojiStartId = 1;
#pragma warning restore IDE1006
    public static readonly int mEmojiStartIndex = 1;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    /// <summary>
    /// Underline thickness as a share of the font size: at size 20 the line is 1 unit thick.
    /// </summary>
    static readonly float mUnderLineSize = 0.05f;
    /// <summary>
    /// Shared by all labels and keyed by the id without padding; each value is one more than the
    /// number of frames, as BuildFrameTable stores it.
    /// </summary>
    static readonly Dictionary<string, int> mEmojiCount = new(StringComparer.Ordinal);
#pragma warning restore IDE1006
    public const string DescBundlePath = "ui/ui_emoji", DescAssetName = "ui_atlas_desc";
    public const string MaterialBundlePath = "default", MaterialAssetName = "mat_ui_emoji";
    public const string BundleSuffx = ".ab";
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    static Material mMaterial;
#pragma warning restore IDE1006

    static readonly Regex sEmojiCode = new(@"\[[0-9]+\]", RegexOptions.Compiled);
    /// <summary>
    /// The inner text is matched lazily, so two links on one line stay separate. A span with a line
    /// break inside, or with capital hex digits, does not match and stays as written.
    /// </summary>
    static readonly Regex sLinkSpan = new("<under=#[0-9a-f]{6}>([^\n]+?)</under>", RegexOptions.Compiled);
    // The form of a sprite name, "@a" + id padded to 4 + "_" + frame padded to 3.
    internal static string SpriteName(string id, int frame) => string.Format(mFormat, id.PadLeft(4, '0'), frame.ToString().PadLeft(3, '0'));

    public sealed class EmojiInfo
    {
        public string id; public int frameCount;
        public EmojiInfo(string id, int frameCount) { this.id = id; this.frameCount = frameCount; }
    }

    /// <summary>
    /// The length counts characters of the converted text between the tags, including any emoji tag
    /// in there.
    /// </summary>
    public struct UnderLine { public int length; public Color col32; }

    /// <summary>
    /// One cached quad. A frameCount of 0 sends it to the text's own mesh through AddQuad; anything
    /// above 0 leaves it to the emoji layer.
    /// </summary>
    public sealed class UIVertexInfo
    {
        public UIVertex[] uiVertexs = new UIVertex[4];
        public int frameCount;
        public string id = "";
        public int index;
    }

    /// <summary>
    /// One straight piece of underline on a single line of text; a link that wraps has several.
    /// </summary>
    public struct UnderLineInfo { public float startX, endX, startY; public int index; public Color col32; }

    /// <summary>
    /// Keyed by the position of the emoji's quad tag in the converted text, which OnPopulateText
    /// looks up with each quad's Index.
    /// </summary>
    readonly Dictionary<int, EmojiInfo> mEmojiDic = new();
    // Kept in order of appearance: spans are recorded in text order and never removed singly.
    readonly List<KeyValuePair<int, UnderLine>> mUnderLineDic = new();
    /// <summary>
    /// The emoji layer holds a reference to this very list and writes frame UVs into its entries,
    /// so it is cleared and refilled in place, not replaced.
    /// </summary>
    readonly List<UIVertexInfo> mVertexsList = new();
    /// <summary>
    /// Kept only as a sign that the text has been populated once; RefreshEmoji does nothing while
    /// it is null.
    /// </summary>
    UIMeshBuilder mVertexHelper;
    readonly StringBuilder mStringBuilder = new();
    string mAssigned = "";
    Action<int> mHrefClickUA;
    EmojiTextModifyer mChildModifyer;
    float mLastInvokeTime;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    UIAtlasDesc m_AtlasDesc;
#pragma warning restore IDE1006
    /// <summary>
    /// Scratch corners overwritten for every quad, which is why AddVertexCache copies them into an
    /// array of their own.
    /// </summary>
    readonly UIVertex[] mTempVerts = new UIVertex[4];
    public readonly List<UnderLineInfo> underLineInfoList = new();
    /// <summary>
    /// One list of boxes for each link, in text order; a wrapped link has a box for every line it
    /// touches.
    /// </summary>
    public readonly List<List<Rect>> hrefClickAreaList = new();
    // Lines of the generated characters, beside the quads of the last build.
    readonly List<int> mQuadLines = new();

    protected override bool ReceivesFrameCalls => true;
    public override bool MeshHoldsImages => true;
    public override Texture2D MainTexture => m_AtlasDesc?.GetMainTexture();

    /// <summary>The text as assigned, markup included.</summary>
    public string text
    {
        get => mAssigned;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (mAssigned.Length == 0) return;
                mAssigned = "";
                TextConvert2StringBuilder(mAssigned);
                base.Content = "";
                SetVerticesDirty();
                return;
            }
            // An equal value ends here, before any conversion or rebuild.
            if (value == mAssigned) return;
            mAssigned = value;
            TextConvert2StringBuilder(value);
            base.Content = mStringBuilder.ToString();
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The converted text: what is laid out.</summary>
    public string ConvertedText => mStringBuilder.ToString();

    /// <summary>
    /// Hides the base property in order to measure the converted text kept in mStringBuilder.
    /// </summary>
    public new float PreferredWidth
    {
        get { var st = Settings(new Rect(0, 0, 0, 0)); return TextGenerator.PreferredWidth(mStringBuilder.ToString(), st); }
    }

    /// <summary>
    /// Measured against the present width of the rectangle, so the width has to be settled before
    /// this is read.
    /// </summary>
    public new float PreferredHeight
    {
        get { var r = RectTransform.Rect; var st = Settings(new Rect(0, 0, r.Width, 0)); return TextGenerator.PreferredHeight(mStringBuilder.ToString(), st); }
    }

    /// <summary>The emoji atlas; reading it builds the process-wide frame-count table when still empty.</summary>
    public UIAtlasDesc atalsDesc
    {
        get
        {
            if (m_AtlasDesc == null) return null;
            if (mEmojiCount.Count == 0) BuildFrameTable(m_AtlasDesc);
            return m_AtlasDesc;
        }
        set => m_AtlasDesc = value;
    }

    public void Init(UIAtlasDesc uiAtlasDesc, Material m)
    {
        atalsDesc = uiAtlasDesc;
        Material = m;
        FindLayer();
        // FindLayer sets the material only on a layer it has just found, so one that was already
        // bound gets the new material here.
        if (mChildModifyer != null) mChildModifyer.Material = m;
    }

    public void RegisterClickHref(Action<int> ua) => mHrefClickUA = ua;

    public IReadOnlyList<UIVertexInfo> VertexsList => mVertexsList;
    public IReadOnlyDictionary<int, EmojiInfo> EmojiDic => mEmojiDic;
    public EmojiTextModifyer ChildModifyer => mChildModifyer;

    /// <summary>Forgets the frame-count table (a new emoji atlas in tests).</summary>
    internal static void ResetFrameTable() => mEmojiCount.Clear();

    /// <summary>
    /// Probes ids upward from 1 and stops at the first without a first frame, so atlas ids must
    /// follow one another without gaps. That last id is stored too, which leaves the table
    /// non-empty and keeps the getter from building it again.
    /// </summary>
    static void BuildFrameTable(UIAtlasDesc atlas)
    {
        for (int id = mEmojiStartId; ; id++)
        {
            int frame = mEmojiStartIndex;
            string key = id.ToString();
            while (atlas.GetSprite(SpriteName(key, frame)) != null) frame++;
            mEmojiCount[key] = frame; // the first missing frame index: frames 1 to n give n + 1
            if (frame == mEmojiStartIndex) break;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (m_AtlasDesc == null) LoadShared();
        FindLayer();
    }

    /// <summary>Takes the first emoji layer among the children (also one added after the text).</summary>
    void FindLayer()
    {
        if (mChildModifyer == null)
        {
            mChildModifyer = Owner.GetComponentInChildren<EmojiTextModifyer>(true);
            // A layer on the text's own object is refused; it has to sit on a child.
            if (mChildModifyer != null && mChildModifyer.Owner == Owner) mChildModifyer = null;
            if (mChildModifyer != null)
            {
                mChildModifyer.Bind(this);
                mChildModifyer.Material = Material;
                mChildModifyer.RaycastTarget = false;
                var rt = mChildModifyer.RectTransform;
                // Stretched over the text with the same pivot, because the layer draws quads whose
                // positions are in the text's local units.
                rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
                rt.SizeDelta = Vector2.Zero;
                rt.Pivot = RectTransform.Pivot;
            }
        }
    }

    /// <summary>Takes the emoji atlas and material from their bundles when both are loaded.</summary>
    void LoadShared()
    {
        var am = AssetManager.Instance;
        var atlas = am.GetUIAtlasDesc(DescBundlePath + BundleSuffx, DescAssetName);
        var mat = am.GetMaterial(MaterialBundlePath + BundleSuffx, MaterialAssetName);
        if (atlas == null || mat == null)
        {
            Log.WarningOnce("emoji-text-shared", "EmojiText: the emoji atlas or material is not loaded; emoji codes show as written until it is");
            return;
        }
        mMaterial = mat;
        var main = atlas.GetMainTexture();
        // The material is one static object, so these textures apply to every label that uses it.
        mMaterial.SetTexture("_ImageTex", main);
        mMaterial.SetTexture("_ImageAlphaTex", main != null ? atlas.GetAlphaTexture(main.Name) : null);
        m_AtlasDesc = atlas;
        Material = mMaterial;
        if (mChildModifyer != null) mChildModifyer.Material = mMaterial;
    }

    public void TextConvert2StringBuilder(string txt)
    {
        mEmojiDic.Clear();
        mStringBuilder.Clear();
        mStringBuilder.Append(txt);
        // Without rich text the string stays exactly as assigned, and links of an earlier text
        // must not survive.
        if (!SupportRichText) { mUnderLineDic.Clear(); return; }
        // Made before the emoji bundles were loaded: try again now, so a later text brings the emoji.
        if (m_AtlasDesc == null) LoadShared();
        var atlas = atalsDesc;
        if (atlas != null)
        {
            // Matches carry positions in the original text; shift turns them into positions in the
            // converted one. In "a[1]b[2]" with the 23-character tag "<quad size=32 width=1/>",
            // the first code adds 20, so the second moves from 5 to 25.
            int shift = 0;
            foreach (Match code in sEmojiCode.Matches(txt))
            {
                string id = code.Value.Substring(1, code.Length - 2);
                int frameCount = mEmojiCount.TryGetValue(id, out var n) ? n : 0;
                var first = atlas.GetSprite(SpriteName(id, mEmojiStartIndex));
                // A code without a sprite stays as written and leaves shift alone, since the
                // length has not changed.
                if (first == null) continue;
                mEmojiDic[code.Index + shift] = new EmojiInfo(id, frameCount);
                var r = first.Rect;
                // The width is given as a ratio to the height. The invariant culture keeps the
                // decimal point, as a comma from the user's locale would change the tag.
                string tag = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<quad size={0} width={1}/>", r.Height, r.Width / r.Height);
                // Replaces every equal code at once. A later duplicate then finds nothing left to
                // replace, but it still needs its own entry and its own addition to shift.
                mStringBuilder.Replace(code.Value, tag);
                shift += tag.Length - code.Length;
            }
        }
        mUnderLineDic.Clear();
        string converted = mStringBuilder.ToString();
        // Searched in the converted text, after the emoji, so that link positions already include
        // the longer quad tags.
        foreach (Match span in sLinkSpan.Matches(converted))
        {
            // The inner text is everything up to the closing "</under>", tags inside included, so
            // the replacement keeps the span's length and every later position stays right.
            string inner = span.Groups[1].Value;
            // Skips the 8 characters of "<under=#" to reach the six hex digits.
            string colour = span.Value.Substring(8, 6);
            mStringBuilder.Replace(span.Value, "<color=#" + colour + ">" + inner + "</color>");
            Color.TryParseHtml("#" + colour, out var c);
            c.A = 1;
            // Both opening tags are 15 characters long, so in "ab<under=#ff0000>go</under>" the
            // span at 2 records its inner text at 17, with length 2. Equal tag lengths also keep
            // the emoji positions valid.
            mUnderLineDic.Add(new(span.Index + 15, new UnderLine { length = inner.Length, col32 = c }));
        }
    }

    protected override void OnPopulateText(UIMeshBuilder mb, TextLayout layout)
    {
        mVertexHelper = mb;
        mVertexsList.Clear();
        mQuadLines.Clear();
        var quads = layout.Quads;
        const float unitsPerPixel = 1f; // the generator already works in the canvas's units
        var rt = RectTransform;
        var r = rt.Rect;
        var pivotOf = new Vector2(LayoutPivot(Alignment, 0), LayoutPivot(Alignment, 1));
        var refPoint = new Vector2(r.XMin + r.Width * pivotOf.X, r.YMin + r.Height * pivotOf.Y);
        // Pixel-adjusted: the reference point moved to a whole pixel of the screen (the root
        // canvas's units times its scale), then back into the text's own units.
        var root = Canvas.FindFor(this)?.RootCanvas;
        var toPixels = Transform.LocalToWorld * (root != null ? root.Transform.WorldToLocal : Matrix4x4.Identity)
            * Matrix4x4.CreateScale(root != null ? root.ScaleFactor : 1f);
        // The reference point is the spot of the rectangle that the alignment hangs on, such as
        // its centre for centred text. Only its shift to a whole pixel is kept, and each plain
        // glyph is moved by that same amount.
        var px = Vector3.Transform(new Vector3(refPoint, 0), toPixels);
        var snapped = new Vector3(MathF.Round(px.X), MathF.Round(px.Y), px.Z);
        Matrix4x4.Invert(toPixels, out var inv);
        var back = Vector3.Transform(snapped, inv);
        var snap = new Vector2(back.X, back.Y) - refPoint;
        // Drops the tiny remainder that the trip through the matrix and its inverse can leave.
        if (MathF.Abs(snap.X) < 1e-4f) snap.X = 0;
        if (MathF.Abs(snap.Y) < 1e-4f) snap.Y = 0;
        mb.Clear();
        var atlas = m_AtlasDesc;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            mQuadLines.Add(q.Line);
            Corners(q, mTempVerts);
            if (atlas != null && mEmojiDic.TryGetValue(q.Index, out var info))
            {
                // Takes the frame due at the present time, so a rebuild does not restart the
                // animation; if that sprite is missing, the first frame stands in.
                var sprite = atlas.GetSprite(SpriteName(info.id, FrameAt(info.frameCount, mEmojiStartIndex))) ?? atlas.GetSprite(SpriteName(info.id, mEmojiStartIndex));
                float h = (mTempVerts[0].Position.Y - mTempVerts[3].Position.Y) * unitsPerPixel;
                float w = (mTempVerts[1].Position.X - mTempVerts[0].Position.X) * unitsPerPixel;
                for (int k = 0; k < 4; k++) mTempVerts[k].Position = (mTempVerts[k].Position + new Vector2(mOffset.X, mOffset.Y)) * unitsPerPixel;
                if (sprite != null)
                {
                    // Resizes the quad to the sprite's own size with the bottom left corner fixed:
                    // a 30 by 30 quad and a 32 by 32 sprite move the top up by 2 and the right
                    // side out by 2.
                    float dh = sprite.Rect.Height - h, dw = sprite.Rect.Width - w;
                    mTempVerts[0].Position.Y += dh;
                    mTempVerts[1].Position += new Vector2(dw, dh);
                    mTempVerts[2].Position.X += dw;
                    SetUV(mTempVerts, sprite);
                }
                // Emoji give up the text colour; the layer passes this same zero colour on when it
                // draws the cached quad.
                for (int k = 0; k < 4; k++) mTempVerts[k].Color = new Color(0, 0, 0, 0);
                AddVertexCache(mTempVerts, info.frameCount, info.id);
                continue;
            }
            for (int k = 0; k < 4; k++)
            {
                var p = mTempVerts[k].Position * unitsPerPixel;
                if (snap != Vector2.Zero) p += snap;
                mTempVerts[k].Position = p;
            }
            AddVertexCache(mTempVerts, 0, "");
        }
        // Has to run between the loop and AddQuad: it reads the final glyph positions and inserts
        // the underline quads that AddQuad then emits.
        PopulateUnderLine();
        AddQuad(mb);
    }

    /// <summary>
    /// Reads the anchor as a 3 by 3 grid, row by row from the top left: value 5 gives 5 % 3 = 2, so
    /// x is 1, and 5 / 3 = 1, so y is 0.5.
    /// </summary>
    static float LayoutPivot(TextAnchor a, int axis) => axis == 0 ? ((int)a % 3) * 0.5f : 1f - ((int)a / 3) * 0.5f;

    /// <summary>The frame of an emoji at the current game time: frames start to frameCount − 1 in turn, the first when there is no other.</summary>
    public static int FrameAt(int frameCount, int startIndex)
    {
        int n = frameCount - startIndex;
        if (n <= 0) return startIndex;
        // With three frames frameCount is 4 and n is 3: at 0.6 s the step is 2 and frame 3 shows,
        // at 0.8 s the step is 3 and it wraps to frame 1.
        return startIndex + (int)(Time.GameTime * framePreSec) % n;
    }

    // Top left, top right, bottom right, bottom left.
    static void Corners(in GlyphQuad q, UIVertex[] v)
    {
        var uv = Vector2.Zero;
        v[0] = new UIVertex(new Vector2(q.Min.X, q.Max.Y), q.Color, uv);
        v[1] = new UIVertex(new Vector2(q.Max.X, q.Max.Y), q.Color, uv);
        v[2] = new UIVertex(new Vector2(q.Max.X, q.Min.Y), q.Color, uv);
        v[3] = new UIVertex(new Vector2(q.Min.X, q.Min.Y), q.Color, uv);
    }

    /// <summary>
    /// Follows the corner order of Corners and leaves positions and colours untouched.
    /// </summary>
    internal static void SetUV(UIVertex[] v, Sprite sprite)
    {
        var uv = sprite.UV;
        v[0].UV = new Vector2(uv.XMin, uv.YMax);
        v[1].UV = new Vector2(uv.XMax, uv.YMax);
        v[2].UV = new Vector2(uv.XMax, uv.YMin);
        v[3].UV = new Vector2(uv.XMin, uv.YMin);
    }

    /// <summary>
    /// Needs at least four corners in the array, since Array.Copy throws on fewer; a null id is
    /// stored as empty text.
    /// </summary>
    public void AddVertexCache(UIVertex[] uiVertexArr, int frameCount, string id)
    {
        var info = new UIVertexInfo { frameCount = frameCount, id = id ?? "" };
        Array.Copy(uiVertexArr, info.uiVertexs, 4);
        mVertexsList.Add(info);
    }

    public void AddUIVertexQuadEx(UIVertex[] uiVertexArr) => AddVertexCache(uiVertexArr, 0, "");
    public void AddUIVertexQuadEx(UIVertex[] uiVertexArr, int frameCount, string id) => AddVertexCache(uiVertexArr, frameCount, id);

    public void PopulateUnderLine()
    {
        underLineInfoList.Clear();
        hrefClickAreaList.Clear();
        var counts = new List<(int count, Color col)>();
        int quadCount = mVertexsList.Count;
        foreach (var (p, span) in mUnderLineDic)
        {
            // Spans are in text order, so once one starts past the last quad the later ones do
            // too.
            if (p >= quadCount) break;
            int count = 1;
            var seg = Open(p, span.col32);
            for (int q = p + 1; q <= p + span.length - 1 && q < quadCount; q++)
            {
                // Characters of one generated line share an underline; a wrapped line opens another.
                if (mQuadLines[q] == mQuadLines[q - 1])
                {
                    seg.endX = mVertexsList[q].uiVertexs[2].Position.X;
                    // Keeps the lowest bottom edge on the line, so the underline runs below
                    // letters that hang down.
                    seg.startY = MathF.Min(seg.startY, mVertexsList[q].uiVertexs[2].Position.Y);
                }
                else
                {
                    underLineInfoList.Add(seg);
                    seg = Open(q, span.col32);
                    count++;
                }
            }
            underLineInfoList.Add(seg);
            // Pieces of all links share one flat list; this count lets the second loop divide them
            // by link again. Counts of 2 and 1 give the first link two boxes and the second one.
            counts.Add((count, span.col32));
        }
        float t = mUnderLineSize * FontSize;
        int link = 0, left = counts.Count > 0 ? counts[0].count : 0;
        var boxes = new List<Rect>();
        foreach (var seg in underLineInfoList)
        {
            var v = mTempVerts;
            // Underline quads carry a U of 2, outside the 0 to 1 range of a texture, whereas
            // Corners gives glyphs zero.
            var uv = new Vector2(2, 0);
            v[0] = new UIVertex(new Vector2(seg.startX, seg.startY), seg.col32, uv);
            v[1] = new UIVertex(new Vector2(seg.endX, seg.startY), seg.col32, uv);
            v[2] = new UIVertex(new Vector2(seg.endX, seg.startY - t), seg.col32, uv);
            v[3] = new UIVertex(new Vector2(seg.startX, seg.startY - t), seg.col32, uv);
            var info = new UIVertexInfo();
            Array.Copy(v, info.uiVertexs, 4);
            // From here on mVertexsList has more entries than mQuadLines, so the two can no longer
            // be paired by index.
            mVertexsList.Insert(Math.Min(seg.index, mVertexsList.Count), info);
            float cy = seg.startY + FontSize / 2;
            // The box stands on the underline and is one font size tall: with size 20 and startY
            // at -10 it reaches from -10 to 10.
            boxes.Add(new Rect((seg.startX + seg.endX) / 2 - (seg.endX - seg.startX) / 2, cy - FontSize / 2f, seg.endX - seg.startX, FontSize));
            if (--left == 0)
            {
                hrefClickAreaList.Add(boxes);
                boxes = new List<Rect>();
                link++;
                left = link < counts.Count ? counts[link].count : 0;
            }
        }
    }

    /// <summary>
    /// Starts a piece from the bottom corners of one quad; the caller widens it while the line
    /// stays the same.
    /// </summary>
    UnderLineInfo Open(int at, Color col)
    {
        var v = mVertexsList[at].uiVertexs;
        return new UnderLineInfo { startX = v[3].Position.X, endX = v[2].Position.X, startY = v[3].Position.Y, index = at, col32 = col };
    }

    /// <summary>Adds every cached quad that is not an animated emoji, in list order: each glyph once.</summary>
    public void AddQuad(UIMeshBuilder vertexHelper)
    {
        foreach (var info in mVertexsList)
        {
            if (info.frameCount != 0) continue;
            AddQuadTo(vertexHelper, info.uiVertexs);
        }
    }

    internal static void AddQuadTo(UIMeshBuilder mb, UIVertex[] v)
    {
        int i = mb.AddVert(v[0].Position, v[0].Color, v[0].UV);
        mb.AddVert(v[1].Position, v[1].Color, v[1].UV);
        mb.AddVert(v[2].Position, v[2].Color, v[2].UV);
        mb.AddVert(v[3].Position, v[3].Color, v[3].UV);
        // Two triangles share the diagonal from top left to bottom right; the indices count on the
        // four vertices being added one after another.
        mb.AddTriangle(i, i + 1, i + 2);
        mb.AddTriangle(i + 2, i + 3, i);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (mHrefClickUA == null) return;
        var canvas = Canvas.FindFor(this);
        var local = canvas != null ? canvas.ScreenToLocal(e.Position, Transform) : e.Position;
        ClickAt(local);
    }

    /// <summary>Reports the link whose box holds a point in the text's local units.</summary>
    public bool ClickAt(Vector2 local)
    {
        if (mHrefClickUA == null) return false;
        // The boxes are filled only while the mesh is populated, so the mesh is asked for before
        // they are read.
        GetMesh();
        for (int i = 0; i < hrefClickAreaList.Count; i++)
            foreach (var box in hrefClickAreaList[i])
                if (box.Contains(local)) { mHrefClickUA(i + 1); return true; }
        return false;
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    protected override void OnLateUpdate()
    {
        // Compares game time against a quarter of a second, the length of one frame at four frames
        // a second.
        if (Time.GameTime > mLastInvokeTime + 1f / framePreSec)
        {
            mLastInvokeTime = Time.GameTime;
            RefreshEmoji();
        }
    }

    /// <summary>Hands the quad list to the emoji layer, which redraws the animated emoji.</summary>
    public void RefreshEmoji()
    {
        if (mVertexHelper == null) return;
        if (mChildModifyer == null || !Alive.Is(mChildModifyer)) FindLayer();
        if (mChildModifyer == null) return;
        mChildModifyer.SetData(mVertexsList, mEmojiStartIndex);
    }

    internal UIAtlasDesc AtlasForLayer => m_AtlasDesc;
}
