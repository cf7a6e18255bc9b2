using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging (with inertia after the
/// release) and by the mouse wheel. Past its ends the content stretches like rubber and springs
/// back (elastic), stops hard (clamped) or goes anywhere (unrestricted). Every change of the
/// content's place or of either rectangle raises <see cref="OnValueChanged"/> with the normalized
/// position (0 at the bottom or left end, 1 at the top or right end), once per frame at most.
/// The steps are virtual so a richer list view can build on them.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    /// <summary>Permanent: always shown; AutoHide: shown only when the content outgrows the view on
    /// that axis; AutoHideAndExpandViewport: the same, and the viewport takes the bar's room while it is hidden.</summary>
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    public RectTransform Content;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType Movement = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back past an end (elastic).</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference units per wheel notch.</summary>
    public float ScrollSensitivity = 1f;
    /// <summary>The visible window; none means the scroll view's own rectangle.</summary>
    public RectTransform Viewport;
    public readonly UIEvent<Vector2> OnValueChanged = new();
    public Scrollbar HorizontalScrollbar, VerticalScrollbar;
    public ScrollbarVisibility HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    /// <summary>Gap between the viewport and a bar whose viewport is expanded over it when hidden.</summary>
    public float HorizontalScrollbarSpacing, VerticalScrollbarSpacing;

    protected Vector2 mPointerStartLocalCursor;
    protected Vector2 mContentStartPosition;
    protected Vector2 mVelocity;
    protected bool mDragging;
    protected Rect mContentBounds, mViewBounds;
    Vector2 mPrevPosition;
    Rect mPrevContentBounds, mPrevViewBounds;
    bool mHasPrev;
    readonly Vector3[] mCorners = new Vector3[4];

    public RectTransform ViewRect => Viewport != null && Alive.Is(Viewport) ? Viewport : RectTransform.Of(Owner);
    public Vector2 Velocity { get => mVelocity; set => mVelocity = value; }
    public bool IsDragging => mDragging;

    protected override void OnCreate() => RectTransform.Of(Owner);

    Scrollbar mHListened, mVListened;
    readonly Action<float> mOnHBar, mOnVBar;

    public ScrollRect()
    {
        mOnHBar = v => SetNormalizedPosition(v, 0);
        mOnVBar = v => SetNormalizedPosition(v, 1);
    }

    protected override void OnEnabled() => ListenToBars();

    protected override void OnDisabled()
    {
        mDragging = false;
        mVelocity = Vector2.Zero;
        mHListened?.OnValueChanged.RemoveListener(mOnHBar);
        mVListened?.OnValueChanged.RemoveListener(mOnVBar);
        mHListened = mVListened = null;
    }

    // Bars set after enabling are picked up at the next frame.
    void ListenToBars()
    {
        if (mHListened != HorizontalScrollbar)
        {
            mHListened?.OnValueChanged.RemoveListener(mOnHBar);
            mHListened = HorizontalScrollbar;
            mHListened?.OnValueChanged.AddListener(mOnHBar);
        }
        if (mVListened != VerticalScrollbar)
        {
            mVListened?.OnValueChanged.RemoveListener(mOnVBar);
            mVListened = VerticalScrollbar;
            mVListened?.OnValueChanged.AddListener(mOnVBar);
        }
    }

    /// <summary>The content's box and the view's box in the view's space, as of the last update.</summary>
    public Rect ContentBounds => mContentBounds;
    public Rect ViewBounds => mViewBounds;

    /// <summary>Stops a glide or a spring-back where the content is now.</summary>
    public virtual void StopMovement() => mVelocity = Vector2.Zero;

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => Content != null ? Content.AnchoredPosition : Vector2.Zero;
        set => SetContentAnchoredPosition(value);
    }

    /// <summary>Moves the content (only along the axes that scroll).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var now = Content.AnchoredPosition;
        if (!Horizontal) position.X = now.X;
        if (!Vertical) position.Y = now.Y;
        if (position != now) Content.AnchoredPosition = position;
    }

    bool CanScroll => Content != null && Alive.Is(Content) && IsActiveAndEnabled;

    Vector2 LocalCursor(PointerEventData e)
    {
        var view = ViewRect;
        var canvas = Canvas.FindFor(view);
        return canvas != null ? canvas.ScreenToLocal(e.Position, view.Transform) : e.Position;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        mVelocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != 0 || !CanScroll) return;
        UpdateBounds();
        mPointerStartLocalCursor = LocalCursor(e);
        mContentStartPosition = Content.AnchoredPosition;
        mDragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!mDragging || e.Button != 0 || !CanScroll) return;
        DragStep(e);
    }

    /// <summary>One drag step from the pointer and content positions taken when the drag began;
    /// calling <see cref="OnBeginDrag"/> again in the middle of a drag restarts it from here.</summary>
    protected void DragStep(PointerEventData e)
    {
        UpdateBounds();
        var delta = LocalCursor(e) - mPointerStartLocalCursor;
        var position = mContentStartPosition + delta;
        // Past an end: clamped stops there, elastic lets the content follow at a falling rate.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, mViewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, mViewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        mDragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!CanScroll) return;
        UpdateBounds();
        var d = e.ScrollDelta;
        d.Y = -d.Y; // the wheel turned away from the player shows what lies above
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
            d.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
            d.Y = 0;
        }
        var before = Content.AnchoredPosition;
        var position = before + d * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        mWheelStep += Content.AnchoredPosition - before;
        UpdateBounds();
    }

    // What the wheel moved the content by this frame: listeners of the value change read it as the
    // velocity of that frame, so lists that follow the direction of travel follow the wheel too.
    Vector2 mWheelStep;

    protected override void OnLateUpdate()
    {
        if (!CanScroll) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? mVelocity.X : mVelocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { mVelocity.X = v; position.X = p; } else { mVelocity.Y = v; position.Y = p; }
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (mDragging && Inertia && dt > 0)
        {
            var v = (Content.AnchoredPosition - mPrevPosition) / dt;
            mVelocity = Vector2.Lerp(mVelocity, v, Math.Min(1f, dt * 10));
        }
        UpdateBounds();
        ListenToBars();
        UpdateScrollbars();
        if (!mHasPrev || mViewBounds != mPrevViewBounds || mContentBounds != mPrevContentBounds || Content.AnchoredPosition != mPrevPosition)
        {
            UpdatePrevData();
            var wheel = mWheelStep;
            mWheelStep = Vector2.Zero;
            if (wheel != Vector2.Zero && mVelocity == Vector2.Zero && dt > 0)
            {
                mVelocity = wheel / dt;
                OnValueChanged.Invoke(NormalizedPosition);
                if (mVelocity == wheel / dt) mVelocity = Vector2.Zero; // no glide after a wheel step
            }
            else OnValueChanged.Invoke(NormalizedPosition);
        }
        mWheelStep = Vector2.Zero;
    }

    void UpdatePrevData()
    {
        mPrevPosition = Content.AnchoredPosition;
        mPrevViewBounds = mViewBounds;
        mPrevContentBounds = mContentBounds;
        mHasPrev = true;
    }

    /// <summary>Where the content stands between its ends: x 0 left, 1 right; y 0 bottom, 1 top.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(mContentBounds.XMin, mContentBounds.Width, mViewBounds.XMin, mViewBounds.Width),
                               Normalized(mContentBounds.YMin, mContentBounds.Height, mViewBounds.YMin, mViewBounds.Height));
        }
    }

    static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>The vertical normalized position; setting it moves the content there.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The horizontal normalized position; setting it moves the content there.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>Moves the content to a normalized place on one axis (0 across, 1 down).</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!CanScroll) return;
        UpdateBounds();
        float hidden = axis == 0 ? mContentBounds.Width - mViewBounds.Width : mContentBounds.Height - mViewBounds.Height;
        float viewMin = axis == 0 ? mViewBounds.XMin : mViewBounds.YMin;
        float contentMin = axis == 0 ? mContentBounds.XMin : mContentBounds.YMin;
        float wantMin = viewMin - Math.Clamp(value, 0, 1) * hidden;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += wantMin - contentMin; else pos.Y += wantMin - contentMin;
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    /// <summary>Sizes and places the bars from the content, and shows or hides them by their visibility.</summary>
    void UpdateScrollbars()
    {
        var n = NormalizedPosition;
        UpdateBar(HorizontalScrollbar, HorizontalScrollbarVisibility, 0, mContentBounds.Width, mViewBounds.Width, n.X, HorizontalScrollbarSpacing);
        UpdateBar(VerticalScrollbar, VerticalScrollbarVisibility, 1, mContentBounds.Height, mViewBounds.Height, n.Y, VerticalScrollbarSpacing);
    }

    void UpdateBar(Scrollbar bar, ScrollbarVisibility visibility, int axis, float content, float view, float value, float spacing)
    {
        if (bar == null || !Alive.Is(bar)) return;
        float size = content > 0 ? Math.Clamp(view / content, 0, 1) : 1;
        bar.Size = size;
        bar.SetValueWithoutNotify(value);
        if (visibility == ScrollbarVisibility.Permanent) { if (!bar.Owner.ActiveSelf) bar.Owner.SetActive(true); return; }
        bool needed = content > view + 0.01f;
        if (bar.Owner.ActiveSelf != needed) bar.Owner.SetActive(needed);
        if (visibility == ScrollbarVisibility.AutoHideAndExpandViewport && Viewport != null && Alive.Is(Viewport))
        {
            // The viewport stretched over the view gives up the bar's room (and the gap) while the bar shows.
            var barRt = RectTransform.Of(bar.Owner);
            float room = needed ? (axis == 0 ? barRt.Size.Y : barRt.Size.X) + spacing : 0;
            var off = Viewport.OffsetMax; var offMin = Viewport.OffsetMin;
            if (axis == 1 && off.X != -room) Viewport.OffsetMax = new Vector2(-room, off.Y);
            if (axis == 0 && offMin.Y != room) Viewport.OffsetMin = new Vector2(offMin.X, room);
        }
    }

    /// <summary>
    /// Reads the view rectangle and the content's rectangle in the view's space. Content smaller
    /// than the view counts as the view's size, kept at the content's pivot, so a short list
    /// rests at its start instead of wandering.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        mViewBounds = view.Rect;
        if (Content == null || !Alive.Is(Content)) { mContentBounds = default; return; }
        Content.GetWorldCorners(mCorners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var l = view.Transform.InverseTransformPoint(mCorners[i]);
            xMin = MathF.Min(xMin, l.X); yMin = MathF.Min(yMin, l.Y);
            xMax = MathF.Max(xMax, l.X); yMax = MathF.Max(yMax, l.Y);
        }
        var pivot = Content.Pivot;
        float w = xMax - xMin, h = yMax - yMin;
        if (w < mViewBounds.Width)
        {
            float grow = mViewBounds.Width - w;
            xMin -= grow * pivot.X; w = mViewBounds.Width;
        }
        if (h < mViewBounds.Height)
        {
            float grow = mViewBounds.Height - h;
            yMin -= grow * pivot.Y; h = mViewBounds.Height;
        }
        mContentBounds = new Rect(xMin, yMin, w, h);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to go back to fill the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = mContentBounds.XMin + delta.X, max = mContentBounds.XMax + delta.X;
            if (min > mViewBounds.XMin + 0.001f) offset.X = mViewBounds.XMin - min;
            else if (max < mViewBounds.XMax - 0.001f) offset.X = mViewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = mContentBounds.YMin + delta.Y, max = mContentBounds.YMax + delta.Y;
            if (max < mViewBounds.YMax - 0.001f) offset.Y = mViewBounds.YMax - max;
            else if (min > mViewBounds.YMin + 0.001f) offset.Y = mViewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>How far the content follows a pull of <paramref name="overStretching"/> past an end.</summary>
    protected static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward a target; <paramref name="velocity"/> carries over between frames.</summary>
    protected static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
