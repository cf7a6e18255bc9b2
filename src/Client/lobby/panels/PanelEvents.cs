using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// The ways screens and services ask for panels on the event bus; the scene's panel manager
/// does the work (a scene without one shows nothing).
/// </summary>
public static class PanelEvents
{
    /// <summary>Opens (or brings to the top) the panel of a path.</summary>
    public static void Open(string url) => EventManager<string>.GetInstance.TriggerEvent(MyEventType.OpenPanel, url);

    /// <summary>Opens the panel of a path with its data.</summary>
    public static void Open(string url, object data) => EventManager<(string, object)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (url, data));

    /// <summary>Hides the panel of a path.</summary>
    public static void Close(string url) => EventManager<string>.GetInstance.TriggerEvent(MyEventType.ClosePanel, url);

    /// <summary>
    /// Closes a panel by its path; where no panel manager heard it (the settings panel inside a
    /// game), the panel hides itself the same way.
    /// </summary>
    public static void Close(string url, SceneObject panel)
    {
        Close(url);
        if (Alive.Is(panel) && panel.ActiveSelf) panel.SetActive(false);
    }

    /// <summary>A toast with the text.</summary>
    public static void Toast(string text) => Open(PanelUrl.TipsMsg, text);

    /// <summary>The modal notice with the text; confirming it runs the action.</summary>
    public static void Notice(string text, Action confirm)
        => EventManager<(string, object, Action)>.GetInstance.TriggerEvent(MyEventType.OpenPanel, (PanelUrl.TipsView, text, confirm));
}
