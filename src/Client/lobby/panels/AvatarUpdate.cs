/*
 * Shows the stored avatar and follows later changes: the start step subscribes to the avatar event
 * and loads the stored index once, each event then loads the texture for its own index, and
 * destruction unsubscribes.
 */
using System.Globalization;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>Keeps an avatar image on the stored avatar, from its first frame until it is destroyed.</summary>
public class AvatarUpdate : Component
{
    public const string AvatarPrefix = "UI/UILobby/atlas/avatar_64_";
    public RawImage avatar;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<int> someListener;
#pragma warning restore IDE1006

    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing pass the same delegate.
    /// </summary>
    protected override void OnCreate() => someListener = UpdateAvatar;

    protected override void OnStart()
    {
        EventManager<int>.GetInstance.StartListening(MyEventType.AvararUpdate, someListener);
        // A missing key reads as 0, which loads the path ending in "avatar_64_0".
        UpdateAvatar(Preferences.GetInt("avatar", 0));
    }

    protected override void OnDestroyed()
        => EventManager<int>.GetInstance.StopListening(MyEventType.AvararUpdate, someListener);

    public void UpdateAvatar(int index)
    {
        if (avatar != null) avatar.Texture = Resources.Load<Texture2D>(AvatarPrefix + index.ToString(CultureInfo.InvariantCulture));
    }

    public void OpenPersonalInfo() => PanelEvents.Open(PanelUrl.PersonalInfo);
    public void OpenAvatarChange() => PanelEvents.Open(PanelUrl.UpdateAvatar);
}
