/*
 * Keeps one line of text with a caret and a selection, and turns pointer and keyboard input into
 * edits of it. mText is written only by SetText, for values set from code, and by Insert, for
 * typing, pasting, cutting and erasing; both run the new characters through Filter and call
 * Refresh before raising OnValueChanged. Refresh has Scroll choose the part that fits, gives it to
 * TextComponent and lets PlaceCaret position the marks. mPressFrame and mActivatedFrame let the
 * frame calls tell a press on this field from one elsewhere, and focus gained by a press from
 * focus given by code.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text entry: a click focuses it and places the caret, a drag selects; while focused
/// it takes the characters typed this frame (keyboard or input method), Backspace and Delete,
/// the arrows, Home and End (with Shift to select), Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V, Tab to
/// the next field of its canvas, and Enter or Escape to finish. A password field shows one mask
/// character per character and never copies its text out. <see cref="OnValueChanged"/> hears each
/// change of the text, <see cref="OnEndEdit"/> the text when editing ends.
/// </summary>
public class InputField : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Can still name a destroyed field, so read it through Focused, which checks for that.
    /// </summary>
    static InputField sFocused;
    static InputField() { World.OnReset(() => sFocused = null); }

    /// <summary>The field that has the keyboard, or none.</summary>
    public static InputField Focused => Alive.Is(sFocused) && sFocused.mFocused ? sFocused : null;

    public Text TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic Placeholder;
    /// <summary>
    /// Changing this leaves the text already held as it is; the new type applies to what SetText or
    /// Insert takes in afterwards.
    /// </summary>
    public InputContentType ContentType = InputContentType.Standard;
    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;
    public char AsteriskChar = '*';
    public Color CaretColor = new(0.15f, 0.1f, 0.05f, 1f);
    public Color SelectionColor = new(0.45f, 0.65f, 1f, 0.45f);
    public bool Interactable = true;
    public readonly UIEvent<string> OnValueChanged = new();
    public readonly UIEvent<string> OnEndEdit = new();

    string mText = "";
    /// <summary>
    /// Both are UTF-16 indices from 0 to mText.Length. The selection is the span between them, in
    /// either order, and equal values mean none; selecting moves mCaret and leaves mAnchor in
    /// place.
    /// </summary>
    int mCaret, mAnchor;
    bool mFocused, mDragging;
    int mPressFrame = -1, mActivatedFrame = -1;
    float mBlink;
    Key mRepeatKey;
    float mRepeatAt;
    Image mCaretImage, mSelectionImage;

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
        for (int i = 0; i < glyphs.Count; i++)
        {
            // The middle of each glyph decides the side: for one from 10 to 18 it is 14, so x = 13
            // gives the index before the glyph and 15 goes on to the next. Glyphs exist only for
            // the visible part, hence the added mScroll.
            float mid = (CaretX(glyphs, i) + CaretX(glyphs, i + 1)) * 0.5f;
            if (local.X < mid) return mScroll + i;
        }
        return mScroll + glyphs.Count;
    }

    // ---- each frame ----

    protected override void OnUpdate()
    {
        if (!mFocused) return;
        mBlink += Time.UnscaledDeltaTime;
        if (mDragging)
        {
            // Only the caret follows the pointer; the anchor stays, so the drag selects the span
            // between.
            if (Input.GetMouseButton(0)) { int at = IndexAt(Input.MousePosition); if (at != mCaret) { mCaret = at; Refresh(); } }
            else mDragging = false;
        }
        // Focus came this frame without a press, as by Tab in another field. Keys wait for the
        // next frame, or the same Tab would be handled here again and move the focus on.
        if (mActivatedFrame == Time.FrameCount && mPressFrame != Time.FrameCount) { UpdateCaretBlink(); return; }
        HandleKeys();
        UpdateCaretBlink();
    }

    protected override void OnLateUpdate()
    {
        // A press anywhere else ends the editing (after every handler of this frame has run).
        if (mFocused && Input.GetMouseButtonDown(0) && mPressFrame != Time.FrameCount) DeactivateInputField();
    }

    void HandleKeys()
    {
        bool ctrl = Input.Control, shift = Input.Shift;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        if (Input.GetKeyDown(Key.Tab)) { FocusNext(shift); return; }
        // Typed text is not read while Control is held, so a shortcut does not also enter its
        // letter.
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            else if (Input.GetKeyDown(Key.C)) Copy();
            else if (Input.GetKeyDown(Key.X)) { if (Copy()) Insert(""); }
            else if (Input.GetKeyDown(Key.V)) Insert(Clipboard.Text);
        }
        else
        {
            var typed = Input.TypedText;
            if (!string.IsNullOrEmpty(typed)) Insert(typed);
        }
        if (Repeats(Key.Backspace)) Erase(-1);
        if (Repeats(Key.Delete)) Erase(+1);
        if (Repeats(Key.Left)) Move(mCaret - 1, shift, -1);
        if (Repeats(Key.Right)) Move(mCaret + 1, shift, +1);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift, 0);
        if (Input.GetKeyDown(Key.End)) Move(mText.Length, shift, 0);
    }

    // A held key acts at once, then again after a short delay at a steady rate.
    bool Repeats(Key k)
    {
        // A key pressed at time 10 acts at once, again from 10.45, then at steps of at least 0.04.
        // The next time counts from now, so a long frame gives one repeat and no burst. A newly
        // pressed key takes over mRepeatKey.
        if (Input.GetKeyDown(k)) { mRepeatKey = k; mRepeatAt = Time.UnscaledTime + RepeatDelay; return true; }
        if (mRepeatKey != k || !Input.GetKey(k)) { if (mRepeatKey == k) mRepeatKey = Key.None; return false; }
        if (Time.UnscaledTime < mRepeatAt) return false;
        mRepeatAt = Time.UnscaledTime + RepeatEvery;
        return true;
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

    void FocusNext(bool backwards)
    {
        var canvas = Canvas.FindFor(this)?.RootCanvas;
        var all = canvas != null ? canvas.Owner.GetComponentsInChildren<InputField>() : new List<InputField>();
        all.RemoveAll(f => !f.IsInteractable);
        int i = all.IndexOf(this);
        if (all.Count < 2 || i < 0) return;
        // Wraps at both ends: among 3 fields, going back from index 0 gives (0 + 2) % 3 = 2. The
        // order is that of GetComponentsInChildren, without the fields that cannot be used.
        var next = all[(i + (backwards ? all.Count - 1 : 1)) % all.Count];
        DeactivateInputField();
        next.ActivateInputField();
        next.SelectAll();
    }

    // ---- drawing ----

    // First character shown: a text wider than the box shows the part around the caret.
    int mScroll, mVisibleEnd;

    /// <summary>
    /// Call after any change to text, caret, anchor or focus. The order matters: Scroll sets the
    /// range that Content is cut from, and PlaceCaret reads the glyphs of that content. Rich text
    /// is off so that typed tags show as plain characters.
    /// </summary>
    void Refresh()
    {
        if (TextComponent != null && Alive.Is(TextComponent))
        {
            TextComponent.SupportRichText = false;
            var shown = DisplayText;
            Scroll(shown);
            TextComponent.Content = shown.Substring(mScroll, mVisibleEnd - mScroll);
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

    static float CaretX(IReadOnlyList<GlyphQuad> glyphs, int index)
    {
        // An index past the last glyph gives that glyph's right edge: origin 40 plus advance 8 is
        // 48.
        if (glyphs.Count == 0) return 0;
        if (index < glyphs.Count) return glyphs[index].Origin.X;
        var last = glyphs[^1];
        return last.Origin.X + TextGenerator.Source.GetGlyph(last.Codepoint, last.FontSize).Advance;
    }

    void PlaceCaret()
    {
        if (TextComponent == null || !Alive.Is(TextComponent)) return;
        // The marks are made at the first focus, so a field never focused has no extra children.
        if (mCaretImage == null && mFocused)
        {
            mSelectionImage = MakeMark("Selection", SelectionColor);
            mCaretImage = MakeMark("Caret", CaretColor);
        }
        if (mCaretImage == null) return;
        var trt = TextComponent.RectTransform;
        var r = trt.Rect;
        var glyphs = TextComponent.Glyphs;
        float fs = TextComponent.FontSize;
        float h = fs * 1.2f;
        float x0, x1;
        float emptyX = TextComponent.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
            _ => r.XMin,
        };
        // Turns a text index into one within the visible part, cutting off what lies outside: with
        // 3 to 8 visible, a selection from 1 to 6 becomes 0 to 3.
        int Shown(int index) => Math.Clamp(index, mScroll, mVisibleEnd) - mScroll;
        if (mText.Length == 0 || glyphs.Count == 0) x0 = x1 = emptyX;
        else { x0 = CaretX(glyphs, Shown(Math.Min(mCaret, mAnchor))); x1 = CaretX(glyphs, Shown(Math.Max(mCaret, mAnchor))); }
        float caretX = mText.Length == 0 || glyphs.Count == 0 ? emptyX : CaretX(glyphs, Shown(mCaret));
        float cy = r.Center.Y;
        // Mark positions count from the rectangle's lower left corner, hence the subtracted
        // minimums. The extra 1 centres the caret, 2 wide, on the gap between characters.
        SetMark(mCaretImage, new Vector2(caretX - r.XMin - 1, cy - h * 0.5f - r.YMin), new Vector2(2, h));
        SetMark(mSelectionImage, new Vector2(x0 - r.XMin, cy - h * 0.5f - r.YMin), new Vector2(Math.Max(0, x1 - x0), h));
        mSelectionImage.Enabled = mFocused && HasSelection;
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
