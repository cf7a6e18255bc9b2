/*
 * Pointer handlers and state changes update the pressed and interactable flags, then call Tint,
 * which recolours the target graphic from them; an accepted click invokes OnClick.
 */
using Engine.Core;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>A clickable element: tints its target graphic when pressed or not interactable and calls <see cref="OnClick"/>.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    bool mInteractable = true;
    bool mPressed;
    public Graphic TargetGraphic;
    public readonly UIEvent OnClick = new();
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal override bool WantsUpdate => false;

    public bool Interactable { get => mInteractable; set { mInteractable = value; Tint(); } }

    protected override void OnCreate()
    {
        RectTransform.Of(Owner);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnabled() => Tint();
    /// <summary>
    /// Drops the press, so a button disabled while held does not come back tinted as pressed.
    /// </summary>
    protected override void OnDisabled() { mPressed = false; Tint(); }

    public bool IsInteractable => mInteractable && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData e) { if (!IsInteractable) return; mPressed = true; Tint(); }
    /// <summary>
    /// No interactable check here: a press begun before the button was locked must still be
    /// cleared.
    /// </summary>
    public void OnPointerUp(PointerEventData e) { mPressed = false; Tint(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    void Tint()
    {
        if (TargetGraphic == null || !Alive.Is(TargetGraphic)) return;
        // Disabled wins over pressed: locking a held button shows DisabledColor, and unlocking it
        // before release brings PressedColor back.
        TargetGraphic.TintColor = !mInteractable ? DisabledColor : mPressed ? PressedColor : NormalColor;
    }
}
