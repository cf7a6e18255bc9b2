using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text drawn in its rectangle: font size in reference units, colour, alignment, line wrap and
/// the colour tag. The mesh is one quad per character of <see cref="Text"/> (tags included); the
/// backend draws each visible quad's glyph from its font atlas.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string mText = "";
    int mFontSize = 14;
    TextAnchor mAlignment = TextAnchor.UpperLeft;
    HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    bool mSupportRichText = true;
    float mLineSpacing = 1f;
    TextLayout mLayout;
    TextLayout mOwnLayout; // never shared with a copy: see OnCloned

    public string TextValue { get => Content; set => SetText(value); }

    /// <summary>The text; an empty value clears, a different value rebuilds, an equal value does nothing.</summary>
    public string Content
    {
        get
        {
            // Handed out: no longer written over (see SetContent).
            if (ReferenceEquals(mText, mWritable)) mWritable = null;
            return mText;
        }
        set => SetText(value);
    }

    // The string this text made for SetContent and nobody else holds: a text set from characters
    // again and again (a score, a count, a clock) writes the new ones over it and makes a string
    // only when the length changes or after its text was read.
    string mWritable;

    /// <summary>
    /// <see cref="Content"/> from characters: the same text as an assignment gives, without a
    /// string a change (a number that changes every frame allocates nothing).
    /// </summary>
    public void SetContent(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(mText)) return;
        if (value.Length == 0) { SetText(""); return; }
        if (mWritable == null || mWritable.Length != value.Length) mWritable = new string(value);
        else value.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsMemory(mWritable.AsMemory()).Span);
        mText = mWritable;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The text's characters, read without taking its string (a copy that follows it sets them with <see cref="SetContent"/>).</summary>
    public ReadOnlySpan<char> Chars => mText;

    /// <summary><see cref="SetContent"/> with a whole number in invariant digits.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetContent(digits[..n]);
    }

    public int FontSize { get => mFontSize; set { if (mFontSize != value) { mFontSize = value; SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => mAlignment; set { if (mAlignment != value) { mAlignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => mHorizontalOverflow; set { if (mHorizontalOverflow != value) { mHorizontalOverflow = value; SetLayoutDirty(); } } }
    public bool SupportRichText { get => mSupportRichText; set { if (mSupportRichText != value) { mSupportRichText = value; SetLayoutDirty(); } } }
    public float LineSpacing { get => mLineSpacing; set { if (mLineSpacing != value) { mLineSpacing = value; SetLayoutDirty(); } } }

    void SetText(string value)
    {
        value ??= "";
        if (mText == value) return;
        mText = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Marks the glyph layout stale (the generator runs again on the next mesh build).</summary>
    public override void SetLayoutDirty() { mLayout = null; SetVerticesDirty(); }

    /// <summary>The generation settings of this text for a rectangle.</summary>
    protected TextSettings Settings(Rect r) => new()
    {
        FontSize = mFontSize, Color = VertexColor, Alignment = mAlignment,
        Wrap = mHorizontalOverflow == HorizontalWrapMode.Wrap, RichText = mSupportRichText,
        LineSpacing = mLineSpacing, Rect = r,
    };

    /// <summary>The glyph quads of the current layout, one per character.</summary>
    public IReadOnlyList<GlyphQuad> Glyphs { get { GetMesh(); return mLayout?.Quads ?? (IReadOnlyList<GlyphQuad>)Array.Empty<GlyphQuad>(); } }

    public TextLayout Layout { get { GetMesh(); return mLayout; } }

    /// <summary>Width of the text without wrapping.</summary>
    public float PreferredWidth => TextGenerator.PreferredWidth(mText, Settings(RectTransform.Rect));

    /// <summary>Height of the text wrapped at the rectangle's width.</summary>
    public float PreferredHeight => TextGenerator.PreferredHeight(mText, Settings(RectTransform.Rect));

    int mBuiltSource = -1;
    protected override bool NeedsRebuild => mBuiltSource != TextGenerator.SourceVersion;

    // A copy lays itself out into a layout of its own; until it does it reads the original's.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        mOwnLayout = null;
        // The original goes on writing over its string: the copy keeps one of its own.
        if (mWritable != null && ReferenceEquals(mText, mWritable)) mText = new string(mText);
        mWritable = null;
    }

    protected override void OnPopulateMesh(UIMeshBuilder mb)
    {
        mBuiltSource = TextGenerator.SourceVersion;
        // Its own layout, refilled: a text set again and again (a score) allocates nothing.
        mLayout = TextGenerator.Generate(mText, Settings(RectTransform.Rect), mOwnLayout ??= new TextLayout());
        OnLayout(mLayout);
        OnPopulateText(mb, mLayout);
    }

    /// <summary>Fills the mesh from a fresh layout: one quad per character.</summary>
    protected virtual void OnPopulateText(UIMeshBuilder mb, TextLayout layout)
    {
        foreach (var q in layout.Quads)
            mb.AddQuad(Rect.MinMax(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y), q.Color, new Rect(0, 0, 0, 0));
    }

    /// <summary>
    /// Whether the mesh holds quads the font does not draw: images (vertex colour (0, 0, 0, 0),
    /// texture coordinates in <see cref="Graphic.MainTexture"/>) and plain bars (first texture
    /// coordinate x = 2). The backend draws those from the mesh and the glyphs from the layout.
    /// </summary>
    public virtual bool MeshHoldsImages => false;

    /// <summary>Lets a derived text adjust the glyphs of a fresh layout before the mesh is built from them.</summary>
    protected virtual void OnLayout(TextLayout layout) { }

    public override bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    public override void SetNativeSize()
    {
        RectTransform.SetSizeWithCurrentAnchors(0, PreferredWidth);
        RectTransform.SetSizeWithCurrentAnchors(1, PreferredHeight);
    }
}
