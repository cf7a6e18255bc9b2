using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// UI rectangles, colours, canvases and sorting, layout groups and the UI controllers. The
/// rectangle helpers whose names hold "UI" do nothing on an object without a UI rectangle; the
/// pivot helpers treat that as the caller's error.
/// </summary>
public static partial class TransformExtensions
{
    static RectTransform NeedRect(Transform t, [CallerMemberName] string fn = null)
        => Need(t, fn).GetComponent<RectTransform>()
           ?? throw new ArgumentException("TransformExtensions." + fn + ": the object has no UI rectangle", nameof(t));

    public static void SetPivotX(this Transform t, float x) { var r = NeedRect(t); r.Pivot = new Vector2(x, r.Pivot.Y); }
    public static void SetPivotY(this Transform t, float y) { var r = NeedRect(t); r.Pivot = new Vector2(r.Pivot.X, y); }
    public static void SetPivot(this Transform t, float x, float y) => NeedRect(t).Pivot = new Vector2(x, y);

    public static void SetUIPivot(this Transform t, float x, float y) { var r = Find<RectTransform>(t); if (r != null) r.Pivot = new Vector2(x, y); }
    public static void SetUIPosition(this Transform t, float x, float y) { var r = Find<RectTransform>(t); if (r != null) r.AnchoredPosition = new Vector2(x, y); }

    public static void GetUIPosition(this Transform t, out float x, out float y)
    {
        var p = Find<RectTransform>(t)?.AnchoredPosition ?? Vector2.Zero;
        x = p.X; y = p.Y;
    }

    public static void SetUIPosition3D(this Transform t, float x, float y, float z)
    {
        var r = Find<RectTransform>(t);
        if (r == null) return;
        r.AnchoredPosition = new Vector2(x, y);
        var lp = t.LocalPosition;
        t.LocalPosition = new Vector3(lp.X, lp.Y, z);
    }

    public static void SetUIAnchorMin(this Transform t, float x, float y) { var r = Find<RectTransform>(t); if (r != null) r.AnchorMin = new Vector2(x, y); }
    public static void SetUIAnchorMax(this Transform t, float x, float y) { var r = Find<RectTransform>(t); if (r != null) r.AnchorMax = new Vector2(x, y); }
    public static void SetUISize(this Transform t, float x, float y) { var r = Find<RectTransform>(t); if (r != null) r.SizeDelta = new Vector2(x, y); }

    /// <summary>The rectangle's actual width and height (anchors' span included).</summary>
    public static void GetUISize(this Transform t, out float x, out float y)
    {
        var s = Find<RectTransform>(t)?.Size ?? Vector2.Zero;
        x = s.X; y = s.Y;
    }

    public static void RebuildLayoutImmediate(this Transform t)
    {
        var r = Find<RectTransform>(t);
        if (r != null) LayoutRebuilder.ForceRebuildLayoutImmediate(r);
    }

    /// <summary>
    /// Where the rectangle's point (px, py) lies measured from its parent's point (qx, qy), in the
    /// parent's units; (0, 0) when the object or its parent is no UI rectangle.
    /// </summary>
    public static void GetUIRectPos(this Transform rectTrans, float pivotPosX, float pivotPosY, float parentPivotPosX, float parentPivotPosY, out float realPosX, out float realPosY)
    {
        realPosX = realPosY = 0;
        var r = Find<RectTransform>(rectTrans);
        var p = r?.ParentRect;
        if (p == null) return;
        var pos = RectPos(r, p, new Vector2(pivotPosX, pivotPosY), new Vector2(parentPivotPosX, parentPivotPosY));
        realPosX = pos.X; realPosY = pos.Y;
    }

    /// <summary>The same from the rectangle's own pivot to its parent's pivot.</summary>
    public static void GetUIRectPos(this Transform rectTrans, out float realPosX, out float realPosY)
    {
        realPosX = realPosY = 0;
        var r = Find<RectTransform>(rectTrans);
        var p = r?.ParentRect;
        if (p == null) return;
        var pos = RectPos(r, p, r.Pivot, p.Pivot);
        realPosX = pos.X; realPosY = pos.Y;
    }

    static Vector2 RectPos(RectTransform r, RectTransform parent, Vector2 point, Vector2 parentPoint)
    {
        Vector2 s = r.Size, q = parent.Size;
        var lowerLeft = r.OffsetMin + r.AnchorMin * q;
        return s * point + (lowerLeft - q * parentPoint);
    }

    /// <summary>Moves the rectangle so that its point (px, py) lies at (newPosX, newPosY) from its parent's point (qx, qy).</summary>
    public static void SetUIRectPos(this Transform rectTrans, float newPosX, float newPosY, float pivotPosX, float pivotPosY, float parentPivotPosX, float parentPivotPosY)
    {
        var r = Find<RectTransform>(rectTrans);
        var p = r?.ParentRect;
        if (p == null) return;
        var now = RectPos(r, p, new Vector2(pivotPosX, pivotPosY), new Vector2(parentPivotPosX, parentPivotPosY));
        r.AnchoredPosition += new Vector2(newPosX, newPosY) - now;
    }

    public static void SetUIRectPos(this Transform rectTrans, float newPosX, float newPosY)
    {
        var r = Find<RectTransform>(rectTrans);
        if (r == null) return;
        var p = r.ParentRect;
        if (p == null) { Log.Warning("没有父节点，设置位置失败"); return; }
        SetUIRectPos(rectTrans, newPosX, newPosY, r.Pivot.X, r.Pivot.Y, p.Pivot.X, p.Pivot.Y);
    }

