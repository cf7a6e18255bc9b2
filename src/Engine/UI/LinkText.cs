using System.Numerics;

namespace Engine.UI;

/// <summary>One <c>&lt;link="id"&gt;…&lt;/link&gt;</c> span of a text: its id and the characters it covers.</summary>
public readonly struct LinkInfo
{
    public readonly string Id;
    /// <summary>Index in the source text of the first character after the opening tag.</summary>
    public readonly int Start;
    /// <summary>Index of the closing tag's '&lt;' (exclusive end of the span).</summary>
    public readonly int End;
    public LinkInfo(string id, int start, int end) { Id = id; Start = start; End = end; }
    public override string ToString() => Id + "[" + Start + ".." + End + ")";
}

/// <summary>
/// A rich text whose <c>&lt;link="id"&gt;</c> spans can be found under a screen point, as a
/// text-mesh label with links does. The characters of a span draw as any other (colour them with a
/// colour tag); the lookup tests the glyph boxes of the span, one line high.
/// </summary>
public class LinkText : Text
{
    readonly List<LinkInfo> mLinks = new();
    string mParsed;

    /// <summary>The link spans of the current text, in order.</summary>
    public IReadOnlyList<LinkInfo> LinkInfo { get { Parse(); return mLinks; } }

    void Parse()
    {
        var text = Content;
        if (ReferenceEquals(text, mParsed)) return;
        mParsed = text;
        mLinks.Clear();
        string open = null; int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<' || !TextGenerator.TryLinkTag(text, i, out int end, out var id)) continue;
            if (id != null) { open = id; start = end + 1; }
            else if (open != null) { mLinks.Add(new LinkInfo(open, start, i)); open = null; }
            i = end;
        }
    }

    /// <summary>
    /// Index in <see cref="LinkInfo"/> of the link under a screen point (pixels, origin bottom-left),
    /// or -1. The camera is the one the canvas is seen through; screen canvases need none.
    /// </summary>
    public int FindIntersectingLink(Vector2 screenPoint, UICamera camera = null)
    {
        Parse();
        if (mLinks.Count == 0 || !IsActiveAndEnabled) return -1;
        var canvas = Canvas;
        if (canvas == null) return -1;
        RectTransform.SyncAll();
        var local = canvas.ScreenToLocal(screenPoint, Transform);
        var glyphs = Glyphs;
        float lineH = TextGenerator.Source.LineHeight(FontSize) * (LineSpacing > 0 ? LineSpacing : 1f);
        float ascent = TextGenerator.Source.Ascent(FontSize);
        for (int li = 0; li < mLinks.Count; li++)
        {
            var link = mLinks[li];
            for (int gi = 0; gi < glyphs.Count; gi++)
            {
                var q = glyphs[gi];
                if (q.IsTag || q.Index < link.Start || q.Index >= link.End) continue;
                float adv = TextGenerator.Source.GetGlyph(q.Codepoint, q.FontSize).Advance;
                // The whole line box of the character, so a tap between strokes still counts.
                var box = Rect.MinMax(q.Origin.X, q.Origin.Y - (lineH - ascent), q.Origin.X + adv, q.Origin.Y + ascent);
                if (box.Contains(local)) return li;
            }
        }
        return -1;
    }

    /// <summary>The id of the link under a screen point, or none.</summary>
    public string LinkIdAt(Vector2 screenPoint, UICamera camera = null)
    {
        int i = FindIntersectingLink(screenPoint, camera);
        return i >= 0 ? mLinks[i].Id : null;
    }
}
