using Engine.SceneGraph;
using Engine.UI;

/// <summary>
/// Pointer listeners, toggles and sliders. A listener helper stores its callback in the listener's
/// field, replacing the one before; the toggle and slider helpers likewise keep only the last one.
/// </summary>
public static partial class TransformExtensions
{
    /// <summary>The click listener, with an invisible pointer target first when the object draws nothing (so it can be hit).</summary>
    static ClickEventTriggerListener HittableClickListener(Transform t, string fn)
    {
        var o = Need(t, fn);
        if (o.GetComponent<Graphic>() == null) o.AddComponent<NoDrawingRayCast>();
        return ClickEventTriggerListener.Get(o.Transform);
    }

    static ClickEventTriggerListener ClickListener(Transform t, string fn) => ClickEventTriggerListener.Get(Need(t, fn).Transform);
    static DragEventTriggerListener DragListener(Transform t, string fn) => DragEventTriggerListener.Get(Need(t, fn).Transform);

    public static void AddClickEventListener(this Transform t, EventPosDelegate action) => HittableClickListener(t, nameof(AddClickEventListener)).onClick = action;
    public static void AddDoubleClickEventListener(this Transform t, EventVoidDelegate action) => HittableClickListener(t, nameof(AddDoubleClickEventListener)).onDoubleClick = action;
    public static void AddLongPressEventListener(this Transform t, EventIntDelegate action) => HittableClickListener(t, nameof(AddLongPressEventListener)).onLongPress = action;
    public static void AddLongPressEndEventListener(this Transform t, EventVoidDelegate action) => HittableClickListener(t, nameof(AddLongPressEndEventListener)).onLongPressEnd = action;
    public static void AddTouchDownListener(this Transform t, EventPosDelegate action) => ClickListener(t, nameof(AddTouchDownListener)).onTouchDown = action;
    public static void AddTouchUpListener(this Transform t, EventPosDelegate action) => ClickListener(t, nameof(AddTouchUpListener)).onTouchUp = action;
    public static void AddTouchMoveListener(this Transform t, EventPosDelegate action) => ClickListener(t, nameof(AddTouchMoveListener)).onMove = action;
    public static void AddDragBeginListener(this Transform t, EventPosDelegate action) => DragListener(t, nameof(AddDragBeginListener)).onDragBegin = action;
    public static void AddDragEndListener(this Transform t, EventPosDelegate action) => DragListener(t, nameof(AddDragEndListener)).onDragEnd = action;
    public static void AddDragListener(this Transform t, EventPosDelegate action) => DragListener(t, nameof(AddDragListener)).onDrag = action;

    // The remove helpers add no listener: they only empty the field of one that is there.
    public static void RemoveClickEventListener(this Transform t) { var l = Find<ClickEventTriggerListener>(t); if (l != null) l.onClick = null; }
    public static void RemoveLongPressEventListener(this Transform t) { var l = Find<ClickEventTriggerListener>(t); if (l != null) l.onLongPress = null; }
    public static void RemoveLongPressEndEventListener(this Transform t) { var l = Find<ClickEventTriggerListener>(t); if (l != null) l.onLongPressEnd = null; }

    /// <summary>Switches every pointer path of the object on or off: control, graphic hits, click and drag listeners.</summary>
    public static void SetTouchEnabled(this Transform t, bool val)
    {
        var o = Need(t);
        var button = o.GetComponent<Button>(); if (button != null) button.Interactable = val;
        var toggle = o.GetComponent<Toggle>(); if (toggle != null) toggle.Interactable = val;
        var slider = o.GetComponent<Slider>(); if (slider != null) slider.Interactable = val;
        var field = o.GetComponent<InputField>(); if (field != null) field.Interactable = val;
        var graphic = o.GetComponent<Graphic>(); if (graphic != null) graphic.RaycastTarget = val;
        o.GetComponent<ClickEventTriggerListener>()?.SetTouchEnable(val);
        o.GetComponent<DragEventTriggerListener>()?.SetTouchEnable(val);
    }

    public static GuideTouchMask AddGuideTouchMask(this Transform t)
    {
        var o = Need(t);
        return o.GetComponent<GuideTouchMask>() ?? o.AddComponent<GuideTouchMask>();
    }

    public static void AddGuideClickCallBack(this Transform t, GuideVoidDelegate action)
    {
        var mask = Find<GuideTouchMask>(t);
        if (mask != null) mask.onClick = action;
    }

    // ---- toggles and sliders ----

    /// <summary>The toggle's only change listener from now on.</summary>
    public static void AddValueChangedListener(this Transform t, EventBoolDelegate action)
    {
        var toggle = Find<Toggle>(t);
        if (toggle == null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        if (action != null) toggle.OnValueChanged.AddListener(v => action(v));
    }

    public static void SetSelected(this Transform t, bool val) { var x = Find<Toggle>(t); if (x != null) x.IsOn = val; }
    public static void SetSliderValue(this Transform t, float val) { var x = Find<Slider>(t); if (x != null) x.Value = val; }
    public static void SetSliderMinValue(this Transform t, float val) { var x = Find<Slider>(t); if (x != null) x.MinValue = val; }
    public static void SetSliderMaxValue(this Transform t, float val) { var x = Find<Slider>(t); if (x != null) x.MaxValue = val; }

    /// <summary>The slider's only change listener from now on.</summary>
    public static void AddSliderValueChangedListener(this Transform t, EventFloatDelegate action)
    {
        var slider = Find<Slider>(t);
        if (slider == null) return;
        slider.OnValueChanged.RemoveAllListeners();
        if (action != null) slider.OnValueChanged.AddListener(v => action(v));
    }
}
