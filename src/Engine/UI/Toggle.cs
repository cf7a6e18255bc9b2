namespace Engine;

/// <summary>A list of listeners taking one value, called in the order added.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> mListeners = new();
    public void AddListener(Action<T> a) { if (a != null) mListeners.Add(a); }
    public void RemoveListener(Action<T> a) { int i = mListeners.LastIndexOf(a); if (i >= 0) mListeners.RemoveAt(i); }
    public void RemoveAllListeners() => mListeners.Clear();
    public int ListenerCount => mListeners.Count;

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        int n = mListeners.Count;
        if (n == 0) return;
        // A copy, so a listener may add or remove listeners; rented, so a value change each frame
        // (a scroll view's) allocates nothing.
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        mListeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); } catch (Exception e) { Log.Exception("UI event listener", e); }
            }
        }
        finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy); }
    }
}

/// <summary>
/// An on/off switch: a click flips it (unless a group forbids switching the last one off); its
/// check-mark graphic shows while it is on and <see cref="OnValueChanged"/> hears every change.
/// </summary>
public class Toggle : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool mIsOn;
    bool mInteractable = true;
    ToggleGroup mGroup;
    /// <summary>Shown, with the graphics under it, while the toggle is on.</summary>
    public Graphic Graphic;
    /// <summary>Tinted while pressed or not interactable.</summary>
    public Graphic TargetGraphic;
    public readonly UIEvent<bool> OnValueChanged = new();
    public Color PressedColor = new(0.85f, 0.85f, 0.85f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    bool mPressed;

    internal override bool WantsUpdate => false;

    public bool Interactable { get => mInteractable; set { mInteractable = value; Tint(); } }
    public bool IsInteractable => mInteractable && IsActiveAndEnabled;

    public bool IsOn { get => mIsOn; set => Set(value, true); }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The group this toggle belongs to (at most one on at a time), or none.</summary>
    public ToggleGroup Group
    {
        get => mGroup;
        set
        {
            if (mGroup == value) return;
            mGroup?.Unregister(this);
            mGroup = value;
            if (mGroup != null && IsActiveAndEnabled) mGroup.Register(this);
            if (mGroup != null && mIsOn && IsActiveAndEnabled) mGroup.NotifyToggleOn(this);
        }
    }

    protected override void OnCreate()
    {
        RectTransform.Of(Owner);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnabled()
    {
        if (mGroup != null) { mGroup.Register(this); if (mIsOn) mGroup.NotifyToggleOn(this); }
        ShowGraphic();
        Tint();
    }

    protected override void OnDisabled()
    {
        mPressed = false;
        mGroup?.Unregister(this);
        Tint();
    }

    void Set(bool value, bool notify)
    {
        if (mIsOn == value) { ShowGraphic(); return; }
        mIsOn = value;
        if (mGroup != null && IsActiveAndEnabled)
        {
            if (mIsOn) mGroup.NotifyToggleOn(this, notify);
            else if (!mGroup.AllowSwitchOff && !mGroup.AnyTogglesOn()) mIsOn = true; // the last one stays on
        }
        ShowGraphic();
        if (notify && mIsOn == value) OnValueChanged.Invoke(mIsOn);
    }

    // The mark and whatever is drawn on it (a caption on a frame) show together.
    void ShowGraphic()
    {
        if (Graphic == null || !Alive.Is(Graphic)) return;
        Graphic.Enabled = mIsOn;
        if (Graphic.Transform.ChildCount == 0) return;
        foreach (var g in Graphic.Owner.GetComponentsInChildren<Graphic>(true)) g.Enabled = mIsOn;
    }

    public void OnPointerDown(PointerEventData e) { if (!IsInteractable) return; mPressed = true; Tint(); }
    public void OnPointerUp(PointerEventData e) { mPressed = false; Tint(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsOn = !mIsOn;
    }

    void Tint()
    {
        if (TargetGraphic == null || !Alive.Is(TargetGraphic)) return;
        TargetGraphic.TintColor = !mInteractable ? DisabledColor : mPressed ? PressedColor : Color.White;
    }
}

/// <summary>
/// Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false (the default) a
/// click on the toggle that is on leaves it on.
/// </summary>
public class ToggleGroup : Component
{
    readonly List<Toggle> mToggles = new();
    public bool AllowSwitchOff;

    internal override bool WantsUpdate => false;

    public IReadOnlyList<Toggle> Toggles => mToggles;

    internal void Register(Toggle t) { if (!mToggles.Contains(t)) mToggles.Add(t); }
    internal void Unregister(Toggle t) => mToggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in mToggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in mToggles) if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or none.</summary>
    public Toggle ActiveToggle()
    {
        foreach (var t in mToggles) if (t.IsOn && t.IsActiveAndEnabled) return t;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool was = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in mToggles.ToArray()) { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = was;
    }
}
