/*
 * Shows a long list through a few recycled items by sliding a window of data indices over a fixed
 * pool. SetMaxItemCount builds the pool and sets the window's size; OnValueChanged then moves
 * items from one end to the other as the content scrolls, and ShowItemInTop and ShowItemInBottom
 * jump by binding the whole window anew. A data index d belongs to slot d modulo the active count,
 * slots keep their place in the item list, and the active list holds the same items in display
 * order. First index, active list, child order and leading padding must change together.
 */
using System.Numerics;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// A long list shown with a small, fixed pool of item objects: the scroll rectangle's content
/// holds the pool, a layout group and a size fitter. Items that leave the view at one end move to
/// the other end and are re-bound to the next data index, and the group's padding grows or
/// shrinks by the same amount, so the items that stay do not move. Each pool item registers one
/// callback, called with the 1-based data index it shows whenever that changes.
/// </summary>
[ScriptExport]
public class InfiniteScrollView : Component
{
    public enum LayoutGroupType { None, Grid, Horizontal, Vertical }

    /// <summary>
    /// The state the list returns to on a reset, captured by Init, together with the pool in slot
    /// order. That order stays fixed while scrolling reorders the child objects.
    /// </summary>
    public sealed class ResetInfo
    {
        public float spacingX, spacingY;
        public Vector2 itemSizeDelta, contentSizeDelta, contentAnchoredPosition, viewPortSizeDelta, viewPortanchoredPosition;
        public RectOffset padding;
        public List<RectTransform> itemList;
    }

    public readonly UIEvent<int> valueChange = new();
    /// <summary>
    /// The 0-based data index of the first item in the window; the window covers this index up to
    /// this plus the active count, exclusive.
    /// </summary>
    int mFirstItemIndex;
    int mMaxItemCount;
    /// <summary>
    /// Stays -1 until SetMaxItemCount first runs, which then takes the number of children.
    /// </summary>
    int mActiveItemCount = -1;
    ScrollRect mScrollRect;
    RectTransform mContentTran;
    GridLayoutGroup mGridLayoutGroup;
    HorizontalLayoutGroup mHorizontalLayoutGroup;
    VerticalLayoutGroup mVerticalLayoutGroup;
    LayoutGroup mLayoutGroup;
    ContentSizeFitter mContentSizeFitter;
    readonly ResetInfo mResetInfo = new();
    LayoutGroupType mLayoutGroupType;
    /// <summary>
    /// The window's items from first to last on screen, unlike the item list, which is in slot
    /// order.
    /// </summary>
    readonly List<RectTransform> mActiveChildrenList = new();
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    /// <summary>
    /// Holds, for each slot, the 1-based data index it was last bound to; ItemIndexChange compares
    /// against it to skip needless callbacks.
    /// </summary>
    int[] itemCurrIndexArr;
#pragma warning restore IDE1006
    int mChildCount;
    /// <summary>
    /// Float copies of the left and top padding. ResetExtent must follow each direct write to the
    /// padding, or the next scroll step continues from an old value.
    /// </summary>
    float mExtentX, mExtentY;
    bool mIsInit;
    /// <summary>
    /// Callbacks are matched to slots by position, so they must be registered in the order of the
    /// pool items.
    /// </summary>
    readonly List<Action<int>> mTessicActionList = new();
    Action<Vector2> mOnValueChanged;


    public int ActiveItemCount => mActiveItemCount;
    public int MaxItemCount => mMaxItemCount;
    public IReadOnlyList<RectTransform> ActiveChildren => mActiveChildrenList;
    bool Ready => mScrollRect != null && mContentTran != null && mLayoutGroup != null && mContentSizeFitter != null;
    float H => mResetInfo.itemSizeDelta.Y;
    float S => mResetInfo.spacingY;
    float Pt => mResetInfo.padding.Top;
    float Pb => mResetInfo.padding.Bottom;

