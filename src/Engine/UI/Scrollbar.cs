using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// A scroll bar: a handle inside its sliding area (the handle's parent) whose length is
/// <see cref="Size"/> of the area and whose place is <see cref="Value"/> (0 at the start end,
/// 1 at the other). Dragging the handle or pressing the area moves the value and tells the
/// listeners; a scroll view drives both figures from its content.
/// </summary>
public class Scrollbar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform HandleRect;
    public Direction BarDirection = Direction.BottomToTop;
    public readonly UIEvent<float> OnValueChanged = new();
    float mValue, mSize = 0.2f;
    Vector2 mGrabOffset;

    internal override bool WantsUpdate => false;

    public float Value { get => mValue; set => Set(value, true); }
    public float Size { get => mSize; set { value = Math.Clamp(value, 0, 1); if (mSize != value) { mSize = value; UpdateVisuals(); } } }

    int Axis => BarDirection is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => BarDirection is Direction.RightToLeft or Direction.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnEnabled() => UpdateVisuals();

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = 0;
        value = Math.Clamp(value, 0, 1);
        bool changed = value != mValue;
        mValue = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        if (HandleRect == null || !Alive.Is(HandleRect)) return;
        float v = Reversed ? 1 - mValue : mValue;
        float start = v * (1 - mSize);
        var min = Vector2.Zero; var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + mSize; }
        else { min.Y = start; max.Y = start + mSize; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
        HandleRect.OffsetMin = Vector2.Zero;
        HandleRect.OffsetMax = Vector2.Zero;
    }

    RectTransform Area => HandleRect != null && Alive.Is(HandleRect) && HandleRect.Transform.Parent != null
        ? RectTransform.Of(HandleRect.Transform.Parent.Owner) : null;

    bool LocalInArea(PointerEventData e, out Vector2 local)
    {
        local = default;
        var area = Area;
        if (area == null) return false;
        var canvas = Canvas.FindFor(area);
        local = canvas != null ? canvas.ScreenToLocal(e.Position, area.Transform) : e.Position;
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0 || !LocalInArea(e, out var local)) return;
        // Pressed on the handle: it keeps its grip; pressed beside it: the handle jumps there.
        var h = HandleRect.Rect;
        var hc = HandleRect.Transform.LocalPosition;
        var inHandle = new Vector2(local.X - hc.X, local.Y - hc.Y);
        mGrabOffset = h.Contains(inHandle) ? inHandle - h.Center : Vector2.Zero;
        if (mGrabOffset == Vector2.Zero) MoveTo(local);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != 0 || !LocalInArea(e, out var local)) return;
        MoveTo(local - mGrabOffset);
    }

    void MoveTo(Vector2 local)
    {
        var r = Area.Rect;
        float len = Axis == 0 ? r.Width : r.Height;
        float free = len * (1 - mSize);
        if (free <= 0) return;
        float p = (Axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - len * mSize * 0.5f;
        float v = Math.Clamp(p / free, 0, 1);
        Set(Reversed ? 1 - v : v, true);
    }
}
