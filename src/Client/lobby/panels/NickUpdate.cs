using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>Keeps the nickname label on the stored nickname, from its first frame until it is destroyed.</summary>
public class NickUpdate : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<string> someListener;
#pragma warning restore IDE1006
    Text mLabel;

    protected override void OnCreate() => someListener = UpdateNick;

    protected override void OnStart()
    {
        EventManager<string>.GetInstance.StartListening(MyEventType.NickUpdate, someListener);
        Show(Preferences.GetString("nick", ""));
    }

    protected override void OnDestroyed()
        => EventManager<string>.GetInstance.StopListening(MyEventType.NickUpdate, someListener);

    public void UpdateNick(string nick) => Show(nick);

    void Show(string nick)
    {
        mLabel ??= GetComponent<Text>();
        if (mLabel != null)
        {
            // A nickname is the player's own text: tags in it show as typed.
            mLabel.SupportRichText = false;
            mLabel.Content = nick ?? "";
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(Owner));
    }
}