    protected override void OnCreate()
    {
        mScrollRect = Owner.GetComponent<ScrollRect>();
        mContentTran = mScrollRect?.Content;
        if (mContentTran == null) return;
        mLayoutGroup = mContentTran.GetComponent<LayoutGroup>();
        mContentSizeFitter = mContentTran.GetComponent<ContentSizeFitter>();
        // Clearing the group makes Ready false, which turns the main entry points into no-ops, and
        // the scroll listener is not attached.
        if (mLayoutGroup == null || mContentSizeFitter == null) { mLayoutGroup = null; return; }
        var pivot = mContentTran.Pivot;
        // The pivot goes to the edge where the list starts, so the content grows away from that
        // edge and its anchored position keeps measuring the scroll distance from the first item.
        switch (mLayoutGroup)
        {
            case GridLayoutGroup g: mGridLayoutGroup = g; mLayoutGroupType = LayoutGroupType.Grid; mContentTran.Pivot = new Vector2(0, 1); break;
            case HorizontalLayoutGroup h: mHorizontalLayoutGroup = h; mLayoutGroupType = LayoutGroupType.Horizontal; mContentTran.Pivot = new Vector2(0, pivot.Y); break;
            case VerticalLayoutGroup v: mVerticalLayoutGroup = v; mLayoutGroupType = LayoutGroupType.Vertical; mContentTran.Pivot = new Vector2(pivot.X, 1); break;
        }
        mOnValueChanged = OnValueChanged;
        mScrollRect.OnValueChanged.AddListener(mOnValueChanged);
    }

    protected override void OnDestroyed()
    {
        if (mOnValueChanged != null) mScrollRect?.OnValueChanged.RemoveListener(mOnValueChanged);
    }

    /// <summary>
    /// Captures the padding, size and position that _Reset restores, so it must run while the list
    /// is unscrolled: a later call would take the padding grown by scrolling as the new starting
    /// point. Scrolling and the show methods run it on first use if nobody has.
    /// </summary>
    public void Init()
    {
        if (!Ready) return;
        mResetInfo.contentSizeDelta = mContentTran.SizeDelta;
        mResetInfo.contentAnchoredPosition = mContentTran.AnchoredPosition;
        mResetInfo.padding = mLayoutGroup.Padding;
        switch (mLayoutGroupType)
        {
            case LayoutGroupType.Grid:
                mResetInfo.spacingX = mGridLayoutGroup.Spacing.X; mResetInfo.spacingY = mGridLayoutGroup.Spacing.Y;
                mExtentX = mLayoutGroup.Padding.Left; mExtentY = mLayoutGroup.Padding.Top;
                break;
            case LayoutGroupType.Horizontal:
                mExtentX = mLayoutGroup.Padding.Left; mResetInfo.spacingX = mHorizontalLayoutGroup.Spacing;
                break;
            case LayoutGroupType.Vertical:
                mExtentY = mLayoutGroup.Padding.Top; mResetInfo.spacingY = mVerticalLayoutGroup.Spacing;
                break;
        }
        ForceRebuildLayoutImmediate();
        var view = mScrollRect.ViewRect;
        mResetInfo.viewPortSizeDelta = view.Size;
        mResetInfo.viewPortanchoredPosition = view.AnchoredPosition;
        if (mResetInfo.itemList == null && mContentTran.Transform.ChildCount > 0) GetItem(0);
        mIsInit = true;
    }

    public void ResetPadding() => mLayoutGroup.Padding = mResetInfo.padding;

    public void ResetExtent()
    {
        mExtentX = mLayoutGroup.Padding.Left;
        mExtentY = mLayoutGroup.Padding.Top;
    }

    public void ForceRebuildLayoutImmediate() => LayoutRebuilder.ForceRebuildLayoutImmediate(mContentTran);

    /// <summary>
    /// Computes the top padding from the first index instead of step by step. In a grid of 3
    /// columns with first index 6, item height 100, spacing 10 and starting padding 5, two rows are
    /// above the window: 5 + 2 * 110 = 225.
    /// </summary>
    public void CalcLayoutBottom()
    {
        int row = mLayoutGroupType == LayoutGroupType.Grid ? mFirstItemIndex / Math.Max(1, mGridLayoutGroup.ConstraintCount) : mFirstItemIndex;
        var p = mLayoutGroup.Padding;
        p.Top = Pt + row * (H + S);
        mLayoutGroup.Padding = p;
        mLayoutGroup.SetDirty();
    }

