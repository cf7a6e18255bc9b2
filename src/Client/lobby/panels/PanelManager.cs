using System.Numerics;
using Engine.Assets;
using Engine.Devices;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// The panel manager of a scene's canvas: it hears <see cref="MyEventType.OpenPanel"/> and
/// <see cref="MyEventType.ClosePanel"/> on the buses, makes each panel from its template on first
/// open (stretched over the canvas), keeps it for reuse, and gives every open the next drawing
/// order, so the panel opened last is on top. Closing hides a panel; it is never destroyed by a
/// close. It lives and dies with its scene.
/// </summary>
public class PanelManager : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    readonly Dictionary<string, SceneObject> panelMap = new();
    EventCallBack<(string, object)> openWithDataListener;
    EventCallBack<(string, object, Action)> openWithDataAndCallBackListener;
    EventCallBack<string> openListener;
    EventCallBack<string> closeListener;
    int sortingOrder = 1;
#pragma warning restore IDE1006
    int mScreenW, mScreenH;

    /// <summary>The next drawing order to give.</summary>
    public int SortingOrder => sortingOrder;

    /// <summary>The live panel of a path, or none.</summary>
    public SceneObject PanelOf(string url)
        => url != null && panelMap.TryGetValue(url, out var o) && IsLive(o) ? o : null;

    static bool IsLive(SceneObject o) => Alive.Is(o) && !o.IsDestroyPending;

    protected override void OnCreate()
    {
        openWithDataListener = OpenPanel;
        openWithDataAndCallBackListener = OpenPanel;
        openListener = OpenPanel;
        closeListener = ClosePanel;
    }

    protected override void OnEnabled()
    {
        EventManager<(string, object, Action)>.GetInstance.StartListening(MyEventType.OpenPanel, openWithDataAndCallBackListener);
        EventManager<(string, object)>.GetInstance.StartListening(MyEventType.OpenPanel, openWithDataListener);
        EventManager<string>.GetInstance.StartListening(MyEventType.OpenPanel, openListener);
        EventManager<string>.GetInstance.StartListening(MyEventType.ClosePanel, closeListener);
    }

    protected override void OnDisabled()
    {
        EventManager<(string, object, Action)>.GetInstance.StopListening(MyEventType.OpenPanel, openWithDataAndCallBackListener);
        EventManager<(string, object)>.GetInstance.StopListening(MyEventType.OpenPanel, openWithDataListener);
        EventManager<string>.GetInstance.StopListening(MyEventType.OpenPanel, openListener);
        EventManager<string>.GetInstance.StopListening(MyEventType.ClosePanel, closeListener);
    }

    protected override void OnDestroyed()
    {
        foreach (var o in panelMap.Values) if (Alive.Is(o)) SceneObject.Destroy(o);
        panelMap.Clear();
    }

    protected override void OnStart() => FitScaler();

    protected override void OnUpdate()
    {
        // A window can change shape at any time; the fit follows it.
        if (Screen.Width != mScreenW || Screen.Height != mScreenH) FitScaler();
    }

    /// <summary>
    /// A screen wider than the reference shape fits its height (match 1); any other fits its width
    /// (match 0).
    /// </summary>
    void FitScaler()
    {
        mScreenW = Screen.Width; mScreenH = Screen.Height;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        var r = scaler.ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return;
        scaler.MatchWidthOrHeight = Screen.Width / r.X > Screen.Height / r.Y ? 1f : 0f;
    }

    public void OpenPanel(string url) => AddPanel(url, out _);

    public void OpenPanel((string url, object data) args)
    {
        if (!AddPanel(args.url, out var panel) || args.data == null) return;
        panel.GetComponent<PanelBase>()?.InitData(args.data);
    }

    public void OpenPanel((string url, object data, Action callBack) args)
    {
        if (!AddPanel(args.url, out var panel) || args.data == null) return;
        panel.GetComponent<PanelBase>()?.InitData(args.data, args.callBack);
    }

    public void ClosePanel(string url)
    {
        var o = PanelOf(url);
        if (o != null) o.SetActive(false);
    }

    /// <summary>Makes or reuses the panel of a path and draws it above every other; false when there is no template.</summary>
    public bool AddPanel(string url, out SceneObject panel)
    {
        panel = null;
        if (!IsAlive || string.IsNullOrEmpty(url)) return false;
        panel = PanelOf(url);
        if (panel != null) panel.SetActive(true);
        else
        {
            var template = Resources.Load<Template>(url);
            panel = template != null ? SceneObject.Instantiate(template, Transform, false) : null;
            if (panel == null) { Log.Error("PanelManager: no panel template " + url); return false; }
            var rt = RectTransform.Of(panel);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            panelMap[url] = panel;
        }
        var canvas = panel.GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.Warning("PanelManager: the panel " + url + " has no canvas of its own; one is added");
            canvas = panel.AddComponent<Canvas>();
            panel.AddComponent<GraphicRaycaster>();
        }
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
        sortingOrder++;
        return true;
    }
}
