using System.Numerics;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// A scroll view for vertical lists whose items all exist: the scroll rectangle plus four edge
/// callbacks, fired as the content crosses the layout group's top and bottom paddings, scrolling
/// to either end, showing a child at the top or the bottom, and a layout rebuild that is safe in
/// the middle of a drag.
/// </summary>
[ScriptExport]
public class ScrollView : ScrollRect
{
    Action mEnterBottomUA, mExitBottomUA, mEnterTopUA, mExitTopUA;
    LayoutGroup mLayoutGroup;
    RectTransform mViewPortRect;
    bool mIsInTop = true, mIsInBottom = true;
    bool mResetDrag;

    public bool InTopState => mIsInTop;
    public bool InBottomState => mIsInBottom;

    protected override void OnCreate()
    {
        base.OnCreate();
        mLayoutGroup = Owner.GetComponentInChildren<LayoutGroup>(true);
        mViewPortRect = ViewRect;
        OnValueChanged.AddListener(EdgeTest);
    }

    float H => Content != null ? Content.Size.Y : 0;
    float Y => Content != null ? Content.AnchoredPosition.Y : 0;
    float Pivot => Content != null ? Content.Pivot.Y : 1;
    float V => ViewRect.Size.Y;
    float Pt => mLayoutGroup != null ? mLayoutGroup.Padding.Top : 0;
    float Pb => mLayoutGroup != null ? mLayoutGroup.Padding.Bottom : 0;
    float BottomGap => H - Y - V * Pivot;
    float TopValue => Y + V * (1 - Pivot);

    public void RegiseterEnterTopEvent(Action ua) => mEnterTopUA = ua;
    public void RegiseterExitTopEvent(Action ua) => mExitTopUA = ua;
    public void RegiseterEnterBottomEvent(Action ua) => mEnterBottomUA = ua;
    public void RegiseterExitBottomEvent(Action ua) => mExitBottomUA = ua;

    static void Call(Action a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Exception("ScrollView edge callback", e); }
    }

    // At most one callback a value change; an empty callback is skipped but the state changes.
    void EdgeTest(Vector2 _)
    {
        if (Content == null) return;
        if (Velocity.Y > 0)
        {
            if (!mIsInBottom && BottomGap <= Pb) { mIsInBottom = true; Call(mEnterBottomUA); return; }
            if (mIsInTop && TopValue > Pt) { mIsInTop = false; Call(mExitTopUA); }
        }
        else
        {
            if (mIsInBottom && BottomGap > Pb) { mIsInBottom = false; Call(mExitBottomUA); return; }
            if (!mIsInTop && TopValue <= Pt) { mIsInTop = true; Call(mEnterTopUA); }
        }
    }

    public bool IsInTop() => Content != null && Y <= -(V * (1 - Pivot));
    public bool IsInBottom() => Content != null && BottomGap <= Pb;

    public void ScrollToTop()
    {
        if (Content == null) return;
        StopMovement();
        SetContentAnchoredPosition(new Vector2(Content.AnchoredPosition.X, -(V * (1 - Pivot))));
    }

    public void ScrollToBottom()
    {
        if (Content == null) return;
        StopMovement();
        float target = H - Pb - V * Pivot;
        if (target < 0) return;
        SetContentAnchoredPosition(new Vector2(Content.AnchoredPosition.X, target));
        bool top = IsInTop();
        if (mIsInTop != top) { bool was = mIsInTop; mIsInTop = top; Call(was ? mExitTopUA : mEnterTopUA); }
        bool bottom = IsInBottom();
        if (mIsInBottom != bottom) { bool was = mIsInBottom; mIsInBottom = bottom; Call(was ? mExitBottomUA : mEnterBottomUA); }
    }

    /// <summary>The content's child for a 1-based index: before the first is the first, past the last the last; none on an empty content.</summary>
    RectTransform ChildFor(int index, out int k)
    {
        k = -1;
        if (Content == null || Content.Transform.ChildCount == 0) return null;
        k = Math.Clamp(index - 1, 0, Content.Transform.ChildCount - 1);
        return RectTransform.Of(Content.Transform.GetChild(k).Owner);
    }

    public void ShowItemInTop(int index)
    {
        var child = ChildFor(index, out int k);
        if (child == null) return;
        float target = -child.AnchoredPosition.Y - (1 - child.Pivot.Y) * child.Size.Y;
        float y = H > target ? target : H;
        SetContentAnchoredPosition(new Vector2(Content.AnchoredPosition.X, y));
        mIsInTop = k == 0;
        mIsInBottom = H - Content.AnchoredPosition.Y < Pb;
    }

    public void ShowItemInBottom(int index)
    {
        var child = ChildFor(index, out int k);
        if (child == null) return;
        float bottom = child.Pivot.Y * child.Size.Y - child.AnchoredPosition.Y;
        float viewport = (Viewport != null && Alive.Is(Viewport) ? Viewport : ViewRect).Size.Y;
        if (bottom < viewport) return;
        SetContentAnchoredPosition(new Vector2(Content.AnchoredPosition.X, bottom - viewport));
        mIsInTop = Content.AnchoredPosition.Y < Pt;
        mIsInBottom = k == Content.Transform.ChildCount - 1;
    }

    /// <summary>Lays the content out at once; the next drag step restarts the drag from there.</summary>
    public void RebuildLayout()
    {
        if (Content == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        mResetDrag = true;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (mResetDrag && IsDragging)
        {
            mResetDrag = false;
            OnBeginDrag(e);
        }
        base.OnDrag(e);
    }
}
