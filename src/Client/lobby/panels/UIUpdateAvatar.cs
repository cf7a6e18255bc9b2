using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>One avatar choice: turning its toggle on makes it the player's avatar.</summary>
public class UIUpdateAvatar : Component
{
    public int index;
    Toggle mToggle;

    protected override void OnStart()
    {
        mToggle = GetComponent<Toggle>();
        if (mToggle == null) { Log.Warning("UIUpdateAvatar: no toggle on " + Owner.Name); return; }
        // The choice in use shows as chosen.
        mToggle.SetIsOnWithoutNotify(Preferences.GetInt("avatar", 0) == index);
        mToggle.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool on)
    {
        if (!on) return;
        Preferences.SetInt("avatar", index);
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.AvararUpdate, index);
        UserDataManager.GetInstance().SetUserData();
    }
}
