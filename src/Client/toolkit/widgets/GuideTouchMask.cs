using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.UI;
using PemoClient;

/// <summary>
/// A full-screen tutorial image whose material cuts a rectangular hole over a target element:
/// touches inside the hole reach the objects under the mask, every other touch ends at it.
/// </summary>
[ScriptExport]
public class GuideTouchMask : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string ShaderBundle = "shader/extra.ab";
    public const string ShaderAsset = "shader_desc";
    public const string ShaderName = "Shader/UI-Guide";

    public Rect _area;
    public Canvas _canvas;
    public UICamera _camera;
    public Image _target;
    public Material _mat;
    public GuideVoidDelegate onClick;

    readonly Vector3[] mCorners = new Vector3[4];
    readonly List<RaycastResult> mHits = new();

    protected override void OnCreate()
    {
        _canvas = SceneObject.Find("_UIRoot")?.GetComponent<Canvas>();
        _camera = SceneObject.Find("_UICamera")?.GetComponent<UICamera>();
        var shader = AssetManager.Instance.GetShaderDesc(ShaderBundle, ShaderAsset)?.GetShader(ShaderName);
        if (shader == null)
        {
            // Without the shader bundle the image keeps the default UI material; the hole still lets touches through.
            Log.WarningOnce("guide-mask-shader", "GuideTouchMask: " + ShaderName + " is not loaded (" + ShaderBundle + "); the mask draws with the default UI material");
            return;
        }
        _mat = new Material(shader) { Name = "guide_mask" };
        var image = GetComponent<Image>();
        if (image != null) image.Material = _mat;
    }

    protected override void OnDestroyed()
    {
        if (_mat != null)
        {
            var image = GetComponent<Image>();
            if (image != null && image.IsAlive && image.Material == _mat) image.Material = null;
            _mat = null;
        }
    }

    /// <summary>Places the hole over the target object's image.</summary>
    public void SetTarget(Transform target)
    {
        if (target == null || !Alive.Is(target.Owner)) { Log.Warning("GuideTouchMask.SetTarget: no target"); return; }
        _target = target.Owner.GetComponent<Image>();
        RectTransform.Of(target.Owner).GetWorldCorners(mCorners);
        float factor = 0;
        if (UIManager.Instance.UIRootTrans != null) UIManager.Instance.GetUIScaleFactor(out factor);
        if (factor == 0) factor = 1;
        Vector3 bl = mCorners[0] / factor, tl = mCorners[1] / factor, tr = mCorners[2] / factor;
        _area = new Rect(bl.X * 100f, bl.Y * 100f, (tr.X - tl.X) * 100f, (tl.Y - bl.Y) * 100f);
        _mat?.SetVector("_Area", new Vector4(_area.X, _area.Y, _area.X + _area.Width, _area.Y + _area.Height));
    }

    public void GetAreaRect(out float x, out float y, out float width, out float height)
    {
        x = _area.X; y = _area.Y; width = _area.Width; height = _area.Height;
    }

    /// <summary>The point of the canvas rectangle, in its local units, under a screen point.</summary>
    public Vector2 ScreenToCanvasPos(Vector2 screen)
    {
        var canvas = Alive.Is(_canvas) ? _canvas : Canvas.FindFor(GetComponent<Graphic>() ?? (Component)this);
        return canvas != null ? canvas.ScreenToCanvas(screen) : screen;
    }

    bool InHole(PointerEventData e) => _area.Width > 0 && _area.Height > 0 && _area.Contains(ScreenToCanvasPos(e.Position));

    public void OnPointerDown(PointerEventData e)
    {
        if (InHole(e)) PassEvent<IPointerDownHandler>(e, static (h, d) => h.OnPointerDown((PointerEventData)d));
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (InHole(e)) PassEvent<IPointerUpHandler>(e, static (h, d) => h.OnPointerUp((PointerEventData)d));
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!InHole(e)) return;
        onClick?.Invoke();
        // One press, one action: once something under the hole took the submit, nothing under the
        // pointer is clicked as well (neither the target nor the panel it sits in).
        if (PassEvent<ISubmitHandler>(e, static (h, d) => h.OnSubmit(d)) != null) return;
        PassEvent<IPointerClickHandler>(e, static (h, d) => h.OnPointerClick((PointerEventData)d));
    }

    /// <summary>
    /// Hands the event to the first object under the pointer, nearest first, that handles it,
    /// skipping the object of the pointer's own raycast (the mask); that object, or none.
    /// </summary>
    public SceneObject PassEvent<T>(PointerEventData data, Action<T, BaseEventData> function) where T : class, IEventSystemHandler
    {
        var es = data.EventSystem ?? EventSystem.Current;
        if (es == null) return null;
        es.RaycastAll(data, mHits);
        var self = data.PointerCurrentRaycast.Target;
        foreach (var hit in mHits)
        {
            var o = hit.Target;
            if (o == self || o == Owner || !Alive.Is(o)) continue;
            if (ExecuteEvents.Execute(o, data, function)) return o;
        }
        return null;
    }
}
