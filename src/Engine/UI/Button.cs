/*
 * Turns pointer events into a tint on a graphic and calls to a list of listeners. Pointer presses,
 * enabling and interactable changes update the state and then go through Tint, which picks the
 * colour, while a click goes straight to OnClick. No per-frame callback runs, so a colour assigned
 * later shows only at the next such change.
 */
namespace Engine;

/// <summary>A list of parameterless listeners, called in the order added.</summary>
public sealed class UIEvent
{
    readonly List<Action> mListeners = new();
    public void AddListener(Action a) { if (a != null) mListeners.Add(a); }
    /// <summary>
    /// Searches from the end, so of a listener added twice the later entry goes and the earlier
    /// keeps its place.
    /// </summary>
    public void RemoveListener(Action a) { int i = mListeners.LastIndexOf(a); if (i >= 0) mListeners.RemoveAt(i); }
    public void RemoveAllListeners() => mListeners.Clear();
    public int ListenerCount => mListeners.Count;

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        // Iterates a copy, so listeners may add or remove entries meanwhile; such changes count
        // from the next Invoke.
        foreach (var a in mListeners.ToArray())
        {
            try { a(); } catch (Exception e) { Log.Exception("UI event listener", e); }
        }
    }
}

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
    /// Clears the press so a button disabled while held doesn't come back in its pressed colour.
    /// </summary>
    protected override void OnDisabled() { mPressed = false; Tint(); }

    public bool IsInteractable => mInteractable && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData e) { if (!IsInteractable) return; mPressed = true; Tint(); }
    public void OnPointerUp(PointerEventData e) { mPressed = false; Tint(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    void Tint()
    {
        if (TargetGraphic == null || !Alive.Is(TargetGraphic)) return;
        // Not interactable wins over pressed; a disabled component whose mInteractable is true
        // still gets NormalColor.
        TargetGraphic.TintColor = !mInteractable ? DisabledColor : mPressed ? PressedColor : NormalColor;
    }
}