    public static void SetUIRectSize(this Transform trans, float newSizeX, float newSizeY)
    {
        var r = Find<RectTransform>(trans);
        if (r != null) SetUIRectSize(trans, newSizeX, newSizeY, r.Pivot.X, r.Pivot.Y);
    }

    /// <summary>Resizes the rectangle to (w, h) so that its point (px, py) stays where it is.</summary>
    public static void SetUIRectSize(this Transform trans, float newSizeX, float newSizeY, float pivotPosX, float pivotPosY)
    {
        var r = Find<RectTransform>(trans);
        if (r == null) return;
        var d = new Vector2(newSizeX, newSizeY) - r.Size;
        var point = new Vector2(pivotPosX, pivotPosY);
        r.OffsetMin -= d * point;
        r.OffsetMax += (Vector2.One - point) * d;
    }

    // ---- colours, canvases, sorting ----

    /// <summary>The graphic's colour from bytes, its alpha kept (as a byte).</summary>
    public static void SetColor(this Transform t, byte r, byte g, byte b)
    {
        var gr = Find<Graphic>(t);
        if (gr != null) gr.Color = Color.FromBytes(r, g, b, gr.Color.A8);
    }

    public static void SetColor(this Transform t, byte r, byte g, byte b, byte a)
    {
        var gr = Find<Graphic>(t);
        if (gr != null) gr.Color = Color.FromBytes(r, g, b, a);
    }

    /// <summary>The graphic's alpha from a byte, its red, green and blue kept (as bytes).</summary>
    public static void SetAlpha(this Transform t, byte a)
    {
        var gr = Find<Graphic>(t);
        if (gr == null) return;
        var c = gr.Color;
        gr.Color = Color.FromBytes(c.R8, c.G8, c.B8, a);
    }

    public static void SetCanvasGroupAlpha(this Transform t, float value) { var g = Find<CanvasGroup>(t); if (g != null) g.Alpha = value; }
    public static void SetCanvasDistance(this Transform t, float value) { var c = Find<Canvas>(t); if (c != null) c.PlaneDistance = value; }

    public static void SetSortingOrder(this Transform t, int sortingOrder) => SetSortingOrder(t, sortingOrder, false);

    /// <summary>The canvas's sorting order, or without a canvas that of every renderer below (inactive ones when asked).</summary>
    public static void SetSortingOrder(this Transform t, int sortingOrder, bool includeInactive)
    {
        var o = Need(t);
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null) { canvas.SortingOrder = sortingOrder; return; }
        foreach (var r in o.GetComponentsInChildren<Renderer>(includeInactive)) r.SortingOrder = sortingOrder;
    }

    public static void SetSortingLayer(this Transform t, int layerID) { var c = Find<Canvas>(t); if (c != null) c.SortingLayerID = layerID; }

    /// <summary>The sorting order of the nearest canvas on the object or above it (inactive ones too); 0 without one.</summary>
    public static int GetParentCanvasSortingOrder(this Transform t)
    {
        for (var p = Need(t).Transform; p != null; p = p.Parent)
        {
            var c = p.Owner.GetComponent<Canvas>();
            if (c != null) return c.SortingOrder;
        }
        return 0;
    }

    // ---- layout groups ----

    public static void SetPadding(this Transform t, int left, int right, int top, int bottom)
    {
        var g = Find<LayoutGroup>(t);
        if (g == null) return;
        g.Padding = new RectOffset(left, right, top, bottom);
        g.SetDirty();
    }

    public static void SetLayoutGridCellSize(this Transform t, int x, int y) { var g = Find<GridLayoutGroup>(t); if (g != null) { g.CellSize = new Vector2(x, y); g.SetDirty(); } }
    public static void SetLayoutGridSpacing(this Transform t, int x, int y) { var g = Find<GridLayoutGroup>(t); if (g != null) { g.Spacing = new Vector2(x, y); g.SetDirty(); } }
    public static void SetLayoutGridConstraintCount(this Transform t, int count) { var g = Find<GridLayoutGroup>(t); if (g != null) { g.ConstraintCount = count; g.SetDirty(); } }
    public static void SetLayoutHOrVSpacing(this Transform t, float x) { var g = Find<HorizontalOrVerticalLayoutGroup>(t); if (g != null) { g.Spacing = x; g.SetDirty(); } }

    // ---- UI controllers ----

    public static void SetUiRectMask(this Transform t)
    {
        var o = Need(t);
        (o.GetComponent<UIRectMaskController>() ?? o.AddComponent<UIRectMaskController>()).ChangeMaterialMask();
    }

    public static void UIEffChangeMaterialMask(this Transform t)
    {
        var o = Need(t);
        (o.GetComponent<UIEffectController>() ?? o.AddComponent<UIEffectController>()).ChangeMaterialMask();
    }

    public static void SetUIScenePoserPos(this Transform t, float x, float y, float z) => Find<UIScenePoser>(t)?.SetPosition(x, y, z);
    public static void SetUIScenePoserEnable(this Transform t, bool val) => Find<UIScenePoser>(t)?.SetEnable(val);
    public static void RectFillAllChild(this Transform t) => Find<ChildFillRect>(t)?.FillAllChild();
}
