using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Devices;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A text entry of one line, or of many (<see cref="MultiLine"/>): a click focuses it and places
/// the caret, a drag selects; while focused it takes the keys and characters of each frame in the
/// order they were typed (keyboard or input method), Backspace and Delete,
/// the arrows, Home and End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V, Tab to
/// the next field of its canvas, and Enter or Escape to finish. A password field shows one mask
/// character per character and never copies its text out. <see cref="OnValueChanged"/> hears each
/// change of the text, <see cref="OnEndEdit"/> the text when editing ends.
/// </summary>
public class InputField : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>The world's focused field; a world reset starts a new one.</summary>
    internal sealed class State { internal InputField Focused; }
    static InputField sFocused { get => EngineState.Current.Fields.Focused; set => EngineState.Current.Fields.Focused = value; }

    /// <summary>The field that has the keyboard, or none.</summary>
    public static InputField Focused => Alive.Is(sFocused) && sFocused.mFocused ? sFocused : null;

    public Text TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic Placeholder;
    public InputContentType ContentType = InputContentType.Standard;
    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;
    public char AsteriskChar = '*';
    public Color CaretColor = new(0.15f, 0.1f, 0.05f, 1f);
    public Color SelectionColor = new(0.45f, 0.65f, 1f, 0.45f);
    public bool Interactable = true;
    /// <summary>
    /// Wraps at the text's width and grows downwards; once the box is full its lines scroll so that
    /// the caret's line stays in view. Up and Down move between lines; Enter still ends the editing.
    /// </summary>
    public bool MultiLine;
    public readonly UIEvent<string> OnValueChanged = new();
    public readonly UIEvent<string> OnEndEdit = new();

    string mText = "";
    int mCaret, mAnchor;
    bool mFocused, mDragging;
    int mPressFrame = -1, mActivatedFrame = -1;
    float mBlink;
    Key mRepeatKey;
    float mRepeatAt;
    Image mCaretImage;
    readonly List<Image> mSelectionImages = new();

    const float RepeatDelay = 0.45f, RepeatEvery = 0.04f;

    public string Text { get => mText; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);
    public bool IsFocused => mFocused && Alive.Is(this);
    public int CaretPosition { get => mCaret; set { mCaret = mAnchor = Math.Clamp(value, 0, mText.Length); Refresh(); } }
    public int SelectionAnchor => mAnchor;
    public bool HasSelection => mCaret != mAnchor;
    public string SelectedText => HasSelection ? mText.Substring(Math.Min(mCaret, mAnchor), Math.Abs(mCaret - mAnchor)) : "";
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>The text as drawn: the mask for a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, mText.Length) : mText;

    protected override void OnCreate() => RectTransform.Of(Owner);

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled()
    {
        if (mFocused) DeactivateInputField();
        mDragging = false;
    }

    void SetText(string value, bool notify)
    {
        value = Filter(value ?? "", int.MaxValue);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after filtering, so setting "12a" on a number field that holds "12" raises no
        // event.
        if (value == mText) { Refresh(); return; }
        mText = value;
        mCaret = Math.Min(mCaret, mText.Length);
        mAnchor = Math.Min(mAnchor, mText.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(mText);
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        // The other field ends first, so its OnEndEdit listeners run before this one has the
        // focus.
        if (Focused != null && Focused != this) Focused.DeactivateInputField();
        if (mFocused) return;
        mFocused = true;
        sFocused = this;
        mActivatedFrame = Time.FrameCount;
        mBlink = 0;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!mFocused) return;
        // Focus is cleared before OnEndEdit is raised, so a listener that calls this method again
        // returns at the check above, and one that focuses another field finds none to end.
        mFocused = false;
        mDragging = false;
        if (sFocused == this) sFocused = null;
        mAnchor = mCaret;
        Refresh();
        OnEndEdit.Invoke(mText);
    }

    public void SelectAll()
    {
        mAnchor = 0; mCaret = mText.Length;
        Refresh();
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        mPressFrame = Time.FrameCount;
        // Read before activation, because Shift extends the selection only in a field that already
        // had the focus.
        bool wasFocused = mFocused;
        ActivateInputField();
        int at = IndexAt(e.Position);
        mCaret = at;
        if (!(wasFocused && Input.Shift)) mAnchor = at;
        mDragging = true;
        mBlink = 0;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    /// <summary>The caret index nearest a screen point.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent == null || mText.Length == 0) return 0;
        var canvas = Canvas.FindFor(TextComponent);
        if (canvas == null) return mText.Length;
        var local = canvas.ScreenToLocal(screenPoint, TextComponent.Transform);
        var glyphs = TextComponent.Glyphs;
        if (glyphs.Count == 0) return mScroll;
        // The line under the point (the nearest one above or below the text), then the character on it.
        int line = glyphs[0].Line;
        if (MultiLine)
        {
            float best = float.MaxValue, middle = (Source.Ascent(TextComponent.FontSize) - Source.Descent(TextComponent.FontSize)) * 0.5f;
            for (int i = 0; i < glyphs.Count; i++)
            {
                float d = MathF.Abs(local.Y - (glyphs[i].Origin.Y + middle));
                if (d < best - 0.01f) { best = d; line = glyphs[i].Line; }
            }
        }
        int end = glyphs.Count;
        for (int i = 0; i < glyphs.Count; i++)
        {
            if (glyphs[i].Line < line) continue;
            if (glyphs[i].Line > line) { end = i; break; }
            if (IsSecondHalf(glyphs[i])) continue;
            float mid = (glyphs[i].Origin.X + RightOf(glyphs, i)) * 0.5f;
            if (local.X < mid) return mScroll + i;
        }
        return mScroll + end;
    }

    static IGlyphSource Source => TextGenerator.Source;

    // The second half of a surrogate pair: a tag at the pen position after the pair.
    static bool IsSecondHalf(in GlyphQuad q) => q.IsTag && q.Codepoint is >= 0xDC00 and <= 0xDFFF;

    // The right edge of a character's cell.
    static float RightOf(IReadOnlyList<GlyphQuad> glyphs, int i)
    {
        var q = glyphs[i];
        if (i + 1 < glyphs.Count && glyphs[i + 1].Line == q.Line) return glyphs[i + 1].Origin.X;
        if (IsSecondHalf(q)) return q.Origin.X;
        return q.Origin.X + Source.GetGlyph(q.Codepoint, q.FontSize).Advance;
    }

    // ---- each frame ----

    protected override void OnUpdate()
    {
        if (!mFocused) return;
        mBlink += Time.UnscaledDeltaTime;
        if (mDragging)
        {
            if (Input.GetMouseButton(0)) { int at = IndexAt(Input.MousePosition); if (at != mCaret) { mCaret = at; Refresh(); } }
            else mDragging = false;
        }
        if (mHandledFrame == Time.FrameCount) { UpdateCaretBlink(); return; } // handed the frame's keys by the field before it
        if (mActivatedFrame == Time.FrameCount && mPressFrame != Time.FrameCount) { UpdateCaretBlink(); return; }
        HandleKeys(0);
        UpdateCaretBlink();
    }

    protected override void OnLateUpdate()
    {
        // A press anywhere else ends the editing (after every handler of this frame has run).
        if (mFocused && Input.GetMouseButtonDown(0) && mPressFrame != Time.FrameCount) DeactivateInputField();
    }

    int mHandledFrame = -1;
    readonly StringBuilder mTyped = new();

    /// <summary>
    /// Works through the frame's keys and characters from <paramref name="from"/> on, in the order
    /// they were typed: six quick Backspaces within one frame erase six characters, and a
    /// character typed after a Backspace lands after the erasure.
    /// </summary>
    void HandleKeys(int from)
    {
        mHandledFrame = Time.FrameCount;
        var events = Input.Events;
        mTyped.Clear();
        for (int i = from; i < events.Count && mFocused; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Char)
            {
                if (!e.Control) mTyped.Append(char.ConvertFromUtf32(e.Codepoint));
                continue;
            }
            if (e.Kind != InputEventKind.KeyDown) continue;
            FlushTyped();
            if (!KeyPressed(e, i)) return;
        }
        FlushTyped();
        if (!mFocused) return;
        // A held key acts again after a short delay, at a steady rate.
        if (mRepeatKey == Key.None) return;
        if (!Input.GetKey(mRepeatKey)) mRepeatKey = Key.None;
        else if (Time.UnscaledTime >= mRepeatAt)
        {
            mRepeatAt = Time.UnscaledTime + RepeatEvery;
            Act(mRepeatKey, Input.Shift);
        }
    }

    void FlushTyped()
    {
        if (mTyped.Length == 0) return;
        var s = mTyped.ToString();
        mTyped.Clear();
        Insert(s);
    }

    // One key press; false when it ended the editing here or gave the keyboard to another field.
    bool KeyPressed(in InputEvent e, int index)
    {
        switch (e.Key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Escape:
                DeactivateInputField();
                return false;
            case Key.Tab:
                var next = FocusNext(e.Shift);
                // The field that now has the keyboard takes the rest of this frame's typing.
                if (next != null) next.HandleKeys(index + 1);
                return false;
            case Key.Home: Move(0, e.Shift, 0); return true;
            case Key.End: Move(mText.Length, e.Shift, 0); return true;
        }
        if (e.Control)
        {
            switch (e.Key)
            {
                case Key.A: SelectAll(); return true;
                case Key.C: Copy(); return true;
                case Key.X: if (Copy()) Insert(""); return true;
                case Key.V: Insert(Clipboard.Text); return true;
            }
        }
        if (Act(e.Key, e.Shift))
        {
            mRepeatKey = e.Key;
            mRepeatAt = Time.UnscaledTime + RepeatDelay;
        }
        return true;
    }

    // The keys that act again while held; true for one of them.
    bool Act(Key k, bool shift)
    {
        switch (k)
        {
            case Key.Backspace: Erase(-1); return true;
            case Key.Delete: Erase(+1); return true;
            case Key.Left: Move(mCaret - 1, shift, -1); return true;
            case Key.Right: Move(mCaret + 1, shift, +1); return true;
            case Key.Up when MultiLine: Move(LineStep(-1), shift, -1); return true;
            case Key.Down when MultiLine: Move(LineStep(+1), shift, +1); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Without Shift, an arrow first collapses a selection to its edge on that side: with caret 2
    /// and anchor 5, Right goes to 5 and Left to 2. Home and End pass dir 0 to go straight to their
    /// target.
    /// </summary>
    void Move(int to, bool select, int dir)
    {
        if (!select && HasSelection && dir != 0)
            to = dir < 0 ? Math.Min(mCaret, mAnchor) : Math.Max(mCaret, mAnchor);
        else
        {
            to = Math.Clamp(to, 0, mText.Length);
            // Never stop between the two halves of a surrogate pair.
            if (to > 0 && to < mText.Length && char.IsLowSurrogate(mText[to])) to += dir < 0 ? -1 : 1;
        }
        mCaret = to;
        if (!select) mAnchor = to;
        mBlink = 0;
        Refresh();
    }

    /// <summary>
    /// Deletes by stretching the selection over the neighbouring character and letting Insert
    /// replace it with nothing. A surrogate pair counts as one character, so n is 2 for it. At
    /// either end of the text nothing happens.
    /// </summary>
    void Erase(int dir)
    {
        if (HasSelection) { Insert(""); return; }
        if (dir < 0 && mCaret > 0)
        {
            int n = mCaret >= 2 && char.IsLowSurrogate(mText[mCaret - 1]) && char.IsHighSurrogate(mText[mCaret - 2]) ? 2 : 1;
            mAnchor = mCaret - n;
            Insert("");
        }
        else if (dir > 0 && mCaret < mText.Length)
        {
            int n = mCaret + 1 < mText.Length && char.IsHighSurrogate(mText[mCaret]) ? 2 : 1;
            mAnchor = mCaret + n;
            Insert("");
        }
    }

    /// <summary>
    /// Returns whether anything was copied; a cut relies on this to leave a password's text alone.
    /// </summary>
    bool Copy()
    {
        if (!HasSelection || ContentType == InputContentType.Password) return false;
        Clipboard.Text = SelectedText;
        return true;
    }

    /// <summary>Replaces the selection (or inserts at the caret) with what the field accepts of the text.</summary>
    public void Insert(string s)
    {
        int a = Math.Min(mCaret, mAnchor), b = Math.Max(mCaret, mAnchor);
        // The selection is about to go, so its length counts as free: a limit of 10 with 8
        // characters, 3 of them selected, leaves 10 - (8 - 3) = 5. The result is negative if the
        // limit was lowered below the text, hence the Max.
        int room = CharacterLimit > 0 ? CharacterLimit - (mText.Length - (b - a)) : int.MaxValue;
        s = Filter(s ?? "", Math.Max(0, room));
        if (s.Length == 0 && a == b) return;
        var next = mText[..a] + s + mText[b..];
        mText = next;
        mCaret = mAnchor = a + s.Length;
        mBlink = 0;
        Refresh();
        OnValueChanged.Invoke(mText);
    }

    // Keeps the characters the content type allows, one line, up to a count.
    string Filter(string s, int room)
    {
        if (s.Length == 0 || room <= 0) return "";
        var sb = new StringBuilder(Math.Min(s.Length, room));
        // room counts characters kept, not read: "a1b2c3" with room 2 in a number field gives
        // "12".
        for (int i = 0; i < s.Length && sb.Length < room; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]) || sb.Length + 2 > room) { i++; continue; }
                if (ContentType is InputContentType.Standard or InputContentType.Password) sb.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            // Control characters include line breaks and tabs, so pasted lines run together into
            // one.
            if (char.IsSurrogate(c) || char.IsControl(c)) continue;
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    // The field that took the keyboard, or none.
    InputField FocusNext(bool backwards)
    {
        var canvas = Canvas.FindFor(this)?.RootCanvas;
        var all = canvas != null ? canvas.Owner.GetComponentsInChildren<InputField>() : new List<InputField>();
        all.RemoveAll(f => !f.IsInteractable);
        int i = all.IndexOf(this);
        if (all.Count < 2 || i < 0) return null;
        var next = all[(i + (backwards ? all.Count - 1 : 1)) % all.Count];
        DeactivateInputField();
        next.ActivateInputField();
        next.SelectAll();
        return next.IsFocused ? next : null;
    }

    // ---- drawing ----

    // First character shown and the end of what is shown: a one-line text wider than the box shows
    // the part around the caret; a many-line text taller than the box shows the lines around it.
    int mScroll, mVisibleEnd, mTopLine;
    TextLayout mWhole;

    void Refresh()
    {
        if (TextComponent != null && Alive.Is(TextComponent))
        {
            TextComponent.SupportRichText = false;
            if (MultiLine) TextComponent.HorizontalOverflow = HorizontalWrapMode.Wrap;
            var shown = DisplayText;
            if (MultiLine) ScrollLines(shown); else Scroll(shown);
            TextComponent.Content = mScroll == 0 && mVisibleEnd == shown.Length ? shown : shown.Substring(mScroll, mVisibleEnd - mScroll);
        }
        if (Placeholder != null && Alive.Is(Placeholder)) Placeholder.Enabled = mText.Length == 0;
        PlaceCaret();
    }

    void UpdateCaretBlink()
    {
        if (mCaretImage == null) return;
        // Shown for the first half of each 1.06 cycle. Moves and edits set mBlink to 0, so the
        // caret is visible right after them.
        bool on = mFocused && !HasSelection && (mBlink % 1.06f) < 0.53f;
        if (mCaretImage.Enabled != on) mCaretImage.Enabled = on;
    }

    float Advance(string shown, int i)
    {
        char c = shown[i];
        // The high half carries the width of the whole pair.
        if (char.IsLowSurrogate(c)) return 0;
        int cp = char.IsHighSurrogate(c) && i + 1 < shown.Length ? char.ConvertToUtf32(c, shown[i + 1]) : c;
        return TextGenerator.Source.GetGlyph(cp, TextComponent.FontSize).Advance;
    }

    /// <summary>Picks the visible run of characters so that the caret is in it and as much as fits is shown.</summary>
    void Scroll(string shown)
    {
        float room = TextComponent.RectTransform.Rect.Width;
        int n = shown.Length;
        mScroll = Math.Clamp(mScroll, 0, n);
        if (room <= 0) { mScroll = 0; mVisibleEnd = n; return; }
        float Width(int from, int to) { float w = 0; for (int i = from; i < to; i++) w += Advance(shown, i); return w; }
        // Three steps settle the start: back to a caret left of it, right until the caret fits,
        // then left while the whole rest fits, so no room stays empty after a deletion. With
        // characters 10 wide, room for 50 and the caret at the end of 8, the start becomes 3;
        // erasing two moves it back to 1.
        if (mCaret < mScroll) mScroll = mCaret;
        while (mScroll < mCaret && Width(mScroll, mCaret) > room) mScroll++;
        while (mScroll > 0 && Width(mScroll - 1, n) <= room) mScroll--;
        if (mScroll > 0 && mScroll < n && char.IsLowSurrogate(shown[mScroll])) mScroll++;
        float w = 0;
        int end = mScroll;
        while (end < n && w + Advance(shown, end) <= room + 0.01f) { w += Advance(shown, end); end++; }
        if (end < n && char.IsLowSurrogate(shown[end])) end++;
        // The range reaches at least to the caret, even where rounding would end it earlier.
        mVisibleEnd = Math.Max(end, Math.Min(n, mCaret));
    }

    /// <summary>
    /// Lays the whole text out at the box's width and picks the lines that fit its height, so that
    /// the caret's line is among them and no room is left empty below the text while lines above
    /// are hidden. Lines wrap the same way from any line start, so the shown part wraps as the whole.
    /// </summary>
    void ScrollLines(string shown)
    {
        var t = TextComponent;
        var r = t.RectTransform.Rect;
        mWhole = TextGenerator.Generate(shown, new TextSettings
        {
            FontSize = t.FontSize, Color = Color.White, Alignment = t.Alignment, Wrap = true,
            RichText = false, LineSpacing = t.LineSpacing, Rect = r,
        }, mWhole ?? new TextLayout());
        int lines = Math.Max(1, mWhole.LineCount);
        float size = t.FontSize > 0 ? t.FontSize : 14;
        float lineH = Source.LineHeight(size) * (t.LineSpacing > 0 ? t.LineSpacing : 1f);
        int fit = Math.Max(1, 1 + (int)MathF.Floor((r.Height - Source.Ascent(size) - Source.Descent(size) + 0.5f) / lineH));
        int caretLine = LineOfIndex(mWhole, mCaret);
        mTopLine = Math.Clamp(mTopLine, Math.Max(0, caretLine - fit + 1), caretLine);
        mTopLine = Math.Clamp(mTopLine, 0, Math.Max(0, lines - fit));
        mScroll = LineStart(mWhole, mTopLine, shown.Length);
        mVisibleEnd = LineStart(mWhole, mTopLine + fit, shown.Length);
    }

    // The line a caret index is drawn on: the line of the character after it, or of the last one at the end.
    static int LineOfIndex(TextLayout layout, int index)
    {
        var q = layout.Quads;
        if (q.Count == 0) return 0;
        return q[Math.Clamp(index, 0, q.Count - 1)].Line;
    }

    // The index of the first character of a line; the text's length past the last line.
    static int LineStart(TextLayout layout, int line, int length)
    {
        var q = layout.Quads;
        for (int i = 0; i < q.Count; i++) if (q[i].Line >= line) return i;
        return length;
    }

    // Up or Down: the index on the line above or below nearest the caret's x.
    int LineStep(int dir)
    {
        if (mWhole == null || mWhole.Quads.Count == 0) return mCaret;
        var q = mWhole.Quads;
        int line = LineOfIndex(mWhole, mCaret) + dir;
        if (line < 0) return 0;
        if (line >= mWhole.LineCount) return mText.Length;
        float x = mCaret < q.Count ? q[mCaret].Origin.X : RightOf(q, q.Count - 1);
        int best = LineStart(mWhole, line, mText.Length), end = LineStart(mWhole, line + 1, mText.Length);
        for (int i = best; i < end; i++)
        {
            if (IsSecondHalf(q[i])) continue;
            if (x < (q[i].Origin.X + RightOf(q, i)) * 0.5f) return i;
            best = i + 1;
        }
        // Past the end of a wrapped line: before its last character, so the caret stays on it.
        return line + 1 < mWhole.LineCount ? Math.Max(LineStart(mWhole, line, mText.Length), end - 1) : mText.Length;
    }

    // Where the caret goes before a character: its pen position on its line (x, baseline).
    static Vector2 CaretPoint(IReadOnlyList<GlyphQuad> glyphs, int index)
    {
        if (index < glyphs.Count) return glyphs[index].Origin;
        return new Vector2(RightOf(glyphs, glyphs.Count - 1), glyphs[^1].Origin.Y);
    }

    void PlaceCaret()
    {
        if (TextComponent == null || !Alive.Is(TextComponent)) return;
        if (mCaretImage == null && mFocused)
        {
            mSelectionImages.Add(MakeMark("Selection", SelectionColor));
            mCaretImage = MakeMark("Caret", CaretColor);
        }
        if (mCaretImage == null) return;
        var r = TextComponent.RectTransform.Rect;
        var glyphs = TextComponent.Glyphs;
        float fs = TextComponent.FontSize;
        float emptyX = TextComponent.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
            _ => r.XMin,
        };
        int Shown(int index) => Math.Clamp(index, mScroll, mVisibleEnd) - mScroll;
        bool empty = mText.Length == 0 || glyphs.Count == 0;
        if (!MultiLine)
        {
            // One line: the caret and the selection stand across the middle of the box.
            float h = fs * 1.2f, cy = r.Center.Y;
            float x0 = empty ? emptyX : CaretPoint(glyphs, Shown(Math.Min(mCaret, mAnchor))).X;
            float x1 = empty ? emptyX : CaretPoint(glyphs, Shown(Math.Max(mCaret, mAnchor))).X;
            float caretX = empty ? emptyX : CaretPoint(glyphs, Shown(mCaret)).X;
            SetMark(mCaretImage, new Vector2(caretX - r.XMin - 1, cy - h * 0.5f - r.YMin), new Vector2(2, h));
            SetMark(mSelectionImages[0], new Vector2(x0 - r.XMin, cy - h * 0.5f - r.YMin), new Vector2(Math.Max(0, x1 - x0), h));
            mSelectionImages[0].Enabled = mFocused && HasSelection;
            UpdateCaretBlink();
            return;
        }
        // Many lines: the caret stands on its character's line, the selection is a band per line.
        float up = Source.Ascent(fs), down = Source.Descent(fs);
        Vector2 caret;
        if (!empty) caret = CaretPoint(glyphs, Shown(mCaret));
        else
        {
            int row = (int)TextComponent.Alignment / 3;
            float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + up + down) * 0.5f, _ => r.Y + up + down };
            caret = new Vector2(emptyX, top - up);
        }
        SetMark(mCaretImage, new Vector2(caret.X - r.XMin - 1, caret.Y - down - r.YMin), new Vector2(2, up + down));
        int used = 0;
        if (mFocused && HasSelection && !empty)
        {
            int a = Shown(Math.Min(mCaret, mAnchor)), b = Shown(Math.Max(mCaret, mAnchor));
            for (int i = a; i < b;)
            {
                int line = glyphs[i].Line, j = i;
                while (j < b && glyphs[j].Line == line) j++;
                var from = glyphs[i].Origin;
                float to = j < glyphs.Count && glyphs[j].Line == line ? glyphs[j].Origin.X : RightOf(glyphs, j - 1);
                if (used == mSelectionImages.Count) mSelectionImages.Add(MakeMark("Selection", SelectionColor));
                var band = mSelectionImages[used++];
                SetMark(band, new Vector2(from.X - r.XMin, from.Y - down - r.YMin), new Vector2(Math.Max(0, to - from.X), up + down));
                band.Enabled = true;
                i = j;
            }
        }
        for (int k = used; k < mSelectionImages.Count; k++) mSelectionImages[k].Enabled = false;
        UpdateCaretBlink();
    }

    Image MakeMark(string name, Color c)
    {
        var o = UIObject.Create(name, TextComponent.Transform);
        var img = o.AddComponent<Image>();
        img.Color = c;
        // Keeps the marks from catching presses meant for the field.
        img.RaycastTarget = false;
        img.Enabled = false;
        return img;
    }

    static void SetMark(Image img, Vector2 pos, Vector2 size)
        => img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, pos, size);
}