    /// <summary>
    /// The first call records the children in their current order, which defines the slots, and
    /// callers use GetItem(0) just for that. The layout is rebuilt before the first item's size is
    /// read, and that one size stands for all items in the jump calculations. An index outside the
    /// pool gives null.
    /// </summary>
    public RectTransform GetItem(int realIndex)
    {
        if (mResetInfo.itemList == null)
        {
            mResetInfo.itemList = new List<RectTransform>();
            var t = mContentTran.Transform;
            for (int i = 0; i < t.ChildCount; i++) mResetInfo.itemList.Add(RectTransform.Of(t.GetChild(i).Owner));
            mChildCount = mResetInfo.itemList.Count;
            ForceRebuildLayoutImmediate();
            if (mChildCount > 0) mResetInfo.itemSizeDelta = mResetInfo.itemList[0].Size;
        }
        return realIndex >= 0 && realIndex < mResetInfo.itemList.Count ? mResetInfo.itemList[realIndex] : null;
    }

    /// <summary>
    /// Takes a slot and a 0-based data index but stores and reports the index plus one. An
    /// unchanged index calls nothing, so changed data under the same index needs Refresh.
    /// </summary>
    public void ItemIndexChange(int realIndex, int index)
    {
        if (itemCurrIndexArr == null || realIndex < 0 || realIndex >= itemCurrIndexArr.Length) return;
        if (itemCurrIndexArr[realIndex] == index + 1) return;
        itemCurrIndexArr[realIndex] = index + 1;
        Call(realIndex, index + 1);
    }

    void Call(int slot, int index)
    {
        if (slot < 0 || slot >= mTessicActionList.Count) return; // a slot without a callback shows what it showed
        // A failing callback is logged and swallowed; if it escaped, a move would stop before
        // updating the first index and the window would no longer match its items.
        try { mTessicActionList[slot]?.Invoke(index); }
        catch (Exception e) { Log.Exception("InfiniteScrollView item callback", e); }
    }

    public void RegiseterSceneObjectIndexChange(Action<int> ua) => mTessicActionList.Add(ua);

    /// <summary>
    /// Calls the active slots with the indices they already have, bypassing the comparison in
    /// ItemIndexChange.
    /// </summary>
    public void Refresh()
    {
        if (itemCurrIndexArr == null) return;
        for (int k = 0; k < mActiveItemCount && k < itemCurrIndexArr.Length; k++) Call(k, itemCurrIndexArr[k]);
    }

    public void ResetSV() { if (Ready) _Reset(Math.Max(0, mActiveItemCount)); }

    public int GetItemCountPerPage() => mChildCount;
    public int GetFirstItemIndex() => mFirstItemIndex;
    public RectTransform GetTopItem() => mActiveChildrenList.Count > 0 ? mActiveChildrenList[0] : null;

    /// <summary>The slot showing a data index; -1 while no item is active.</summary>
    public int GetRealIndex(int showIndex) => mActiveItemCount > 0 ? Mod(showIndex, mActiveItemCount) : -1;

    /// <summary>
    /// The remainder in C# keeps the sign of x, so n is added once more: -1 with n = 5 gives -1,
    /// then 4.
    /// </summary>
    static int Mod(int x, int n) => ((x % n) + n) % n;

