/*
 * Links a tab's Toggle with its panel's scroll position through two events. A press raises
 * OnValueChanged, which swaps the plates and sends ScrollTo; a Toggle event arrives in
 * SelectToggle, which sets the toggle with isAutoSelect raised so that no ScrollTo goes out.
 */
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// A section tab: shows its selected look while on; a tab the player turns on scrolls its panel
/// to the section, while a tab turned on by the scroll (an event) does not scroll back.
/// </summary>
public class ToggleView : Component
{
    public SceneObject defaultView;
    public SceneObject selectView;
    public int index;
    public ToggleViewState state;
    public Toggle toggle;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<(int, ToggleViewState)> someListener;
#pragma warning restore IDE1006
    public bool isAutoSelect;


    /// <summary>
    /// The delegate is kept in a field so that StopListening receives the same one that
    /// StartListening was given.
    /// </summary>
    protected override void OnCreate() => someListener = SelectToggle;
    protected override void OnEnabled() => EventManager<(int, ToggleViewState)>.GetInstance.StartListening(MyEventType.Toggle, someListener);
    protected override void OnDisabled() => EventManager<(int, ToggleViewState)>.GetInstance.StopListening(MyEventType.Toggle, someListener);

    protected override void OnStart()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnValueChanged);
        Show(toggle != null && toggle.IsOn);
    }

    protected override void OnDestroyed() => toggle?.OnValueChanged.RemoveListener(OnValueChanged);

    public void SelectToggle((int, ToggleViewState) args)
    {
        // Shop and warehouse tabs share this event, so without the check index 1 would switch tabs
        // in both panels.
        if (args.Item2 != state) return;
        // Must be set before IsOn changes, because the change calls OnValueChanged, which reads
        // the flag. The finally block clears it even if a listener throws; otherwise later presses
        // would no longer scroll.
        isAutoSelect = true;
        try
        {
            if (toggle != null)
            {
                if (args.Item1 == index && !toggle.IsOn) toggle.IsOn = true;
                else if (args.Item1 != index && toggle.IsOn) toggle.IsOn = false;
            }
        }
        finally { isAutoSelect = false; }
    }

    void Show(bool on)
    {
        selectView?.SetActive(on);
        defaultView?.SetActive(!on);
    }

    public void OnValueChanged(bool on)
    {
        Show(on);
        if (on && !isAutoSelect && state is ToggleViewState.InShop or ToggleViewState.InWarehouse)
            EventManager<(int, ToggleViewState)>.GetInstance.TriggerEvent(MyEventType.ScrollTo, (index, state));
    }
}
