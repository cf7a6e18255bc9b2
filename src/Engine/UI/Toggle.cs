using Engine.Core;
using Engine.SceneGraph;

namespace Engine.UI;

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
