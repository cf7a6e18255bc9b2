using System.Numerics;
using Engine.Logging;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1
/// of its own rectangle), anchored position (pivot offset from the anchor reference point) and
/// size delta (size beyond the anchors' span). It drives the x and y of the object's
/// <see cref="Transform.LocalPosition"/>; z, rotation and scale stay the Transform's own.
/// A root canvas sets the size of its rectangle from the screen.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 mAnchorMin = new(0.5f, 0.5f);
    Vector2 mAnchorMax = new(0.5f, 0.5f);
    Vector2 mPivot = new(0.5f, 0.5f);
    Vector2 mAnchoredPosition;
    Vector2 mSizeDelta = new(100, 100);
    internal Canvas mCanvas;
    int mVersion;

    internal override bool WantsUpdate => false;

    /// <summary>A root canvas sizes and places this rectangle itself.</summary>
    public bool DrivenByCanvas => mCanvas != null && !mCanvas.mDestroyed && mCanvas.RenderMode != RenderMode.WorldSpace && mCanvas.IsRootCanvas;

    /// <summary>Changes whenever a layout value of this rectangle changes.</summary>
    public int Version => mVersion;

    public Vector2 AnchorMin { get => mAnchorMin; set { mAnchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => mAnchorMax; set { mAnchorMax = value; Changed(); } }
    public Vector2 Pivot { get => mPivot; set { mPivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => mAnchoredPosition; set { mAnchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => mSizeDelta; set { mSizeDelta = value; Changed(); } }

    /// <summary>Parent's rectangle component, or none at the top of a UI tree.</summary>
    public RectTransform ParentRect => Transform?.Parent?.Owner.GetComponent<RectTransform>();

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (DrivenByCanvas) return mCanvas.Size;
            var p = ParentRect;
            var ps = p != null ? p.Size : Vector2.Zero;
            return ps * (mAnchorMax - mAnchorMin) + mSizeDelta;
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-mPivot.X * s.X, -mPivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => mAnchoredPosition - mSizeDelta * mPivot;
        set
        {
            var d = value - OffsetMin;
            mSizeDelta -= d;
            mAnchoredPosition += d * (Vector2.One - mPivot);
            Changed();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot);
        set
        {
            var d = value - OffsetMax;
            mSizeDelta += d;
            mAnchoredPosition += d * mPivot;
            Changed();
        }
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        mAnchorMin = anchorMin; mAnchorMax = anchorMax; mPivot = pivot;
        mAnchoredPosition = anchoredPosition; mSizeDelta = sizeDelta;
        Changed();
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void StretchFull()
        => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect;
        var ps = p != null ? p.Size : Vector2.Zero;
        var span = ps * (mAnchorMax - mAnchorMin);
        if (axis == 0) mSizeDelta.X = size - span.X; else mSizeDelta.Y = size - span.Y;
        Changed();
    }

    /// <summary>
    /// Writes the layout into the Transform's local x and y (from the parent's rectangle). Callers
    /// that read world positions call <see cref="SyncAll"/>; drawing and raycasts do it for them.
    /// </summary>
    public void Sync()
    {
        if (DrivenByCanvas || Transform == null) return;
        var pos = AnchorReference() + mAnchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) Transform.LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
    }

    /// <summary>Where in the parent's rectangle the anchored position counts from.</summary>
    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var pr = p.Rect;
        return pr.Min + pr.Size * Vector2.Lerp(mAnchorMin, mAnchorMax, mPivot);
    }

    /// <summary>
    /// The local position in the parent's space. Setting it moves the anchored position (and the
    /// Transform's z), so the layout keeps the new place instead of writing the old one back.
    /// </summary>
    public Vector3 LocalPosition
    {
        get { Sync(); return Transform.LocalPosition; }
        set
        {
            mAnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            var lp = Transform.LocalPosition;
            if (lp.Z != value.Z) Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            Changed();
        }
    }

    /// <summary>Syncs this rectangle and every rectangle above it, top down.</summary>
    public void SyncAll()
    {
        var top = this;
        for (var r = ParentRect; r != null; r = r.ParentRect) top = r;
        top.GetComponent<Canvas>()?.Refresh();
        SyncFromTop(this);
    }

    // Outermost first, without a list: drawing calls this every frame.
    static void SyncFromTop(RectTransform r)
    {
        var p = r.ParentRect;
        if (p != null) SyncFromTop(p);
        r.Sync();
    }

    /// <summary>World positions of the corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetWorldCorners needs an array of 4"); return; }
        SyncAll();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The rectangle's bounds on the screen (pixels, origin bottom-left); empty outside a canvas.</summary>
    public Rect GetScreenRect()
    {
        var canvas = Canvas.FindFor(this)?.RootCanvas;
        if (canvas == null) return default;
        var corners = GetWorldCorners();
        var toCanvas = canvas.Transform.WorldToLocal;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var l = Vector3.Transform(w, toCanvas);
            var p = canvas.CanvasToScreen(new Vector2(l.X, l.Y));
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when a screen point (pixels, origin bottom-left) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var canvas = Canvas.FindFor(this);
        if (canvas == null) return false;
        SyncAll();
        return Rect.Contains(canvas.ScreenToLocal(screenPoint, Transform));
    }

    void Changed()
    {
        unchecked { mVersion++; }
        Sync();
    }

    /// <summary>Gets the object's rectangle component, adding one when missing.</summary>
    public static RectTransform Of(SceneObject o)
        => o == null ? null : o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
