using Engine.SceneGraph;

/// <summary>The announcement panel; its content is the layout's.</summary>
public class UIAnnouncement : Component
{
    public void Close() => PanelEvents.Close(PanelUrl.Announcement);
}