    public void FirstItemIndexChange(int newIndex)
    {
        if (mActiveItemCount <= 0) return;
        ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), newIndex);
    }

    /// <summary>
    /// A negative index appends, and one past the end is cut to the end. The item joins the pool
    /// but not the active window, which SetMaxItemCount has to rebuild.
    /// </summary>
    public void InsertItem(RectTransform itemTran, int index)
    {
        if (itemTran == null || !Ready) return;
        itemTran.Transform.SetParent(mContentTran.Transform, false);
        GetItem(0);
        if (index >= 0)
        {
            index = Math.Min(index, mResetInfo.itemList.Count);
            mResetInfo.itemList.Insert(index, itemTran);
            itemTran.Transform.SetSiblingIndex(index);
        }
        else mResetInfo.itemList.Add(itemTran);
        mChildCount = mResetInfo.itemList.Count;
        if (itemCurrIndexArr != null && itemCurrIndexArr.Length < mChildCount)
        {
            var grown = new int[mChildCount];
            Array.Copy(itemCurrIndexArr, grown, itemCurrIndexArr.Length);
            // Existing slots keep their bound index; new ones start with their own slot number
            // plus one.
            for (int i = itemCurrIndexArr.Length; i < mChildCount; i++) grown[i] = i + 1;
            itemCurrIndexArr = grown;
        }
    }

    public void StopScroll() { if (mScrollRect != null) mScrollRect.Velocity = Vector2.Zero; }

    // ---- moves: each keeps the active list in display order and the child order in step ----

    void RemoveFirstAppend(RectTransform item)
    {
        mActiveChildrenList.RemoveAt(0);
        mActiveChildrenList.Add(item);
        item.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The item must be the first active one, because the list drops its head whatever is passed.
    /// The slot is computed before the first index advances: with 5 active items and first index 7,
    /// slot 2 passes from data index 7 to 12, and 12 modulo 5 is 2 again.
    /// </summary>
    public void MoveToNext_X(RectTransform item)
    {
        if (mActiveItemCount <= 0) return;
        RemoveFirstAppend(item);
        ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), mFirstItemIndex + mChildCount);
        mFirstItemIndex++;
    }

    public void MoveToNext_Y(RectTransform item)
    {
        if (mActiveItemCount <= 0) return;
        if (mLayoutGroupType == LayoutGroupType.Grid)
        {
            RemoveFirstAppend(item);
            // A grid moves whole rows, so the last row may have cells without data; these are
            // hidden but still counted. With 6 cells, 2 columns and 9 items, first index 2 binds
            // data index 8, and first index 3 hides its cell.
            if (mFirstItemIndex + mChildCount + 1 > mMaxItemCount) item.Owner.SetActive(false);
            else ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), mFirstItemIndex + mChildCount);
        }
        else
        {
            ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), mFirstItemIndex + mChildCount);
            RemoveFirstAppend(item);
        }
        mFirstItemIndex++;
    }

    void RemoveLastPrepend(RectTransform item)
    {
        mActiveChildrenList.RemoveAt(mActiveChildrenList.Count - 1);
        mActiveChildrenList.Insert(0, item);
        item.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// The item must be the last active one. The first index is lowered before the binding, because
    /// the item now shows the index just ahead of the old window.
    /// </summary>
    public void MoveToPrevious_X(RectTransform item)
    {
        if (mActiveItemCount <= 0) return;
        RemoveLastPrepend(item);
        mFirstItemIndex--;
        ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), mFirstItemIndex);
    }

    public void MoveToPrevious_Y(RectTransform item)
    {
        if (mActiveItemCount <= 0) return;
        RemoveLastPrepend(item);
        // Shows a cell that MoveToNext_Y hid for lack of data. It kept its old index, so if that
        // is the one it returns to, no callback is needed.
        if (mLayoutGroupType == LayoutGroupType.Grid && !item.Owner.ActiveSelf) item.Owner.SetActive(true);
        mFirstItemIndex--;
        ItemIndexChange(Mod(mFirstItemIndex, mActiveItemCount), mFirstItemIndex);
    }

    public void ChangeExtentX(float val)
    {
        mExtentX += val;
        // Only the written padding is truncated, not the running sum, so fractions are not lost at
        // each step: two steps of 50.5 give 101, not 100.
        var p = mLayoutGroup.Padding; p.Left = (int)mExtentX; mLayoutGroup.Padding = p;
        mLayoutGroup.SetDirty();
    }

    public void ChangeExtentY(float val)
    {
        mExtentY += val;
        var p = mLayoutGroup.Padding; p.Top = (int)mExtentY; mLayoutGroup.Padding = p;
        mLayoutGroup.SetDirty();
    }

    // ---- scrolling ----

    void OnValueChanged(Vector2 _)
    {
        if (!Ready) return;
        if (!mIsInit) Init();
        if (mActiveItemCount <= 0 || mActiveChildrenList.Count == 0) return;
        int before = mFirstItemIndex;
        // The sign of the velocity picks the direction: content moving left or up reveals later
        // items, right or down earlier ones. The position is read once, and the loops end because
        // the extent catches up with it.
        var v = mScrollRect.Velocity;
        var pos = mContentTran.AnchoredPosition;
        switch (mLayoutGroupType)
        {
            case LayoutGroupType.Grid:
            {
                // The padding can only stand in for a full row or column, so this many cells move
                // before it changes.
                int per = Math.Max(1, mGridLayoutGroup.ConstraintCount);
                if (v.X < 0)
                {
                    if (mFirstItemIndex + mChildCount >= mMaxItemCount) break;
                    while (pos.X + mExtentX < -First.Size.X && mFirstItemIndex + mChildCount < mMaxItemCount)
                    {
                        for (int i = 0; i < per; i++) MoveToNext_X(First);
                        ChangeExtentX(First.Size.X + mResetInfo.spacingX);
                    }
                }
                else if (v.X > 0)
                {
                    if (mFirstItemIndex == 0) break;
                    while (pos.X + mExtentX > 0 && mFirstItemIndex > 0)
                    {
                        for (int i = 0; i < per; i++) MoveToPrevious_X(Last);
                        ChangeExtentX(-(First.Size.X + mResetInfo.spacingX));
                    }
                }
                if (v.Y > 0)
                {
                    if (mFirstItemIndex + mChildCount >= mMaxItemCount) break;
                    while (pos.Y - mExtentY > First.Size.Y && mFirstItemIndex + mChildCount < mMaxItemCount)
                    {
                        for (int i = 0; i < per; i++) MoveToNext_Y(First);
                        ChangeExtentY(First.Size.Y + S);
                    }
                }
                else if (v.Y < 0)
                {
                    if (mFirstItemIndex == 0) break;
                    while (pos.Y - mExtentY < 0 && mFirstItemIndex > 0)
                    {
                        for (int i = 0; i < per; i++) MoveToPrevious_Y(Last);
                        ChangeExtentY(-(First.Size.Y + S));
                    }
                }
                break;
            }
            case LayoutGroupType.Horizontal:
                if (v.X < 0)
                    while (mFirstItemIndex + mChildCount < mMaxItemCount && pos.X + mExtentX < -First.Size.X)
                    {
                        // Taken before the move, because afterwards First is a different item and
                        // the padding must grow by the size of the one that left.
                        var first = First;
                        MoveToNext_X(first);
                        ChangeExtentX(first.Size.X + mResetInfo.spacingX);
                    }
                else if (v.X > 0)
                    while (mFirstItemIndex > 0 && pos.X + mExtentX > 0)
                    {
                        MoveToPrevious_X(Last);
                        ChangeExtentX(-(First.Size.X + mResetInfo.spacingX));
                    }
                break;
            case LayoutGroupType.Vertical:
                // An item leaves once it and its spacing are above the view, and one returns as
                // soon as a gap opens at the top. With height 100, spacing 10 and padding 0,
                // position 250 moves two items and the padding ends at 220; going back to 200
                // gives -20, so one item returns and the padding drops to 110.
                if (v.Y > 0)
                    while (mFirstItemIndex + mChildCount < mMaxItemCount && pos.Y - mLayoutGroup.Padding.Top > First.Size.Y + S)
                    {
                        var first = First;
                        MoveToNext_Y(first);
                        ChangeExtentY(first.Size.Y + S);
                    }
                else if (v.Y < 0)
                    while (mFirstItemIndex > 0 && pos.Y - mLayoutGroup.Padding.Top < 0)
                    {
                        MoveToPrevious_Y(Last);
                        ChangeExtentY(-(First.Size.Y + S));
                    }
                break;
        }
        // Items that moved are placed now, not a frame later, so no frame shows them out of place.
        if (mFirstItemIndex != before) ForceRebuildLayoutImmediate();
    }

    RectTransform First => mActiveChildrenList[0];
    RectTransform Last => mActiveChildrenList[^1];

    // ---- item count ----

    public void SetMaxItemCount(int maxItemCount)
    {
        if (!Ready) return;
        GetItem(0);
        int c = mContentTran.Transform.ChildCount;
        mChildCount = c;
        if (mActiveItemCount == -1) mActiveItemCount = c;
        // A negative count changes nothing beyond preparing the pool and the initial active count.
        if (maxItemCount < 0) return;
        if (itemCurrIndexArr == null)
        {
            itemCurrIndexArr = new int[c];
            for (int i = 0; i < c; i++) itemCurrIndexArr[i] = i + 1;
        }
        int a = mActiveItemCount;
        // Shrinking while the shown window runs past the new end: move it back until it ends
        // there. This holds also when the new count equals the active count, so the first index
        // plus the active count never exceeds the count.
        if (maxItemCount < mMaxItemCount && a > 0 && a <= maxItemCount && mFirstItemIndex + a > maxItemCount && mActiveChildrenList.Count == a)
        {
            while (mFirstItemIndex + a > maxItemCount && mFirstItemIndex > 0) MoveToPrevious_Y(Last);
            // The moves above changed the order but not the padding, so it is recomputed from the
            // new first index. Shrinking from 20 to 12 items with 5 active and first index 10 ends
            // at first index 7.
            CalcLayoutBottom();
            ResetExtent();
            ForceRebuildLayoutImmediate();
        }
        if (a < maxItemCount)
        {
            // Hidden pool items are brought back while there is data for them: with a pool of 6
            // and 3 active, a count of 5 shows slots 3 and 4. Callbacks are not called here;
            // Refresh does that. When the whole pool is active, further items appear only by
            // scrolling.
            if (a != c)
            {
                int upTo = Math.Min(maxItemCount, c);
                for (int k = a; k < upTo; k++)
                {
                    var item = GetItem(k);
                    item.Owner.SetActive(true);
                    item.Transform.SetSiblingIndex(k);
                }
                a = upTo;
            }
        }
        else if (maxItemCount < c)
        {
            // Fewer items than pool objects: the surplus is hidden and the list returns to its
            // start. This also happens when the count equals an active count below the pool size.
            for (int k = maxItemCount; k < c; k++) GetItem(k)?.Owner.SetActive(false);
            mFirstItemIndex = 0;
            a = maxItemCount;
            mActiveItemCount = a;
            _Reset(maxItemCount);
        }
        mActiveItemCount = a;
        mActiveChildrenList.Clear();
        var t = mContentTran.Transform;
        for (int i = 0; i < a && i < t.ChildCount; i++) mActiveChildrenList.Add(RectTransform.Of(t.GetChild(i).Owner));
        // Stored last, because the shrink test compares with the previous count; callbacks run by
        // this method still read the old MaxItemCount.
        mMaxItemCount = maxItemCount;
    }

    /// <summary>
    /// Puts the pool back in slot order with slot k showing index k + 1, and calls the callbacks
    /// even where the index is unchanged. Slots from count on are not hidden here; SetMaxItemCount
    /// does that before calling.
    /// </summary>
    void _Reset(int count)
    {
        mActiveChildrenList.Clear();
        for (int k = 0; k < mChildCount; k++)
        {
            var item = GetItem(k);
            item.Transform.SetSiblingIndex(k);
            if (itemCurrIndexArr != null && k < itemCurrIndexArr.Length) itemCurrIndexArr[k] = k + 1;
            if (k < count)
            {
                mActiveChildrenList.Add(item);
                item.Owner.SetActive(true);
                Call(k, k + 1);
            }
        }
        // Before Init there is no captured state to restore. ResetExtent comes after this block
        // because it reads the restored padding.
        if (mIsInit)
        {
            ResetPadding();
            mContentTran.AnchoredPosition = mResetInfo.contentAnchoredPosition;
            mContentTran.SizeDelta = mResetInfo.contentSizeDelta;
        }
        ResetExtent();
        StopScroll();
        mFirstItemIndex = 0;
        mLayoutGroup.SetDirty();
        ForceRebuildLayoutImmediate();
    }

    // ---- show an item at the top or the bottom (vertical lists) ----

    float ViewHeight => mScrollRect.ViewRect.Size.Y;

    /// <summary>
    /// Places data index d at a display position by overwriting that entry of the active list, so
    /// callers must bind every position of the window or an item would be listed twice.
    /// </summary>
    void Bind(int d, int position)
    {
        int slot = Mod(d, mChildCount);
        var item = GetItem(slot);
        item.Transform.SetSiblingIndex(position);
        mActiveChildrenList[position] = item;
        ItemIndexChange(slot, d);
    }

    bool CanShow()
    {
        if (!Ready || mActiveItemCount <= 0 || mChildCount == 0 || mActiveChildrenList.Count < mActiveItemCount) return false;
        if (!mIsInit) Init();
        return true;
    }

    /// <summary>
    /// Takes a 0-based index. Nothing moves when the whole list is shorter than the view.
    /// </summary>
    public void ShowItemInTop(int index)
    {
        if (!CanShow()) return;
        StopScroll();
        float step = H + S;
        int m = mMaxItemCount, a = mActiveItemCount;
        float total = step * m - S + Pt + Pb;
        if (total < ViewHeight) return;
        index = Math.Clamp(index, 0, m);
        var p = mLayoutGroup.Padding;
        // A window starting here would run past the data, so it is pinned to the last items. With
        // step 110, spacing 10, no padding, view 450, 20 items and 6 active, index 17 starts at
        // 1870, but the total is 2190, so the position becomes 2190 - 450 = 1740 and the first
        // index 14.
        if (index + a > m)
        {
            float top = step * index + Pt;
            p.Top = step * (m - a) + Pt;
            mLayoutGroup.Padding = p;
            ResetExtent();
            mFirstItemIndex = m - a;
            float y = total > top + ViewHeight ? top : total - ViewHeight;
            mContentTran.AnchoredPosition = new Vector2(mContentTran.AnchoredPosition.X, y);
            mContentTran.SizeDelta = new Vector2(mContentTran.SizeDelta.X, total);
            for (int n = 1; n <= a; n++) Bind(m - n, a - n);
        }
        else
        {
            float totalShown = step * (index + a) - S + Pt + Pb;
            float top = step * index + Pt;
            float y = totalShown > top + ViewHeight ? top : totalShown - ViewHeight;
            mContentTran.AnchoredPosition = new Vector2(mContentTran.AnchoredPosition.X, y);
            mContentTran.SizeDelta = new Vector2(mContentTran.SizeDelta.X, totalShown);
            p.Top = top;
            mLayoutGroup.Padding = p;
            ResetExtent();
            mFirstItemIndex = index;
            // Positions are filled in one direction, so placing an item does not displace those
            // already placed.
            for (int j = 0; j < a; j++) Bind(index + j, j);
        }
        mLayoutGroup.SetDirty();
        ForceRebuildLayoutImmediate();
    }

    /// <summary>
    /// Here the index counts items: the item with 0-based index - 1 ends at the bottom edge of the
    /// view.
    /// </summary>
    public void ShowItemInBottom(int index)
    {
        if (!CanShow()) return;
        StopScroll();
        float step = H + S;
        int m = mMaxItemCount, a = mActiveItemCount;
        float total = step * m - S + Pt + Pb;
        float V = ViewHeight;
        if (total < V) return;
        index = Math.Clamp(index, 0, m);
        float dist = step * index - S + Pt - Pb;
        // The items up to this one fit in the view, so the start of the list already shows them.
        if (dist <= V) { _Reset(a); return; }
        // Steps back by the items needed to fill the view above the target, or takes the last
        // window when too little content follows. With the numbers used in ShowItemInTop, index 10
        // gives 10 - 4 - 1 = 5 and position 640, and item 9 ends at 1090 = 640 + 450; index 20
        // takes 20 - 6 = 14.
        int f = step * m + Pt + Pb - dist + V - Pb >= step * a - H
            ? index - (int)MathF.Ceiling((V - H) / step) - 1
            : m - a;
        // Keeps the window inside the data, also when there are fewer items than active slots.
        f = Math.Clamp(f, 0, Math.Max(0, m - a));
        var p = mLayoutGroup.Padding;
        p.Top = step * f + Pt;
        mLayoutGroup.Padding = p;
        ResetExtent();
        mFirstItemIndex = f;
        mContentTran.AnchoredPosition = new Vector2(mContentTran.AnchoredPosition.X, step * index + Pt - V - S);
        mContentTran.SizeDelta = new Vector2(mContentTran.SizeDelta.X, step * (f + a) + Pt + Pb);
        for (int d = f; d < f + a; d++) Bind(d, d - f);
        mLayoutGroup.SetDirty();
        ForceRebuildLayoutImmediate();
    }
}
