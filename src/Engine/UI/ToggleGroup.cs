using Engine.SceneGraph;

namespace Engine.UI;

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
